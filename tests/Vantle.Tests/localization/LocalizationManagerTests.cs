/*
 * Covers LocalizationManager: picking a language, loading string tables, looking texts up by
 * number and switching language while tables are loaded. Tests write JSON tables with Table,
 * create the manager with Manager for a chosen device language, load by path, then read back
 * GetString, the listener calls and the log. Language holds the code, while CurrentLanguageType
 * stays at max until the first load or the first setting. A change of type reloads the tables
 * named in loadAssetPaths and raises OnChangeLanguageType.
 */
using System.Text.Json;
using Engine;
using Vantle.Localization;

namespace Vantle.Tests.Localization;

public sealed class LocalizationManagerTests : LocalizationTest
{
    /// <summary>
    /// French and Unknown are device languages without a text column of their own, so they fall
    /// back to en.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "kr", LanguageType.kr)]
    [InlineData(SystemLanguage.Japanese, "jp", LanguageType.jp)]
    [InlineData(SystemLanguage.English, "en", LanguageType.en)]
    [InlineData(SystemLanguage.French, "en", LanguageType.en)]
    [InlineData(SystemLanguage.Unknown, "en", LanguageType.en)]
    public void The_code_comes_from_the_device_and_the_type_is_fixed_by_the_first_load(SystemLanguage device, string code, LanguageType type)
    {
        Table("T", ("1", "하나", "いち", "one"));
        var m = Manager(device);
        Assert.Equal(code, m.Language);
        Assert.Equal(LanguageType.max, m.CurrentLanguageType);
        Assert.False(m.Init);
        m.LoadStringAsset("T");
        Assert.True(m.Init);
        Assert.Equal(type, m.CurrentLanguageType);
        Assert.Equal(type switch { LanguageType.kr => "하나", LanguageType.jp => "いち", _ => "one" }, m.GetString(1));
    }

    [Theory]
    [InlineData("kr", "kr", LanguageType.kr)]
    [InlineData("jp", "jp", LanguageType.jp)]
    [InlineData("en", "en", LanguageType.en)]
    [InlineData("fr", "en", LanguageType.en)]
    [InlineData("KR", "en", LanguageType.en)]
    [InlineData("", "en", LanguageType.en)]
    public void Any_code_but_kr_and_jp_becomes_en(string set, string stored, LanguageType type)
    {
        // The device is Korean, so setting "kr" repeats the code already in force; the event still
        // comes, because the type decides and not the code. The "KR" row shows that the match is
        // case-sensitive.
        var m = Manager(SystemLanguage.Korean);
        var seen = new List<LanguageType>();
        m.OnChangeLanguageType.AddListener(seen.Add);
        m.Language = set;
        Assert.Equal(stored, m.Language);
        Assert.Equal(type, m.CurrentLanguageType);
        // Before any load the type is max, so the first setting always counts as a change.
        Assert.Equal([type], seen);
    }

    [Fact]
    public void Setting_the_language_in_force_reloads_nothing_and_raises_nothing()
    {
        Table("T", ("1", "하나", "いち", "one"));
        var m = Manager(SystemLanguage.Japanese);
        m.LoadStringAsset("T");
        var seen = new List<LanguageType>();
        m.OnChangeLanguageType.AddListener(seen.Add);
        // Removes the lines of the first load, so an empty log afterwards means no table was read
        // again.
        log.Clear();
        m.Language = "jp";
        Assert.Empty(seen);
        Assert.Empty(log.Lines);
        Assert.Equal("いち", m.GetString(1));
    }

    [Fact]
    public void A_path_loads_once_and_a_missing_path_is_tried_again_each_time()
    {
        Table("T", ("1", "하나", "いち", "one"));
        var m = Manager();
        m.LoadStringAsset("T");
        m.LoadStringAsset("T");
        Assert.Equal(1, Count("Start Load localization json = T"));
        Assert.Equal(1, Count("Finish Load localization json = T"));
        m.LoadStringAsset("Missing");
        m.LoadStringAsset("Missing");
        // A failed path isn't remembered, so a repeated call tries and logs again, and a table
        // that appears later can still be loaded.
        Assert.Equal(2, Count("Load failed localization json = Missing"));
        Assert.Equal(["T"], m.loadAssetPaths);
        // Even the failure lines are logged at Info, so a missing table doesn't show up among the
        // errors.
        Assert.All(log.Entries.Where(e => e.message.Contains("localization json", StringComparison.Ordinal)), e => Assert.Equal(LogLevel.Info, e.level));
        // Empty and unset paths are no tables at all.
        m.LoadStringAsset("");
        m.LoadStringAsset(null);
        Assert.Equal(["T"], m.loadAssetPaths);
    }

    [Fact]
    public void A_repeated_id_keeps_the_first_text_whether_given_as_a_number_or_digits()
    {
        // The second id is a JSON string holding 5. Both forms parse to the same key, so it counts
        // as a repeat and is dropped with an error, while the entry after it still loads.
        Table("T", ("5", null, null, "first"), ("\"5\"", null, null, "second"), ("6", null, null, "six"));
        var m = Manager();
        m.LoadStringAsset("T");
        Assert.Equal("first", m.GetString(5));
        Assert.Equal("six", m.GetString(6));
        Assert.Equal(["5 is Already Used."], log.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// Four ways to lack Japanese text: no key, null, an empty string and a number. The English
    /// text isn't used in its place, and the placeholder has the same form as for an id found in no
    /// table, such as 404.
    /// </summary>
    [Theory]
    [InlineData("{\"String_id\": 7, \"en\": \"seven\"}")]
    [InlineData("{\"String_id\": 7, \"jp\": null}")]
    [InlineData("{\"String_id\": 7, \"jp\": \"\"}")]
    [InlineData("{\"String_id\": 7, \"jp\": 12}")]
    public void An_entry_without_text_in_the_language_reads_as_its_placeholder(string entry)
    {
        Table("T", "{\"StringList\": [" + entry + "]}");
        var m = Manager(SystemLanguage.Japanese);
        m.LoadStringAsset("T");
        Assert.Equal("7 is empty", m.GetString(7));
        Assert.Equal("404 is empty", m.GetString(404));
    }

    /// <summary>
    /// A token that doesn't parse as a 32-bit integer gives 0 and doesn't throw: 1.5 has a
    /// fraction, and 99999999999 exceeds 2147483647. Two such ids in one table would therefore
    /// share the key 0.
    /// </summary>
    [Theory]
    [InlineData("5", 5)]
    [InlineData("\"5\"", 5)]
    [InlineData("-3", -3)]
    [InlineData("\"abc\"", 0)]
    [InlineData("1.5", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    public void A_string_id_is_the_tokens_text_parsed_as_an_integer(string token, int id)
    {
        // A JsonElement is only usable until its document is disposed, so ParseId has to run
        // inside this scope.
        using var doc = JsonDocument.Parse(token);
        Assert.Equal(id, LocalizationManager.ParseId(doc.RootElement));
    }

    [Fact]
    public void A_switch_reloads_every_table_last_named_first_and_tells_listeners_once()
    {
        Table("A", ("1", "하나", "いち", "one"), ("3", "A의 셋", "Aのさん", "A three"));
        Table("B", ("2", "둘", "に", "two"), ("3", "B의 셋", "Bのさん", "B three"));
        var m = Manager(SystemLanguage.English);
        m.LoadStringAsset("A");
        m.LoadStringAsset("B");
        // Loaded in order, the first table keeps the shared id.
        Assert.Equal("A three", m.GetString(3));
        var seen = new List<LanguageType>();
        m.OnChangeLanguageType.AddListener(seen.Add);
        // Drops the repeat error of the first loading, so the single one asserted below comes from
        // the reload.
        log.Clear();

        m.Language = "kr";

        Assert.Equal([LanguageType.kr], seen);
        Assert.Equal("하나", m.GetString(1));
        Assert.Equal("둘", m.GetString(2));
        // Reloaded last named first, the shared id now keeps the text of the table named last.
        Assert.Equal("B의 셋", m.GetString(3));
        // The tables were reloaded as B, A, yet the list reads A, B again, so the order doesn't
        // flip with a switch.
        Assert.Equal(["A", "B"], m.loadAssetPaths);
        var starts = log.Lines.Where(l => l.StartsWith("Start Load", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["Start Load localization json = B", "Start Load localization json = A"], starts);
        // The reload starts without the old texts: B stores id 3 first, then A's 3 is refused,
        // which makes one error.
        Assert.Equal(["3 is Already Used."], log.LinesAt(LogLevel.Error));
    }

    public static TheoryData<string, string> BrokenTables => new()
    {
        { "{ \"StringList\": [ {\"String_id\": 1, \"en\": \"x\" ", "not JSON" },
        { "not json at all", "not JSON" },
        { "{\"Strings\": []}", "no \"StringList\" array" },
        { "[1, 2]", "the root is not an object" },
        { "{\"StringList\": {\"String_id\": 1}}", "no \"StringList\" array" },
        { "{\"StringList\": [{\"String_id\": 9, \"en\": \"nine\"}, {\"en\": \"no id\"}]}", "entry 1 has no \"String_id\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_table_outside_the_format_is_reported_with_its_path_and_changes_nothing(string json, string reason)
    {
        Table("Good", ("1", "하나", "いち", "one"));
        Table("Bad", json);
        var m = Manager();
        m.LoadStringAsset("Good");
        m.LoadStringAsset("Bad");
        var error = Assert.Single(log.LinesAt(LogLevel.Error));
        // Only the start is compared, so the message may go on after the reason.
        Assert.StartsWith("Localization json Bad is not a string table: " + reason, error, StringComparison.Ordinal);
        Assert.Equal(["Good"], m.loadAssetPaths);
        // In the row whose entry 1 lacks an id, entry 0 with id 9 is valid, yet 9 is absent here:
        // a table goes in whole or not at all.
        Assert.Equal(new Dictionary<int, string> { [1] = "one" }, m.stringDic);
        // The good table still follows a switch.
        m.Language = "jp";
        Assert.Equal("いち", m.GetString(1));
    }

    [Fact]
    public void The_manager_survives_a_scene_change()
    {
        Scenes.Register("One", _ => { }, 0);
        Scenes.Register("Two", _ => { }, 1);
        Scenes.LoadScene("One");
        Frames();
        var m = Manager();
        // Sets a type other than max. A newly made manager would report max, so finding jp after
        // the scene change shows the state was kept.
        m.Language = "jp";
        Scenes.LoadScene("Two");
        Frames(2);
        Assert.True(m.IsLive());
        Assert.Same(m, LocalizationManager.Instance);
        Assert.Equal(LanguageType.jp, LocalizationManager.Instance!.CurrentLanguageType);
    }
}
