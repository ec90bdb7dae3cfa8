/*
 * Measures text through FontLibrary, checking ranges and ratios where the exact width depends on
 * the installed fonts. xUnit builds a new instance for each test: the constructor opens a hidden
 * window, the test makes its own FontLibrary, and the using disposes that library before Dispose
 * gives up the window. The last test names a missing file and turns system fonts off to reach the
 * built-in font.
 */
using Engine.Platform;
using Engine.Raylib.Fonts;
using Engine.Raylib.Tests.Fixtures;

namespace Engine.Raylib.Tests.Fonts;

/// <summary>Fonts need a GL context for their atlases, so each test holds a small hidden window.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontLibraryTests : IDisposable
{
    readonly RaylibPlatform _window = new(new RaylibPlatformOptions { hidden = true, settingsPath = "", audio = false, reuseWindow = true });

    public FontLibraryTests(VirtualDisplay display)
    {
        _ = display;
        _window.Initialize(new PlatformOptions { windowWidth = 64, windowHeight = 64 });
    }

    public void Dispose() => _window.Dispose();

    [Fact]
    public void The_system_font_is_found_and_widths_grow_with_text_and_size()
    {
        using var fonts = new FontLibrary();
        Assert.NotNull(fonts.mainFontPath);
        var small = fonts.Measure("Push Pop", 20);
        var big = fonts.Measure("Push Pop", 40);
        var longer = fonts.Measure("Push Pop Push Pop", 20);
        Assert.InRange(small.X, 40, 160);
        Assert.InRange(big.X / small.X, 1.8f, 2.2f);
        // Two copies joined by a space, 17 characters against 8, so the ratio lies a little above
        // 2.
        Assert.InRange(longer.X / small.X, 2f, 2.3f);
        Assert.Equal(2 * small.Y, fonts.Measure("Push\nPop", 20).Y, 3);
        Assert.Equal(fonts.Measure("Pop", 20).X, fonts.LineWidth("Pop", 20), 3);
    }

    [Fact]
    public void Kanji_take_their_width_from_a_font_of_their_own_script()
    {
        using var fonts = new FontLibrary();
        // Full-width glyphs are about one em each; the Latin font has none of them.
        var w = fonts.Measure("日本", 32).X;
        Assert.InRange(w, 40, 80);
        var mixed = fonts.Measure("A日", 32).X;
        // Taking away the width of the A leaves what the kanji adds, which must be near one em of
        // 32.
        Assert.InRange(mixed - fonts.Measure("A", 32).X, 18, 40);
    }

    [Fact]
    public void Without_any_font_file_the_built_in_font_still_measures_text()
    {
        using var fonts = new FontLibrary(mainFontPath: "/nonexistent/font.ttf", systemFonts: false);
        Assert.Null(fonts.mainFontPath);
        var w = fonts.Measure("Hello", 20);
        Assert.True(w.X > 20, $"width {w.X}");
        Assert.True(fonts.Measure("Hello Hello", 20).X > w.X * 1.8f);
    }
}
