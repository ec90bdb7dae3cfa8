using Engine;
using Engine.Platform;

internal static class Program
{
    static int Main(string[] args)
    {
        // Before any thread of ours starts and before the GL driver loads: the C heap's arena count and the software
        // rasterizer's thread cap hold only if set first.
        Engine.Raylib.RaylibPlatform.PrepareProcess();
        // Then: every method compiled from here on is either in the last run's profile or recorded for the next.
        StartupProfile.Start();
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            if (e.Message.Length > 0) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return e.Message.Length > 0 ? 2 : 0;
        }

        // Found before the run, so no match is played for a picture that cannot be kept.
        if (cl.screenshot is { } shot && CommandLine.WhyUnwritable(shot) is { } why)
        {
            Console.Error.WriteLine($"--screenshot cannot write '{shot}': {why}");
            return 2;
        }
        if (cl.dataDir is not null) Application.persistentDataPath = cl.dataDir;
        GameSession.Configure(cl);
        Boot.RegisterScenes();

        var scene = cl.scene ?? Boot.FirstScene;
        if (!Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"unknown scene '{scene}'; known scenes: {string.Join(", ", Scenes.RegisteredNames)}");
            return 2;
        }
        // Made as soon as the run is known to go ahead: the window platform starts its own early work (reading the GL
        // renderer, which the window waits for) while the rest is set up.
        IPlatform platform = cl.headless ? new HeadlessPlatform() : Boot.CreateWindowPlatform(cl);
        Boot.RegisterDesktopServices();
        Boot.StartWarmUp();
        // Every match end builds the match scene again: the heap is compacted a second after, once the new scene's
        // first frames are drawn.
        Scenes.compactAfterSingleLoad = true;
        Scenes.LoadScene(scene);

        var stats = cl.stats ? new FrameStatsPlatform(platform) : null;
        if (stats is not null) platform = stats;
        var platformOptions = new PlatformOptions { windowWidth = cl.windowWidth, windowHeight = cl.windowHeight };
        var run = new RunOptions
        {
            maxFrames = cl.frames,
            screenshotPath = cl.screenshot,
            shouldQuit = cl.matches > 0 ? () => GameSession.endedMatches >= cl.matches || GameSession.noLevelLoaded : null,
        };
        GameLoop.Run(platform, platformOptions, run);
        if (stats is not null) Console.WriteLine(stats.Report());
        int exit = 0;
        if (cl.screenshot is not null && GameLoop.screenshotFailure is { } notWritten)
        {
            Console.Error.WriteLine("No screenshot was written: " + notWritten);
            exit = 1;
        }
        if (cl.matches > 0 && GameSession.noLevelLoaded)
        {
            Console.Error.WriteLine($"Only {GameSession.endedMatches} of {cl.matches} matches were played: no level could be loaded (the log says why).");
            exit = 1;
        }
        if (Prefs.unsavedReason is { } lost)
        {
            Console.Error.WriteLine("Progress was not saved: " + lost + ".");
            exit = 1;
        }
        return exit;
    }
}
