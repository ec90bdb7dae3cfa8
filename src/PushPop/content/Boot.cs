using Engine;
using Engine.Platform;
using Engine.Raylib;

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
        });
}
