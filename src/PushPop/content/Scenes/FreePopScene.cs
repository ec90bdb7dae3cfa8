using System.Numerics;
using Engine;
using static UiKit;

/// <summary>
/// The scene "FreePop": the match scene's frame, screens, sound and effects without the pause panel, with
/// <see cref="FreePopMode"/> in charge and its title, pop count and the way back over the HUD.
/// </summary>
internal static class FreePopScene
{
    public const string Name = "FreePop";

    // Beside the developer scenes, far from the game's own indices.
    public const int BuildIndex = 910;

    public static void Register() => Scenes.Register(Name, Build, BuildIndex, GameScene.Prepare);

    static void Build(Scene scene)
    {
        var ctx = GameScene.BuildMatch(scene, withPause: false);
        var mode = new GameObject("FreePop").AddComponent<FreePopMode>();
        mode.controller = ctx.controller;
        if (ctx.canvas is null) return;
        var root = (RectTransform)ctx.canvas.transform;
        mode.hud = root.GetComponentInChildren<InGameUI>(true);
        var hudRt = mode.hud is null ? root : (RectTransform)mode.hud.transform;
        mode.leftChip = hudRt.Find("LeftChip")?.gameObject;

        var pops = ScreensBuilder.StatusChip(hudRt, "PopsChip", 258, GameTexts.FreePopCount);
        mode.popsChip = pops.transform.parent!.gameObject;
        mode.popsText = pops;
        mode.popsChip.SetActive(false);

        var overlay = Stretch(hudRt, "FreePopUI");
        overlay.gameObject.SetActive(false);
        var banner = Rect(overlay, "Title", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(420, 110));
        Image(banner, "UI/button_violet", Color.white, sliced: true);
        var title = Stretch(banner, "Text");
        title.offsetMin = new Vector2(20, 14);
        title.offsetMax = new Vector2(-20, -6);
        Localized(title, GameTexts.FreePopTitle, 52, Color.white);
        var hint = Rect(overlay, "BackHint", new Vector2(0.5f, 0f), new Vector2(0, 214), new Vector2(620, 64));
        Image(hint, "UI/panel", new Color(1f, 1f, 1f, 0.92f), sliced: true);
        var hintText = Stretch(hint, "Text");
        hintText.offsetMin = new Vector2(20, 8);
        hintText.offsetMax = new Vector2(-20, -4);
        Localized(hintText, GameTexts.FreePopBack, 28, Ink);
        mode.overlay = overlay.gameObject;
    }
}
