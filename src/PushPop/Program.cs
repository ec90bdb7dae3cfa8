using Engine;
using Engine.Platform;

internal static class Program
{
    static int Main(string[] args)
    {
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

        if (cl.dataDir is not null) Application.persistentDataPath = cl.dataDir;
        if (cl.seed is { } seed) Random.InitState(seed);
        GameSession.Configure(cl);
        Boot.RegisterScenes();
        Boot.RegisterDesktopServices();

        var scene = cl.scene ?? Boot.FirstScene;
        if (!Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"unknown scene '{scene}'; known scenes: {string.Join(", ", Scenes.RegisteredNames)}");
            return 2;
        }
        Scenes.LoadScene(scene);

        IPlatform platform = cl.headless ? new HeadlessPlatform() : Boot.CreateWindowPlatform(cl);
        var stats = cl.stats ? new FrameStatsPlatform(platform) : null;
        if (stats is not null) platform = stats;
        var platformOptions = new PlatformOptions { windowWidth = cl.windowWidth, windowHeight = cl.windowHeight };
        var run = new RunOptions
        {
            maxFrames = cl.frames,
            screenshotPath = cl.screenshot,
            shouldQuit = cl.matches > 0 ? () => GameSession.endedMatches >= cl.matches : null,
        };
        GameLoop.Run(platform, platformOptions, run);
        if (stats is not null) Console.WriteLine(stats.times.Report());
        if (Prefs.unsavedReason is { } lost)
        {
            Console.Error.WriteLine("Progress was not saved: " + lost + ".");
            return 1;
        }
        return 0;
    }
}
