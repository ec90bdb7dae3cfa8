using System.Globalization;
using System.Text.Json.Serialization;
using Engine;

namespace Vantle;

/// <summary>
/// The run map maker's settings asset: the tile and object templates by type number and index, the number of blocks
/// side by side in every tile, and the presets saved by the authoring tools. Found under <see cref="SETTINGS_ASSET_PATH"/>.
/// </summary>
public sealed class RunMapMakerSetting : DataAsset
{
    /// <summary>The asset path the settings are loaded from.</summary>
    public const string SETTINGS_ASSET_PATH = "Run Map Maker Settings";

    static RunMapMakerSetting? _instance;

    static RunMapMakerSetting() => Runtime.AddResetHook(static () => _instance = null);

    /// <summary>Number of rows (blocks) side by side in every tile; tiles are built only when it is 1 or more.</summary>
    public int row;

    /// <summary>Tile templates by type; the position in the list is the type number.</summary>
    public List<TemplateSettingData> tileTemplateDataList = new();

    /// <summary>Object templates by type.</summary>
    public List<TemplateSettingData> objectTemplateDataList = new();

    /// <summary>Saved presets grouped by type name; read by authoring tools only.</summary>
    public List<PresetSettingData> savedPresetDataList = new();

    /// <summary>The settings asset, loaded on first use; null with an error line, and tried again next time, when it is missing.</summary>
    public static RunMapMakerSetting? instance
    {
        get
        {
            if (_instance is not null) return _instance;
            Assets.TryLoad(SETTINGS_ASSET_PATH, out _instance);
            if (_instance is null) Log.Error("Missing Run Map Maker Settings. Create Run Map Maker Settings Under Resources Folder.");
            return _instance;
        }
    }

    /// <summary>Does nothing; kept for titles that call it.</summary>
    public void Init() { }

    /// <summary>The editor's validation hook, called when the asset's values are edited: rebuilds the display names.</summary>
    public void OnValidate() => UpdateTemplateNames();

    /// <summary>The tile templates of a type, or null when there is no such type.</summary>
    public TemplateSettingData? GetTileTemplateSettingData(int type) => At(tileTemplateDataList, type);

    /// <summary>The object templates of a type, or null when there is no such type.</summary>
    public TemplateSettingData? GetObjectTemplateSettingData(int type) => At(objectTemplateDataList, type);

    /// <summary>The tile template at index of type, or null for unknown numbers and empty slots.</summary>
    public GameObject? GetTileTemplate(int type, int index) => type < 0 || index < 0 ? null : GetTileTemplateSettingData(type)?.GetTemplate(index);

    /// <summary>The object template at index of type, or null for unknown numbers and empty slots.</summary>
    public GameObject? GetObjectTemplate(int type, int index) => type < 0 || index < 0 ? null : GetObjectTemplateSettingData(type)?.GetTemplate(index);

    /// <summary>Rebuilds the display names of every tile type, then of every object type.</summary>
    public void UpdateTemplateNames()
    {
        foreach (var t in tileTemplateDataList) t?.UpdateTemplateNamesSetting();
        foreach (var t in objectTemplateDataList) t?.UpdateTemplateNamesSetting();
    }

    static TemplateSettingData? At(List<TemplateSettingData>? list, int type) =>
        list is null || type < 0 || type >= list.Count ? null : list[type];
}

/// <summary>The templates of one type; the position in <see cref="templates"/> is the template index.</summary>
[Serializable]
public class TemplateSettingData
{
    /// <summary>Display name of the type.</summary>
    public string? typeName;

    /// <summary>The templates; a slot may be empty.</summary>
    public List<GameObject?> templates = new();

    /// <summary>Display names derived from <see cref="templates"/>; rebuilt, never stored.</summary>
    [JsonIgnore] public List<string> templateNames = new();

    /// <summary>The template at index, or null when index is out of range or the slot is empty.</summary>
    public GameObject? GetTemplate(int index)
    {
        if (templates is null || index < 0 || index >= templates.Count) return null;
        var t = templates[index];
        return t.IsLive() ? t : null;
    }

    /// <summary>Rebuilds <see cref="templateNames"/>: each template's name, "i : none" for an empty slot, "(None)" when there are none.</summary>
    public void UpdateTemplateNamesSetting()
    {
        templateNames ??= new List<string>();
        templateNames.Clear();
        if (templates is not null)
        {
            for (int i = 0; i < templates.Count; i++)
            {
                var t = templates[i];
                templateNames.Add(t.IsLive() ? t!.name : i.ToString(CultureInfo.InvariantCulture) + " : none");
            }
        }
        if (templateNames.Count == 0) templateNames.Add("(None)");
    }
}

/// <summary>A saved run of tiles under a name.</summary>
[Serializable]
public class PresetData
{
    /// <summary>The preset's name.</summary>
    public string? name;

    /// <summary>The tiles of the preset.</summary>
    public List<MapTileData> preset;

    /// <summary>A preset with both values given.</summary>
    [JsonConstructor]
    public PresetData(string? name, List<MapTileData>? preset)
    {
        this.name = name;
        this.preset = preset ?? new List<MapTileData>();
    }
}

/// <summary>The presets of one type.</summary>
[Serializable]
public class PresetSettingData
{
    /// <summary>The type's name.</summary>
    public string? typeName;

    /// <summary>The presets of this type, empty when made.</summary>
    public List<PresetData> presets = new();

    /// <summary>An empty set of presets for a type.</summary>
    [JsonConstructor]
    public PresetSettingData(string? typeName) => this.typeName = typeName;
}
