/*
 * Checks how a window's size and place are computed, kept on a monitor, saved and loaded, all
 * without opening a window. FitDesign and Place are called with plain monitor numbers and a 750 x
 * 1334 design, while the file tests write below a temporary folder that Dispose removes after each
 * test.
 */
using Engine.Raylib.Window;

namespace Engine.Raylib.Tests.Window;

public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name. The folder
    /// exists only once a test has written to it, hence the check in Dispose.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pushpop-ws-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(1600, 1440, 729, 1296)] // height-bound: 90% of 1440
    [InlineData(3840, 2160, 750, 1334)] // never larger than the design
    [InlineData(1366, 768, 389, 691)]
    [InlineData(600, 2000, 540, 960)]   // width-bound
    [InlineData(0, 0, 750, 1334)]       // unknown monitor
    public void FitDesign_scales_the_portrait_design_down_to_the_monitor(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowSettings.FitDesign(750, 1334, mw, mh));
    }

    /// <summary>
    /// Positions are limited to the far edge minus the window, as in 1440 - 1296 = 144, and y is
    /// never less than 32. The 1000 x 2000 window is scaled by 1408 / 2000 to 704 x 1408, which
    /// fills the 1440 - 32 rows left. Centring halves the free space and drops the fraction: (1600
    /// - 729) / 2 gives 435.
    /// </summary>
    public static TheoryData<string, int?, int?, int?, int?, (int, int)?, (int, int, int, int)> Placements => new()
    {
        // What a --window run used to leave behind: the fitted size, placed off the bottom of a 1600 x 1440 monitor.
        { "restored off the bottom", 729, 1296, 400, 1200, null, (729, 1296, 400, 144) },
        { "larger than the monitor keeps its shape", 1000, 2000, 0, 0, null, (704, 1408, 0, 32) },
        { "left of and above the monitor", 400, 700, -300, -50, null, (400, 700, 0, 32) },
        { "right of the monitor", 400, 700, 5000, 100, null, (400, 700, 1200, 100) },
        { "fits where it was", 400, 700, 10, 40, null, (400, 700, 10, 40) },
        { "nothing remembered is centred", null, null, null, null, null, (729, 1296, 435, 72) },
        { "a size given for the run wins and is placed on screen", 400, 700, 1500, 1400, (300, 500), (300, 500, 1300, 940) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_restored_window_lies_wholly_on_the_monitor(string what, int? w, int? h, int? x, int? y, (int, int)? given, (int, int, int, int) expected)
    {
        var saved = new WindowSettings { width = w, height = h, x = x, y = y };
        var place = WindowSettings.Place(saved, given, 750, 1334, 0, 0, 1600, 1440);
        Assert.True(expected == place, $"{what}: {place}");
        Assert.InRange(place.x, 0, 1600 - place.width);
        Assert.InRange(place.y + place.height, 0, 1440);
    }

    [Fact]
    public void A_second_monitor_s_origin_is_respected()
    {
        // x = 100 lies left of this monitor, so it becomes 1920; y = 100 is its top edge and moves
        // to 100 + 32 = 132.
        var saved = new WindowSettings { width = 400, height = 700, x = 100, y = 100 };
        Assert.Equal((400, 700, 1920, 132), WindowSettings.Place(saved, null, 750, 1334, 1920, 100, 1280, 1024));
    }

    [Fact]
    public void Saved_state_loads_back_and_the_write_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, "sub", "window.cfg");
        // The negative x must survive the round trip: loading keeps a position as it was saved,
        // and it is Place that moves a window on screen.
        var s = new WindowSettings { width = 500, height = 900, x = -20, y = 35, fullscreen = true };
        Assert.True(s.Save(path));
        var back = WindowSettings.Load(path);
        Assert.Equal((500, 900, -20, 35, true), (back.width, back.height, back.x, back.y, back.fullscreen));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("width=abc\nheight=-5\nnonsense\nx=\n")]
    public void Missing_or_damaged_files_give_no_saved_size(string? content)
    {
        var path = Path.Combine(_dir, "window.cfg");
        // null stands for no file at all, which must load just like an empty one.
        if (content is not null) { Directory.CreateDirectory(_dir); File.WriteAllText(path, content); }
        var s = WindowSettings.Load(path);
        Assert.Null(s.width);
        Assert.Null(s.height);
        Assert.Null(s.x);
        Assert.False(s.fullscreen);
    }

    [Fact]
    public void Config_folder_follows_XDG_CONFIG_HOME()
    {
        // The variable belongs to the whole process, so the finally block puts it back even after
        // a failed assertion; a null here removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/cfgroot");
            Assert.Equal("/tmp/cfgroot/pushpop/window.cfg", WindowSettings.DefaultPath());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Assert.EndsWith("/.config/pushpop/window.cfg", WindowSettings.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
        }
    }
}
