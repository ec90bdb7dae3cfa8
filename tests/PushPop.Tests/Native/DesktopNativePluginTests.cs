using Engine;
using PushPop.Tests.Match;
using Vantle;

namespace PushPop.Tests.Native;

public sealed class DesktopNativePluginTests : MatchFixture
{
    public DesktopNativePluginTests() => DesktopNativePlugin.Register();

    /// <summary>
    /// The first variable that is neither missing nor empty governs, even when it yields no
    /// country: an empty LC_ALL falls through to LC_MESSAGES, but "C" in LC_ALL hides a usable
    /// LANG. A lower-case territory comes back in capitals, and a numeric region such as 419 gives
    /// an empty string.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> LocaleCases => new()
    {
        // LC_ALL, LC_MESSAGES, LANG → country
        { null, null, "fr_FR.UTF-8", "FR" },
        { null, null, "de_AT", "AT" },
        { null, null, "sr_RS@latin", "RS" },
        { null, null, "pt_br.utf8", "BR" },
        { "ko_KR.UTF-8", "en_US.UTF-8", "fr_FR.UTF-8", "KR" },
        { "", "en_GB.UTF-8", "fr_FR.UTF-8", "GB" },
        { null, null, "C", "" },
        { null, null, "C.UTF-8", "" },
        { null, null, "POSIX", "" },
        { null, null, "en", "" },
        { null, null, "es_419.UTF-8", "" },
        { null, null, null, "" },
        { "C", null, "fr_FR.UTF-8", "" },
    };

    [Theory]
    [MemberData(nameof(LocaleCases))]
    public void The_country_is_the_territory_of_the_governing_locale(string? lcAll, string? lcMessages, string? lang, string country)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The lookup is passed in as a function, so the cases do not depend on the environment of
        // the machine running them.
        Assert.Equal(country, DesktopNativePlugin.CountryFromLocale(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void The_alert_swallows_taps_on_the_game_and_closes_on_OK_then_shows_the_next_one()
    {
        UseLevels(Level(GridTemplate(3, 3)));
        StartMatch();
        var bubble = frame.bubbles![4];

        VantleNative.ShowAlert("COPPA", "first");
        VantleNative.ShowAlert("Second", "next");
        var box = AlertBox.instance!;
        Assert.Equal(("COPPA", "first"), box.current);

        Tap(bubble);
        // All nine bubbles remain, so the tap did not reach the game beneath the box.
        Assert.Equal(9, frame.remainCount);

        // OK sits at the bottom of the card, at the centre of the screen.
        var ok = (Engine.RectTransform)box.transform.Find("AlertCanvas")!.Find("Card")!.Find("OK")!;
        Assert.True(Engine.UI.RectTransformUtility.LocalPointToScreenPoint(ok, ok.rect.center, out var okOnScreen));
        Script.Tap(okOnScreen);
        Frames(2);
        Assert.Equal(("Second", "next"), box.current);

        // Escape dismisses the second alert; with none queued the box hides, and the same tap that
        // was swallowed before now takes the count from 9 to 8.
        Script.Key(KeyCode.Escape);
        Frames(2);
        Assert.False(box.showing);
        Tap(bubble);
        Assert.Equal(8, frame.remainCount);
    }

    [Fact]
    public void A_method_the_plugin_lacks_fails_with_a_clear_exception()
    {
        var e = Assert.Throws<NativeCallException>(() => VantleNative.pluginClass.CallStatic("Vibrate", 1));
        Assert.Contains("Vibrate", e.Message);
    }
}
