/*
 * Registers and builds the loading scene as a camera that draws no objects and one overlay canvas
 * above the others. The canvas is assembled while inactive and switched on last, so its components
 * start with their references in place. Siblings are created back to front: backdrop, veil, then
 * the card with title, spinner and progress bar. LoadingScreen on the root gets the match scene's
 * name as its sceneWhenAlone.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vantle;
using static UiKit;

/// <summary>
/// Builds the scene "loading" that every scene change passes through: the game's backdrop over the whole screen, the
/// title, a progress bar that registers itself with the scene changer, and a spinner the loading flow shows and hides.
/// </summary>
internal static class LoadingScene
{
    public const string Name = SceneManager.LoadingSceneName;
    public const int BuildIndex = 1;
    public const string Backdrop = "BG/BG_01";

    // Over every other canvas, so the target scene builds unseen behind it.
    const int SortingOrder = 1000;

    public static void Register() => Scenes.Register(Name, Build, BuildIndex);

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Loading Camera");
        var camera = camGo.AddComponent<Camera>();
        camera.depth = -20f;
        // An empty mask renders no layer, so this camera only clears the screen to the match
        // scene's colour; the low depth puts it before cameras of greater depth.
        camera.cullingMask = 0;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = GameScene.ClearColor;

        var root = GameObject.CreateUI("LoadingCanvas");
        root.SetActive(false);
        root.layer = LayerMask.NameToLayer("UI");
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Sizes and offsets below are in units of this design resolution, which the scaler fits to
        // the real screen.
        scaler.referenceResolution = new Vector2(ScreensBuilder.DesignWidth, ScreensBuilder.DesignHeight);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        var rt = (RectTransform)root.transform;

        var back = Stretch(rt, "Backdrop");
        var raw = back.gameObject.AddComponent<RawImage>();
        raw.texture = Texture(Backdrop);
        // Swallows presses, so nothing behind the loading screen reacts to them.
        raw.raycastTarget = true;
        back.gameObject.AddComponent<CoverUV>();
        var veil = Stretch(rt, "Veil");
        // Drawn over the backdrop and under the card, it washes the picture out by 55 %; created
        // earlier, it would be hidden behind the backdrop.
        Image(veil, null, new Color(1f, 0.97f, 0.98f, 0.55f));

        var card = Rect(rt, "Card", Centre, new Vector2(0, 40), new Vector2(560, 420));
        Image(card, "UI/panel", Color.white, sliced: true);
        Label(Rect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(480, 100)), "PushPop", 72, Pink);

        var spinner = Rect(card, "Spinner", Centre, new Vector2(0, 0), new Vector2(96, 96));
        Image(spinner, "FX/star", Gold);
        // The component sits on the card rather than on the icon, so hiding the icon doesn't
        // deactivate the component that has to show it again.
        var spin = card.gameObject.AddComponent<LoadingSpinner>();
        spin.icon = spinner.gameObject;

        var track = Rect(card, "ProgressTrack", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(440, 44));
        Image(track, null, Color.FromHex("#F1E3EA"));
        var fillRt = Stretch(track, "ProgressFill");
        // Insets of 6 on each side leave a 428 × 32 bar inside the 440 × 44 track.
        fillRt.offsetMin = new Vector2(6, 6);
        fillRt.offsetMax = new Vector2(-6, -6);
        var fill = Image(fillRt, null, Pink);
        // fillAmount has an effect only on a filled image; with a left origin the bar grows
        // rightwards, from 0 for empty to 1 for full.
        fill.type = Engine.UI.Image.Type.Filled;
        fill.fillMethod = Engine.UI.Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Engine.UI.Image.OriginHorizontal.Left;
        fill.fillAmount = 0f;
        track.gameObject.AddComponent<LoadingProgressBar>().bar = fill;

        Label(Rect(card, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 55), new Vector2(440, 40)), "Loading…", 28, SoftInk, bold: false);

        root.AddComponent<LoadingScreen>().sceneWhenAlone = GameScene.Name;
        // Activation comes last, after the bar, the spinner icon and sceneWhenAlone are assigned;
        // anything added below this line would miss that guarantee.
        root.SetActive(true);
    }
}
