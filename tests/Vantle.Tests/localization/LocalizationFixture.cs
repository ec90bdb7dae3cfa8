using Engine;
using TestKit;
using Vantle.Localization;

namespace Vantle.Tests.Localization;

/// <summary>A headless engine with an assets folder of its own, into which a test writes string tables.</summary>
public abstract class LocalizationTest : EngineTest
{
    protected readonly string assetsDir;

    protected LocalizationTest()
    {
        assetsDir = Path.Combine(dataDir, "assets");
        Directory.CreateDirectory(assetsDir);
        Assets.root = assetsDir;
    }

    /// <summary>Writes a table under a path (no extension), as raw JSON.</summary>
    protected void Table(string path, string json)
    {
        var file = Path.Combine(assetsDir, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        Assets.ClearCache();
    }

    /// <summary>A table of entries given as (id token as JSON, kr, jp, en); a null text leaves its key out.</summary>
    protected void Table(string path, params (string id, string? kr, string? jp, string? en)[] entries)
    {
        static string Key(string k, string? v) => v is null ? "" : $", \"{k}\": {System.Text.Json.JsonSerializer.Serialize(v)}";
        var items = entries.Select(e => "{\"String_id\": " + e.id + Key("kr", e.kr) + Key("jp", e.jp) + Key("en", e.en) + "}");
        Table(path, "{\"StringList\": [" + string.Join(",\n", items) + "]}");
    }

    /// <summary>The manager created on a device set to a language.</summary>
    protected static LocalizationManager Manager(SystemLanguage device = SystemLanguage.English)
    {
        Application.systemLanguage = device;
        return LocalizationManager.Instance!;
    }

    protected int Count(string line) => log.Lines.Count(l => l == line);

    public override void Dispose()
    {
        Assets.root = null;
        base.Dispose();
    }
}
