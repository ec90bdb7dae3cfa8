using Engine.Raylib.Window;

namespace Engine.Raylib.Tests.Window;

public sealed class WindowSettingsTests : IDisposable
{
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

    [Fact]
    public void Saved_state_loads_back_and_the_write_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, "sub", "window.cfg");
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
