using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.UI;
using Vantle.Utility;

namespace Vantle.Localization;

/// <summary>The languages the string tables hold; <see cref="max"/> also stands for "not fixed yet".</summary>
public enum LanguageType
{
    kr = 0,
    jp = 1,
    en = 2,
    max = 3,
}

/// <summary>Raised after the language changed, with the new language.</summary>
public class ChangeLanguageTypeEvent : EngineEvent<LanguageType> { }

/// <summary>
/// The string table: text id to text in the current language, filled from JSON tables loaded by path. The language
/// starts from the system's; setting <see cref="Language"/> reloads every table in the new language and raises
/// <see cref="OnChangeLanguageType"/> once per real change. Survives scene changes.
/// </summary>
public class LocalizationManager : Singleton<LocalizationManager>
{
    [NonSerialized] LanguageType _currentLanguageType = LanguageType.max;
    [NonSerialized] string language = "";

    /// <summary>Paths of the tables loaded so far, in order of first loading.</summary>
    [NonSerialized] public List<string> loadAssetPaths = new();

    /// <summary>Text id to text in the current language.</summary>
    [NonSerialized] public Dictionary<int, string> stringDic = new();

    /// <summary>Raised after a language change with the new language.</summary>
    [NonSerialized] public ChangeLanguageTypeEvent OnChangeLanguageType = new();

    [NonSerialized] bool _init;

    /// <summary>The language the table is in; <see cref="LanguageType.max"/> until the first load.</summary>
    public LanguageType CurrentLanguageType => _currentLanguageType;

    /// <summary>Set by the first load, which fixes the language type from the code.</summary>
    public bool Init { get => _init; set => _init = value; }

    /// <summary>The language code ("kr", "jp" or "en"); writing it stores the code and brings the table in line.</summary>
    public string Language
    {
        get => language;
        set
        {
            language = value ?? "";
            UpdateStringAsset();
        }
    }

    /// <summary>Takes the code from the system language (Korean "kr", Japanese "jp", any other "en").</summary>
    protected override void Awake()
    {
        base.Awake();
        language = CodeOf(Application.systemLanguage);
    }

    /// <summary>The table code of a system language.</summary>
    public static string CodeOf(SystemLanguage systemLanguage) => systemLanguage switch
    {
        SystemLanguage.Korean => "kr",
        SystemLanguage.Japanese => "jp",
        _ => "en",
    };

    /// <summary>The table code of a language type ("en" for <see cref="LanguageType.max"/>).</summary>
    public static string CodeOf(LanguageType type) => type switch
    {
        LanguageType.kr => "kr",
        LanguageType.jp => "jp",
        _ => "en",
    };

    /// <summary>Maps the code to the language type ("en" for any unknown code, which is rewritten too); true when the type changed.</summary>
    public bool UpdateCurrentLanguageType()
    {
        var old = _currentLanguageType;
        switch (language)
        {
            case "kr": _currentLanguageType = LanguageType.kr; break;
            case "jp": _currentLanguageType = LanguageType.jp; break;
            default:
                _currentLanguageType = LanguageType.en;
                language = "en";
                break;
        }
        return old != _currentLanguageType;
    }

    /// <summary>Loads one string table in the current language and remembers its path; a path already loaded is skipped.</summary>
    public void LoadStringAsset(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath) || loadAssetPaths.Contains(assetPath)) return;
        if (!Init)
        {
            Init = true;
            UpdateCurrentLanguageType();
        }
        if (LoadTable(assetPath)) loadAssetPaths.Add(assetPath);
    }

    /// <summary>Brings the table in line with the language code: on a real change, empties it, reloads every table (last named first) and raises the event.</summary>
    public void UpdateStringAsset()
    {
        if (!UpdateCurrentLanguageType()) return;
        stringDic.Clear();
        for (int i = loadAssetPaths.Count - 1; i >= 0; i--) LoadTable(loadAssetPaths[i]);
        OnChangeLanguageType.Invoke(_currentLanguageType);
    }

    /// <summary>The text of an id, or its placeholder ("7 is empty") when the table has none.</summary>
    public string GetString(int stringNumber) =>
        stringDic.TryGetValue(stringNumber, out var text) ? text : EmptyText(stringNumber);

    static string EmptyText(int id) => string.Format(CultureInfo.InvariantCulture, "{0} is empty", id);

    /// <summary>Reads one table into the dictionary; false when there is no such asset or it is not a string table.</summary>
    bool LoadTable(string assetPath)
    {
        if (!Assets.TryLoad<TextAsset>(assetPath, out var asset) || asset is null)
        {
            Log.Info("Load failed localization json = " + assetPath);
            return false;
        }
        if (!TryReadEntries(asset.text, CodeOf(_currentLanguageType), out var entries, out var reason))
        {
            // Outside the format: nothing of it is taken, so a half-read table never mixes into the dictionary.
            Log.Error($"Localization json {assetPath} is not a string table: {reason}");
            return false;
        }
        Log.Info("Start Load localization json = " + assetPath);
        foreach (var (id, text) in entries)
        {
            if (stringDic.ContainsKey(id))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} is Already Used.", id));
                continue;
            }
            var value = string.IsNullOrEmpty(text) ? EmptyText(id) : text;
            stringDic[id] = value;
            TextGlyphs.Require(value);
        }
        Log.Info("Finish Load localization json = " + assetPath);
        return true;
    }

    /// <summary>
    /// The entries of a table as (id, text in the language) in file order. "String_id" is a number or a string of
    /// digits, read as the token's text; text that does not parse gives 0. A missing or non-string text gives null.
    /// </summary>
    public static bool TryReadEntries(string json, string languageCode, out List<(int id, string? text)> entries, out string reason)
    {
        entries = new List<(int, string?)>();
        reason = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            reason = "not JSON (" + e.Message + ")";
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "the root is not an object";
                return false;
            }
            if (!root.TryGetProperty("StringList", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                reason = "no \"StringList\" array";
                return false;
            }
            int index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("String_id", out var idToken))
                {
                    reason = $"entry {index} has no \"String_id\"";
                    return false;
                }
                string? text = entry.TryGetProperty(languageCode, out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                entries.Add((ParseId(idToken), text));
                index++;
            }
        }
        return true;
    }

    /// <summary>The id a "String_id" token gives: its text parsed as a 32-bit integer, 0 when it does not parse.</summary>
    public static int ParseId(JsonElement token)
    {
        var raw = token.ValueKind == JsonValueKind.String ? token.GetString() ?? "" : token.GetRawText();
        return int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }
}
