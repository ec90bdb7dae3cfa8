/*
 * Checks how localized texts fill a display's string and font from the current language, and when
 * they follow a language change. The constructor supplies a small string table, Loaded picks a
 * language and loads that table, and Make builds an inactive object whose fields a test can still
 * set. Activating the object then triggers the first refresh, so tests that expect an entry call
 * Loaded before SetActive(true). Later refreshes come from assigning Language on the manager, from
 * turning autoLocalization back on, or from direct calls on the component.
 */
using Engine;
using Engine.UI;
using Vantle.Localization;

namespace Vantle.Tests.Localization;

public sealed class LocalizationTextTests : LocalizationTest
{
    /// <summary>
    /// The name lets a test tell fonts apart by string, while Assert.Same compares the instances.
    /// Own plays the font a display already had before localization touched it.
    /// </summary>
    static readonly Font Korean = new("ko"), Japanese = new("ja"), English = new("en"), Own = new("own");

    public LocalizationTextTests()
    {
        // Each row is an id followed by its Korean, Japanese and English text, the same order as
        // the font slots in Make. Row 5 has doubled braces, which formatting turns into literal
        // ones: "{{0}} kept {0}" with "7" gives "{0} kept 7".
        Table("T",
            ("3", "셋", "さん", "three"),
            ("4", "점수 {0}", "スコア {0}", "Score {0}"),
            ("5", "{{0}} 그대로 {0}", "{{0}} そのまま {0}", "{{0}} kept {0}"),
            ("6", "{0}와 {1}", "{0}と{1}", "{0} and {1}"));
    }

    static LocalizationManager Loaded(string code)
    {
        var m = Manager();
        m.Language = code;
        m.LoadStringAsset("T");
        return m;
    }

    /// <summary>An inactive UI object with a text display and a localized text on it; activate it to enable.</summary>
    static (GameObject go, Text text, LocalizationText loc) Make(int id, bool withFonts = true, bool display = true)
    {
        var go = GameObject.CreateUI("Label");
        // Deactivated before any component is added, so enabling waits until the caller has set
        // the id, fonts and parameters.
        go.SetActive(false);
        // Stays null when display is false, so a test that asks for no display must not touch the
        // returned text.
        Text text = null!;
        if (display)
        {
            text = go.AddComponent<Text>();
            text.font = Own;
        }
        var loc = go.AddComponent<LocalizationText>();
        loc.StringNumber = id;
        if (withFonts) loc._fonts = [Korean, Japanese, English];
        return (go, text, loc);
    }

    [Theory]
    [InlineData("kr", "셋", "ko")]
    [InlineData("jp", "さん", "ja")]
    [InlineData("en", "three", "en")]
    public void Enabling_shows_the_entry_in_the_language_with_its_slots_font(string code, string shown, string font)
    {
        Loaded(code);
        var (go, text, _) = Make(3);
        go.SetActive(true);
        Assert.Equal(shown, text.text);
        Assert.Equal(font, text.font!.name);
    }

    [Fact]
    public void An_empty_slot_keeps_the_font_the_display_had_before_any_switch()
    {
        var m = Loaded("kr");
        var (go, text, loc) = Make(3);
        loc._fonts = [Korean, null, English];
        go.SetActive(true);
        Assert.Same(Korean, text.font);
        // The display holds Korean at this point. Getting Own back for the null Japanese slot
        // shows that the fallback is the remembered first font, not whichever one was shown last.
        m.Language = "jp";
        Assert.Equal("さん", text.text);
        Assert.Same(Own, text.font);
        // A slot array shorter than the languages falls back the same way.
        loc._fonts = [Korean];
        m.Language = "en";
        Assert.Same(Own, text.font);
    }

    /// <summary>
    /// Columns are id, parameters, parameter length and expected text. With length 0 the parameters
    /// are ignored and the text is not formatted, so "Score {0}" keeps its placeholder even though
    /// "42" is present.
    /// </summary>
    public static TheoryData<int, string[], int, string> Formats => new()
    {
        { 4, ["42"], 1, "Score 42" },
        { 4, ["42"], 0, "Score {0}" },
        { 5, ["7"], 1, "{0} kept 7" },
        { 6, ["cats", "dogs"], 2, "cats and dogs" },
        // A placeholder beyond the parameters shows the text as written.
        { 6, ["cats"], 1, "{0} and {1}" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Parameters_fill_the_placeholders_only_when_a_length_is_set(int id, string[] parameters, int length, string shown)
    {
        Loaded("en");
        var (go, text, loc) = Make(id);
        loc._stringParam = parameters;
        loc._stringParamLength = length;
        go.SetActive(true);
        Assert.Equal(shown, text.text);
        // Only the row with one parameter for two placeholders expects a logged error; the others
        // expect none. The length check keeps an unformatted text from counting as a failure.
        Assert.Equal(shown == "{0} and {1}" && length > 0 ? 1 : 0, log.LinesAt(LogLevel.Error).Count());
    }

    [Fact]
    public void A_disabled_text_stands_still_and_catches_up_when_enabled()
    {
        var m = Loaded("en");
        var (go, text, _) = Make(3);
        go.SetActive(true);
        go.SetActive(false);
        m.Language = "kr";
        Assert.Equal("three", text.text);
        Assert.Same(English, text.font);
        go.SetActive(true);
        Assert.Equal("셋", text.text);
        Assert.Same(Korean, text.font);
        // Re-enabling registered once more, not twice: one change, one refresh.
        int listeners = m.OnChangeLanguageType.listenerCount;
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(listeners, m.OnChangeLanguageType.listenerCount);
    }

    [Fact]
    public void Turning_automatic_off_stops_following_and_on_again_refreshes_at_once()
    {
        var m = Loaded("en");
        var (go, text, loc) = Make(3);
        go.SetActive(true);
        loc.autoLocalization = false;
        m.Language = "jp";
        Assert.Equal("three", text.text);
        loc.autoLocalization = true;
        Assert.Equal("さん", text.text);
        m.Language = "kr";
        Assert.Equal("셋", text.text);
        // Setting the value it has changes nothing: no second registration.
        int listeners = m.OnChangeLanguageType.listenerCount;
        loc.autoLocalization = true;
        Assert.Equal(listeners, m.OnChangeLanguageType.listenerCount);
    }

    [Theory]
    [InlineData(0, true, "a")]
    [InlineData(1, false, "")]
    [InlineData(-1, false, "")]
    public void Parameters_are_read_and_stored_only_within_the_array(int idx, bool stored, string read)
    {
        var (_, _, loc) = Make(4);
        loc._stringParam = ["a"];
        // Read before the write below, because index 0 must still return the old "a".
        Assert.Equal(read, loc.GetStringParam(idx));
        Assert.Equal(stored, loc.SetStringParam(idx, "b"));
        // Index 0 ends as "b"; indexes 1 and -1 are refused and leave "a" in place.
        Assert.Equal(["a" == read && stored ? "b" : "a"], loc._stringParam);
        // A null array acts like an empty one: the write returns false and the read returns an
        // empty string.
        loc._stringParam = null!;
        Assert.False(loc.SetStringParam(0, "x"));
        Assert.Equal("", loc.GetStringParam(0));
    }

    [Fact]
    public void Without_a_display_text_and_font_operations_do_nothing()
    {
        var m = Loaded("en");
        var (go, _, loc) = Make(3, display: false);
        go.SetActive(true);
        m.Language = "kr";
        loc.RefreshText();
        // Initialization counts as done even though no display was found, which is why the lookup
        // is not repeated for the one added below.
        Assert.True(loc._init);
        Assert.Null(loc._text);
        // A display added later is not found: the lookup happened once.
        var late = go.AddComponent<Text>();
        loc.RefreshText();
        Assert.Equal("", late.text);
    }

    [Fact]
    public void An_id_missing_from_the_table_shows_the_placeholder()
    {
        Loaded("en");
        var (go, text, _) = Make(999);
        go.SetActive(true);
        Assert.Equal("999 is empty", text.text);
    }

    [Fact]
    public void Set_string_params_fills_and_shows_in_one_call()
    {
        var m = Loaded("en");
        var (go, text, loc) = Make(4);
        go.SetActive(true);
        // No separate refresh is needed, and the parameter is kept: the switch to Japanese below
        // formats the new entry with the same "1,250".
        loc.SetStringParams("1,250");
        Assert.Equal("Score 1,250", text.text);
        m.Language = "jp";
        Assert.Equal("スコア 1,250", text.text);
    }

    [Fact]
    public void A_mesh_text_drives_its_distance_field_display_with_a_font_asset_per_language()
    {
        var m = Loaded("en");
        var go = GameObject.CreateUI("Title");
        go.SetActive(false);
        var own = new SdfFont("own");
        var jp = new SdfFont("jp");
        var text = go.AddComponent<SdfText>();
        text.font = own;
        var loc = go.AddComponent<MeshLocalizationText>();
        loc.StringNumber = 3;
        // Only the Japanese slot is filled, so English and Korean both fall back to own. Ending on
        // Korean checks that the font returns after jp has replaced it.
        loc._fonts = [null, jp, null];
        go.SetActive(true);
        Assert.Equal("three", text.text);
        Assert.Same(own, text.font);
        m.Language = "jp";
        Assert.Equal("さん", text.text);
        Assert.Same(jp, text.font);
        m.Language = "kr";
        Assert.Equal("셋", text.text);
        Assert.Same(own, text.font);
    }

    [Fact]
    public void Several_texts_refresh_in_the_order_they_registered_on_one_switch()
    {
        var m = Loaded("en");
        var order = new List<string>();
        var a = Make(3);
        var b = Make(4);
        a.go.SetActive(true);
        b.go.SetActive(true);
        // Added after both activations, so it runs last and records what the two displays show at
        // that moment. A text not yet refreshed would appear in English. The {0} remains because
        // no parameters were set.
        m.OnChangeLanguageType.AddListener(_ => order.Add(a.text.text + "|" + b.text.text));
        m.Language = "kr";
        // Both had refreshed before the listener added after them ran.
        Assert.Equal(["셋|점수 {0}"], order);
    }
}
