using Engine;
using Engine.Platform;
using Engine.Raylib;
using Engine.Raylib.Fonts;

/// <summary>Registers the program's scenes and picks its platform.</summary>
internal static class Boot
{
    public const string FirstScene = GameScene.Name;

    public static void RegisterScenes()
    {
        Scenes.Register(GameScene.Name, GameScene.Build, GameScene.BuildIndex, GameScene.Prepare);
        LoadingScene.Register();
        PoolDemoScenes.Register();
        ResultPreview.Register();
        FreePopScene.Register();
        RunMapDemoScene.Register();
    }

    /// <summary>
    /// Starts making the match scene's costly content on the thread pool before the window opens (pictures, frame
    /// meshes, sounds, the JSON readers of its data, the system fonts its texts use), so the first scene build finds
    /// most of it made. Whatever is not ready yet is made, or waited for, where it is first needed.
    /// </summary>
    public static void StartWarmUp()
    {
        _ = Assets.PrepareJsonTypes(typeof(PushPopSettings), typeof(GameLevel), typeof(MaterialColor));
        _ = Task.Run(static () => Parallel.ForEach(
            [("kr", true), ("jp", true), ("en", true), ("kr", false), ("jp", false), ("en", false)],
            static face => Scripts.ForLanguage(face.Item1, face.Item2)));
        // The registrations themselves too: the main thread opens the window meanwhile, and a scene build that comes
        // first registers (or waits for these to finish registering) on its own.
        _ = Task.Run(static () =>
        {
            FrameTemplates.Register();
            GameSounds.RegisterClips();
        });
    }

    /// <summary>The desktop's stand-ins for the studio's native plugins, and the log collected for the console's overlay.</summary>
    public static void RegisterDesktopServices()
    {
        DesktopNativePlugin.Register();
        GameLogFeed.StartListening();
    }

    /// <summary>The desktop window; a screenshot run keeps a copy of the last frame for the picture.</summary>
    public static IPlatform CreateWindowPlatform(CommandLine cl) =>
        new RaylibPlatform(new RaylibPlatformOptions
        {
            keepLastFrame = cl.screenshot is not null,
            targetFps = cl.fps ?? 60,
            antialiasing = cl.antialiasing,
            redraw = cl.redraw,
        });
}
