internal static partial class GameScene
{
    /// <summary>Cameras and canvases of the screens, the background, HUD, tip panel, result screen and coin counter.</summary>
    static partial void BuildScreens(GameSceneContext ctx)
    {
        var built = ScreensBuilder.Build(ctx.controller, ctx.camera);
        ctx.canvas = built.canvas;
        ctx.marginDimmer = built.marginDimmer;
    }
}
