/*
 * Runs the game loop on the raylib platform for two or three frames and checks what it leaves
 * behind: a screenshot file, the remembered window size and the driver's threads. Each run gets a
 * new platform from Options, whose settings file lies in dataDir, so consecutive runs within a
 * test hand state to each other through that file. The window is reused between runs, which lets a
 * test query the monitor after GameLoop.Run has returned.
 */
using Engine.Platform;
using Engine.Raylib.Tests.Fixtures;
using Raylib_cs;
using TestKit;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class PlatformTests : EngineTest
{
    public PlatformTests(VirtualDisplay display) => _ = display;

    RaylibPlatformOptions Options(bool keepLastFrame = true) => new()
    {
        hidden = true,
        targetFps = 0,
        keepLastFrame = keepLastFrame,
        settingsPath = Path.Combine(dataDir, "window.cfg"),
        audio = false,
        reuseWindow = true,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screenshot_after_the_loop_is_a_png_of_the_window_size(bool keepLastFrame)
    {
        var shot = Path.Combine(dataDir, "shots", "last.png");
        GameLoop.Run(new RaylibPlatform(Options(keepLastFrame)), new PlatformOptions { windowWidth = 320, windowHeight = 480 },
            new RunOptions { maxFrames = 3, screenshotPath = shot });
        // The failure text carries the loop's own screenshot error and the log, since a missing
        // file alone would not say why.
        Assert.True(File.Exists(shot), GameLoop.screenshotFailure + " | " + string.Join(" | ", log.Lines));
        // The pixels lie in native memory that the garbage collector does not free, so the finally
        // block unloads them even when the size assertion fails.
        var img = LoadImage(shot);
        try
        {
            Assert.Equal((320, 480), (img.Width, img.Height));
        }
        finally
        {
            UnloadImage(img);
        }
    }

    [Fact]
    public void Window_size_is_remembered_unless_the_command_line_gives_one()
    {
        var platform = new RaylibPlatform(Options());
        var design = new PlatformOptions();
        GameLoop.Run(platform, design, new RunOptions { maxFrames = 2 });
        // No size asked for: the design fitted to the monitor the window opened on (the window stays open for reuse).
        int monitor = GetCurrentMonitor();
        var fitted = Engine.Raylib.Window.WindowSettings.FitDesign(design.designWidth, design.designHeight, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        Assert.Equal(fitted, (Screen.width, Screen.height));
        var saved = Engine.Raylib.Window.WindowSettings.Load(Path.Combine(dataDir, "window.cfg"));
        Assert.Equal(fitted, (saved.width, saved.height));

        // Replaces the fitted size with another one, so that the new platform below can get 400 x
        // 700 only from the file.
        new Engine.Raylib.Window.WindowSettings { width = 400, height = 700, x = 10, y = 20 }.Save(Path.Combine(dataDir, "window.cfg"));
        GameLoop.Run(new RaylibPlatform(Options()), new PlatformOptions(), new RunOptions { maxFrames = 2 });
        Assert.Equal((400, 700), (Screen.width, Screen.height));
        // Taken after the run, which may itself have rewritten the file, so the later comparison
        // shows only what the command-line run does to it.
        var remembered = File.ReadAllText(Path.Combine(dataDir, "window.cfg"));

        // A size from the command line moves nothing that is remembered: neither size nor position is written.
        GameLoop.Run(new RaylibPlatform(Options()), new PlatformOptions { windowWidth = 300, windowHeight = 500 }, new RunOptions { maxFrames = 2 });
        Assert.Equal((300, 500), (Screen.width, Screen.height));
        Assert.Equal(remembered, File.ReadAllText(Path.Combine(dataDir, "window.cfg")));
    }

    [Fact]
    public void A_software_renderer_draws_with_at_most_the_capped_thread_count()
    {
        GameLoop.Run(new RaylibPlatform(Options()), new PlatformOptions { windowWidth = 320, windowHeight = 480 }, new RunOptions { maxFrames = 2 });
        // A count the user set is theirs; the cap is only read on Linux.
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Engine.Raylib.Window.RasterThreads.Variable) is not null) return;
        // Linux lists each thread of the process as a folder here, with its name and a newline in
        // comm. Mesa's software rasterizer names its workers llvmpipe-0 and so on; with a hardware
        // driver the count is 0, which passes too.
        var rasterizers = Directory.GetDirectories("/proc/self/task")
            .Select(t => File.ReadAllText(Path.Combine(t, "comm")).Trim())
            .Count(name => name.StartsWith("llvmpipe-", StringComparison.Ordinal));
        Assert.InRange(rasterizers, 0, Engine.Raylib.Window.RasterThreads.Max);
    }
}
