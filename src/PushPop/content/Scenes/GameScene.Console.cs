using System.Numerics;
using Engine;
using Engine.UI;
using Vantle;

internal static partial class GameScene
{
    /// <summary>Side of the console's secret hot spot in the HUD's top-left corner, in canvas units.</summary>
    public const float ConsoleHotSpotSize = 44f;

    /// <summary>The developer console: a hidden hot spot in the HUD's top-left corner, the console and a frame-time readout.</summary>
    static void BuildConsole(GameSceneContext ctx)
    {
        if (ctx.canvas is null) return;
        var root = (RectTransform)ctx.canvas.transform;

        // The last sibling, so the corner answers the hot spot rather than the tip button under it.
        var spot = UiKit.Rect(root, "ConsoleButton", new Vector2(0f, 1f), Vector2.Zero, new Vector2(ConsoleHotSpotSize, ConsoleHotSpotSize), new Vector2(0f, 1f));
        UiKit.Image(spot, null, Color.white, raycast: true);
        var button = spot.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.None;

        var readout = UiKit.Rect(root, "FrameTime", Vector2.Zero, new Vector2(16, 12), new Vector2(320, 40), Vector2.Zero);
        var readoutText = UiKit.Label(readout, "", 24, UiKit.Ink, bold: false, TextAnchor.LowerLeft);
        readout.gameObject.AddComponent<NaFPSViewer>().text = readoutText;
        readout.gameObject.SetActive(false);

        var go = GameObject.CreateUI("Console", root);
        go.SetActive(false);
        var console = go.AddComponent<MatchConsole>();
        console.customSkin = MatchConsole.SharedSkin;
        console.easterButton = button;
        console.frameTimeText = readout.gameObject;
        go.AddComponent<NativePluginDemo>();
        go.SetActive(true);
    }
}
