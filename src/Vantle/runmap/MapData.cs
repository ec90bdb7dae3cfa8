using System.Globalization;
using Engine;

namespace Vantle;

/// <summary>One run map: its tiles front to back and the title's data for the whole map, with its JSON text form.</summary>
[Serializable]
public class MapData
{
    /// <summary>The folder of packaged map texts.</summary>
    public const string mapPath = "Json/Map/";

    /// <summary>The asset name of map n, with n in place of {0}.</summary>
    public const string mapFileNameFormat = "Map_{0}";

    /// <summary>The tiles, front to back: tile 0 is the first tile of the track.</summary>
    public List<MapTileData> tileDataList = new();

    /// <summary>JSON text of the title's own data for the whole map.</summary>
    public string? customData;

    /// <summary>The asset path of map mapID.</summary>
    public static string GetPath(int mapID) => mapPath + string.Format(CultureInfo.InvariantCulture, mapFileNameFormat, mapID);

    /// <summary>
    /// Map mapID from the packaged text assets, or null with a warning when there is none. A text that is not a map
    /// throws a <see cref="System.Text.Json.JsonException"/> naming the map.
    /// </summary>
    public static MapData? LoadData(int mapID)
    {
        var path = GetPath(mapID);
        if (!Assets.TryLoad<TextAsset>(path, out var asset) || asset is null)
        {
            Log.Warning(path + " is null!");
            return null;
        }
        try
        {
            return FromJson(asset.text);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new System.Text.Json.JsonException($"Map {path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>A new map read from its JSON text; keys in any order, unknown keys ignored, missing ones left at their defaults.</summary>
    public static MapData FromJson(string json) => MapJson.Read(json);

    /// <summary>The map's JSON text: every field in a fixed order, no white space, unset strings as "".</summary>
    public string ToJson() => MapJson.Write(this);
}
