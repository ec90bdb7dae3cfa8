using System.Numerics;
using Engine;
using Engine.UI;
using Vantle.PoolManager;
using static UiKit;

/// <summary>
/// Builds the match scene's screens: the background behind the frame, the HUD, the tip panel, the result panels, the
/// coin counter with its flying coins and the screen fitting of every camera and canvas.
/// </summary>
/// <remarks>
/// Three cameras share the work. A backdrop camera (lowest depth) fills the whole window with a veiled copy of the
/// background, for the margins beside a design-shaped view. The main camera draws the background on a canvas far
/// behind the frame, then the frame. A UI camera (highest depth, no meshes) draws the HUD and the result screen over
/// everything, effects included. The main and UI cameras keep the same fitted viewport, so a world point maps to the
/// same place on the HUD canvas through either.
/// </remarks>
internal static class ScreensBuilder
{
    public const float DesignWidth = 750f;
    public const float DesignHeight = 1334f;
    public const float MaxDesignHeight = 1500f;

    /// <summary>Background canvas distance: behind every frame (at 45) and inside the main camera's far plane.</summary>
    public const float BackgroundPlane = 150f;

    public const int CoinPreload = 16;

    static GameObject? _coinTemplate;

    /// <summary>What the builder made, for tests and for the scene's other parts.</summary>
    internal sealed class Built
    {
        public required Camera uiCamera;
        public required Camera backdropCamera;
        public required Canvas canvas;
        public required Canvas backgroundCanvas;
        public required InGameUI hud;
        public required BackgroundUI background;
        public required ResultUI result;
        public required GameObject tipPanel;
        public required ScreenFitWatcher fitter;
        public required MarginDimmer marginDimmer;
    }

    public static Built Build(GameController controller, Camera mainCamera)
    {
        // Texts are built in the run's language, from the game's table.
        GameTexts.Load();
        var fitter = new GameObject("ScreenFit");
        fitter.SetActive(false);
        var watcher = fitter.AddComponent<ScreenFitWatcher>();

        // The frame's camera keeps the design proportions; its canvases follow its viewport.
        var mainFit = mainCamera.gameObject.AddComponent<CameraResolutionBanner>();
        watcher.cameras.Add(mainFit);

        var backdropCamera = MakeBackdropCamera();
        var uiCamera = MakeUiCamera();
        watcher.cameras.Add(uiCamera.GetComponent<CameraResolutionBanner>()!);

        var (backgroundCanvas, background) = BuildBackground(mainCamera, watcher);
        var backdrop = BuildBackdrop(backdropCamera, background);

        var canvas = MakeCanvas("UICanvas", uiCamera, 10f, 0, watcher);
        var root = (RectTransform)canvas.transform;
        // Everything under the root wakes together, after every reference has been set.
        root.gameObject.SetActive(false);

        var hud = BuildHud(root);
        var tipPanel = BuildTipPanel(root);
        var inGameCoins = MakeCoinEffect(root, "InGameCoinEffect");
        var result = BuildResult(root);
        var (counterIcon, counterText) = BuildCoinCounter(root);
        var resultCoins = MakeCoinEffect(root, "ResultCoinEffect");

        inGameCoins.moveToTarget = counterIcon;
        resultCoins.moveToTarget = counterIcon;
        // Coins found in play pop out of the bubble a little before they fly.
        inGameCoins.spread = 0.9f;
        inGameCoins.spreadAnimDuration = 0.35f;
        inGameCoins.spreadEaseType = Engine.Tweening.Ease.OutQuad;
        inGameCoins.appearAnimDuration = 0.2f;
        inGameCoins.spreadWaitTime = 0.25f;
        inGameCoins.minAnimDuration = 0.45f;
        inGameCoins.maxAnimDuration = 0.8f;
        inGameCoins.easeType = Engine.Tweening.Ease.InCubic;
        inGameCoins.appearWaitTime = 0.4f;
        // The result's coins burst around the panel's coin icon (the canvas camera sees canvas units at its plane).
        resultCoins.spread = 1.2f;
        resultCoins.spreadAnimDuration = 0.6f;
        resultCoins.spreadEaseType = Engine.Tweening.Ease.OutCubic;
        resultCoins.appearAnimDuration = 0.25f;
        resultCoins.spreadWaitTime = 0.35f;
        resultCoins.minAnimDuration = 0.35f;
        resultCoins.maxAnimDuration = 0.9f;
        resultCoins.easeType = Engine.Tweening.Ease.InCubic;

        result.inGameCoinCollectEffect = inGameCoins;
        result.coinCollectEffect = resultCoins;
        result.haveCoinText = counterText;

        BuildCoinPool();
        var marginDimmer = BuildMarginDimmer(backdrop, tipPanel, result);

        root.gameObject.SetActive(true);
        fitter.SetActive(true);

        controller.resultUI = result;
        controller.backgroundUI = background;
        controller.tipUI = tipPanel;

        return new Built
        {
            uiCamera = uiCamera, backdropCamera = backdropCamera, canvas = canvas, backgroundCanvas = backgroundCanvas,
            hud = hud, background = background, result = result, tipPanel = tipPanel, fitter = watcher,
            marginDimmer = marginDimmer,
        };
    }

    // ---- cameras and canvases ----

    static Camera MakeBackdropCamera()
    {
        var go = new GameObject("Backdrop Camera");
        go.transform.position = new Vector3(0f, 0f, -500f);
        var cam = go.AddComponent<Camera>();
        cam.depth = -10f;
        cam.cullingMask = 0;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = GameScene.ClearColor;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100f;
        return cam;
    }

    static Camera MakeUiCamera()
    {
        var go = new GameObject("UI Camera");
        go.transform.position = new Vector3(0f, 0f, 500f);
        var cam = go.AddComponent<Camera>();
        cam.depth = 10f;
        cam.cullingMask = 0;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100f;
        go.AddComponent<CameraResolutionBanner>();
        return cam;
    }

    static Canvas MakeCanvas(string name, Camera camera, float plane, int sortingOrder, ScreenFitWatcher watcher)
    {
        var go = GameObject.CreateUI(name);
        go.layer = LayerMask.NameToLayer("UI");
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = plane;
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(DesignWidth, DesignHeight);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        watcher.canvases.Add(go.AddComponent<CanvasCameraResolution>());
        return canvas;
    }

    // ---- background ----

    static (Canvas, BackgroundUI) BuildBackground(Camera mainCamera, ScreenFitWatcher watcher)
    {
        var canvas = MakeCanvas("BackgroundCanvas", mainCamera, BackgroundPlane, -100, watcher);
        var root = (RectTransform)canvas.transform;
        root.gameObject.SetActive(false);

        var bgRt = Stretch(root, "BackgroundUI");
        var background = bgRt.gameObject.AddComponent<BackgroundUI>();
        for (int n = 1; n <= GeneratedArt.BackgroundCount; n++)
        {
            var name = "BG_" + n.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
            var pic = Stretch(bgRt, name);
            // Its picture comes when a level first shows it.
            var raw = pic.gameObject.AddComponent<RawImage>();
            raw.raycastTarget = false;
            pic.gameObject.AddComponent<CoverUV>();
            pic.gameObject.SetActive(false);
        }

        var plain = Stretch(bgRt, "BG_Color");
        var colorImage = Image(plain, "BG/BG_Color", Color.white);
        colorImage.preserveAspect = false;
        plain.gameObject.SetActive(false);
        background.colorBgImage = colorImage;

        var bonus = Stretch(bgRt, "BG_Bonus");
        var bonusRaw = bonus.gameObject.AddComponent<RawImage>();
        bonusRaw.texture = Texture("BG/BG_Bonus");
        bonusRaw.raycastTarget = false;
        // One tile per 250 design units at the reference size; the mover rescales it to the real size.
        bonusRaw.uvRect = new Rect(0f, 0f, 3f, 6f);
        var mover = bonus.gameObject.AddComponent<UVMover>();
        mover.speed = new Vector2(0.06f, 0.1f);
        mover.referenceRawImageSize = new Vector2(750f, 1500f);
        bonus.gameObject.SetActive(false);
        background.bonusScrollingBg = bonus.gameObject;
        background.bonusBgImage = bonusRaw;

        root.gameObject.SetActive(true);
        return (canvas, background);
    }

    static RectTransform BuildBackdrop(Camera backdropCamera, BackgroundUI background)
    {
        var go = GameObject.CreateUI("BackdropCanvas");
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = backdropCamera;
        canvas.planeDistance = 50f;
        var pic = Stretch(go.transform, "Backdrop");
        var raw = pic.gameObject.AddComponent<RawImage>();
        raw.raycastTarget = false;
        var mirror = pic.gameObject.AddComponent<BackdropMirror>();
        mirror.source = background;
        mirror.target = raw;
        go.SetActive(true);
        return (RectTransform)go.transform;
    }

    /// <summary>The margins beside the view darken with the screens that dim the view, so a dimmer covers the window.</summary>
    static MarginDimmer BuildMarginDimmer(RectTransform backdrop, GameObject tipPanel, ResultUI result)
    {
        var rt = Stretch(backdrop, "MarginDimmer");
        var dimmer = rt.gameObject.AddComponent<MarginDimmer>();
        dimmer.target = Image(rt, null, Color.clear);
        dimmer.target.enabled = false;
        foreach (var screen in new[] { result.successUI, result.failUI, tipPanel })
            if (screen?.GetComponent<Image>() is { } image) dimmer.sources.Add(image);
        return dimmer;
    }

    // ---- HUD ----

    static InGameUI BuildHud(RectTransform root)
    {
        var hudRt = Stretch(root, "InGameUI");
        var hud = hudRt.gameObject.AddComponent<InGameUI>();
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);

        // Tip button, top left: a bulb on a round white chip.
        var tipRt = Rect(hudRt, "TipButton", new Vector2(0f, 1f), new Vector2(78, -72), new Vector2(100, 100));
        var tip = Button(tipRt, "UI/button", null, 10, null);
        tip.GetComponent<Image>()!.sprite = Sprite("UI/panel", sliced: true);
        var bulb = Rect(tipRt, "Bulb", Centre, new Vector2(0, 4), new Vector2(84, 84));
        Image(bulb, "UI/tip", Color.white);
        hud.tipButton = tip;

        // The guide to the tip button, shown once per run.
        var guideRt = Rect(hudRt, "TipGuide", new Vector2(0f, 1f), new Vector2(140, -72), new Vector2(264, 66), new Vector2(0f, 0.5f));
        Image(guideRt, "UI/panel", Color.FromHex("#FFF3A0"), sliced: true);
        var guideText = Stretch(guideRt, "Text");
        guideText.offsetMin = new Vector2(14, 6);
        guideText.offsetMax = new Vector2(-14, -4);
        Localized(guideText, GameTexts.TipGuide, 26, Ink);
        hud.tipGuideImage = guideRt.gameObject.AddComponent<ChangeImageAlphaWithChild>();

        // Whose turn: a pink badge pointing at the frame, bobbing gently.
        var turnRt = Rect(hudRt, "PlayerTurnText", top, new Vector2(0, -186), new Vector2(300, 175));
        Image(turnRt, "UI/turn_marker", Color.white);
        var turnText = Rect(turnRt, "Text", new Vector2(0.5f, 0.64f), Vector2.Zero, new Vector2(250, 70));
        Title(turnText, GameTexts.YourTurn, 40, Color.white, outline: Color.FromHex("#D8336A"));
        AddLoop(turnRt.gameObject, ScreenClips.Bob(turnRt.anchoredPosition));
        hud.playerTurnText = turnRt.gameObject;

        // The computer's turn: the same badge in violet, bobbing the same way.
        var npcTurnRt = Rect(hudRt, "NpcTurnText", top, new Vector2(0, -186), new Vector2(300, 175));
        Image(npcTurnRt, "UI/turn_marker_computer", Color.white);
        var npcTurnText = Rect(npcTurnRt, "Text", new Vector2(0.5f, 0.64f), Vector2.Zero, new Vector2(260, 70));
        Title(npcTurnText, GameTexts.ComputerTurn, 40, Color.white, outline: Color.FromHex("#5A49C8"));
        AddLoop(npcTurnRt.gameObject, ScreenClips.Bob(npcTurnRt.anchoredPosition));
        npcTurnRt.gameObject.SetActive(false);
        hud.npcTurnText = npcTurnRt.gameObject;

        // Bonus banner: a gold plate across the top.
        var bonusRt = Rect(hudRt, "BonusText", top, new Vector2(0, -190), new Vector2(600, 150));
        Image(bonusRt, "UI/button_orange", Color.white, sliced: true);
        var bonusTitle = Rect(bonusRt, "Title", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(540, 70));
        Title(bonusTitle, GameTexts.BonusTitle, 56, Color.white, outline: Color.FromHex("#C96A00"));
        var bonusSub = Rect(bonusRt, "Subtitle", new Vector2(0.5f, 0.27f), Vector2.Zero, new Vector2(520, 40));
        Localized(bonusSub, GameTexts.BonusSubtitle, 27, Color.FromHex("#FFF6D8"));
        AddLoop(bonusRt.gameObject, ScreenClips.Pulse(1.04f, 1.4f));
        hud.bonusText = bonusRt.gameObject;

        // First game only: a notice over the OK button that explains the rules as they matter.
        var noticeRt = Rect(hudRt, "TapNotice", bottom, new Vector2(0, 214), new Vector2(620, 64));
        Image(noticeRt, "UI/panel", new Color(1f, 1f, 1f, 0.92f), sliced: true);
        var tapRt = Stretch(noticeRt, "TapText");
        tapRt.offsetMin = new Vector2(20, 8);
        tapRt.offsetMax = new Vector2(-20, -4);
        Localized(tapRt, GameTexts.TapToPop, 28, Ink);
        var winRt = Stretch(noticeRt, "WinText");
        winRt.offsetMin = new Vector2(20, 8);
        winRt.offsetMax = new Vector2(-20, -4);
        Localized(winRt, GameTexts.PopTheLast, 30, UiKit.Pink);
        winRt.gameObject.SetActive(false);
        var npcRt = Stretch(noticeRt, "NpcText");
        npcRt.offsetMin = new Vector2(20, 8);
        npcRt.offsetMax = new Vector2(-20, -4);
        Localized(npcRt, GameTexts.ComputerPops, 28, UiKit.Violet);
        npcRt.gameObject.SetActive(false);
        hud.npcText = npcRt.gameObject;
        hud.tapNotice = noticeRt.gameObject;
        hud.tapText = tapRt.gameObject;
        hud.winText = winRt.gameObject;

        // OK ends the turn early; until the first pop a grey stand-in shows where it will be.
        var disabledRt = Rect(hudRt, "DisableOkButton", bottom, new Vector2(0, 98), new Vector2(260, 110));
        Image(disabledRt, "UI/button_grey", Color.white, sliced: true, raycast: true);
        var disabledText = Stretch(disabledRt, "Text");
        disabledText.offsetMin = new Vector2(16, 10);
        disabledText.offsetMax = new Vector2(-16, -4);
        Localized(disabledText, GameTexts.Ok, 50, new Color(1f, 1f, 1f, 0.75f));
        hud.disableOkButton = disabledRt.gameObject;

        var okRt = Rect(hudRt, "OkButton", bottom, new Vector2(0, 98), new Vector2(260, 110));
        hud.okButton = Button(okRt, "UI/button_green", GameTexts.Ok, 50, null);
        AddLoop(okRt.gameObject, ScreenClips.Pulse(1.05f, 0.9f));
        okRt.gameObject.SetActive(false);

        // Beside OK: the level number on the left, the bubbles left on the right.
        var status = hudRt.gameObject.AddComponent<MatchStatusUI>();
        status.levelText = StatusChip(hudRt, "LevelChip", -258, GameTexts.LevelChip);
        status.leftText = StatusChip(hudRt, "LeftChip", 258, GameTexts.LeftChip);

        return hud;
    }

    /// <summary>A small white chip with one bold line (a localized format of one value), at the bottom beside the OK button.</summary>
    internal static Text StatusChip(RectTransform parent, string name, float x, int textId)
    {
        var rt = Rect(parent, name, new Vector2(0.5f, 0f), new Vector2(x, 92), new Vector2(200, 68));
        Image(rt, "UI/panel", new Color(1f, 1f, 1f, 0.94f), sliced: true);
        var text = Stretch(rt, "Text");
        text.offsetMin = new Vector2(14, 8);
        text.offsetMax = new Vector2(-14, -4);
        return Formatted(text, textId, "", 30, Ink);
    }

    static GameObject BuildTipPanel(RectTransform root)
    {
        var panelRoot = Stretch(root, "TipPanel");
        Image(panelRoot, null, new Color(0.16f, 0.1f, 0.2f, 0.55f), raycast: true);
        var card = Rect(panelRoot, "Card", Centre, new Vector2(0, 30), new Vector2(620, 600));
        Image(card, "UI/panel", Color.white, sliced: true, raycast: true);
        var bulb = Rect(card, "Bulb", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(130, 130));
        Image(bulb, "UI/tip", Color.white);
        var title = Rect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(540, 70));
        Title(title, GameTexts.TipTitle, 58, UiKit.Orange);
        var body = Rect(card, "Body", Centre, new Vector2(0, -30), new Vector2(520, 250));
        var text = Localized(body, GameTexts.TipBody, 31, Ink, bold: false);
        text.resizeTextMinSize = 20;
        var close = Rect(card, "CloseButton", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(280, 104));
        var go = panelRoot.gameObject;
        Button(close, "UI/button_blue", GameTexts.GotIt, 42, () => go.SetActive(false));
        return go;
    }

    // ---- result screen ----

    static ResultUI BuildResult(RectTransform root)
    {
        var rt = Stretch(root, "ResultUI");
        var result = rt.gameObject.AddComponent<ResultUI>();

        // Success panel.
        var success = Stretch(rt, "SuccessUI");
        Image(success, null, new Color(0.16f, 0.1f, 0.2f, 0.5f), raycast: true);
        var card = Rect(success, "Panel", Centre, new Vector2(0, 10), new Vector2(620, 660));
        Image(card, "UI/panel", Color.white, sliced: true, raycast: true);
        AddStars(card);
        var win = Rect(card, "WinText", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(560, 100));
        Title(win, GameTexts.YouWin, 84, UiKit.Pink);
        var complete = Rect(card, "CompleteText", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(560, 100));
        Title(complete, GameTexts.StageClear, 70, UiKit.Orange);
        // Each title carries its own caption, so the bonus stage's result speaks of the bonus stage.
        var sub = Rect(win, "Caption", Centre, new Vector2(0, -72), new Vector2(540, 44));
        Localized(sub, GameTexts.WinCaption, 30, SoftInk, bold: false);
        var bonusSub = Rect(complete, "Caption", Centre, new Vector2(0, -72), new Vector2(540, 44));
        Localized(bonusSub, GameTexts.BonusCaption, 30, SoftInk, bold: false);
        var (icon, coinText) = CoinRow(card, "SuccessCoin", new Vector2(0, 14));
        result.successWinText = win.gameObject;
        result.successCompleteText = complete.gameObject;
        result.successCoinText = coinText;
        result.successCoinIcon = icon;
        // The bonus pops up in the space under the coins.
        result.bonusNumberAnimation = BuildCountNumber(card, new Vector2(120, -100));

        var retry = Rect(card, "RetryButton", new Vector2(0.5f, 0f), new Vector2(-140, 100), new Vector2(250, 110));
        Button(retry, "UI/button_orange", GameTexts.Retry, 44, result.OnClickedRetryButton);
        var next = Rect(card, "NextButton", new Vector2(0.5f, 0f), new Vector2(140, 100), new Vector2(250, 110));
        Button(next, "UI/button_green", GameTexts.Next, 44, result.OnClickedNextButton);
        result.successRetryButton = retry.gameObject;
        result.successNextButton = next.gameObject;
        result.successUI = success.gameObject;

        // Fail panel.
        var fail = Stretch(rt, "FailUI");
        Image(fail, null, new Color(0.12f, 0.1f, 0.22f, 0.55f), raycast: true);
        var failCard = Rect(fail, "Panel", Centre, new Vector2(0, 10), new Vector2(620, 620));
        Image(failCard, "UI/panel", Color.white, sliced: true, raycast: true);
        var oh = Rect(failCard, "Title", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(560, 100));
        Title(oh, GameTexts.OhNo, 84, UiKit.Violet);
        var failSub = Rect(failCard, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -186), new Vector2(540, 44));
        Localized(failSub, GameTexts.LossCaption, 30, SoftInk, bold: false);
        var (_, failCoins) = CoinRow(failCard, "FailCoin", new Vector2(0, 20));
        result.failCoinText = failCoins;
        var failRetry = Rect(failCard, "RetryButton", new Vector2(0.5f, 0f), new Vector2(-140, 100), new Vector2(250, 110));
        Button(failRetry, "UI/button_orange", GameTexts.Retry, 44, result.OnClickedRetryButton);
        var failNext = Rect(failCard, "NextButton", new Vector2(0.5f, 0f), new Vector2(140, 100), new Vector2(250, 110));
        Button(failNext, "UI/button_green", GameTexts.Next, 44, result.OnClickedNextButton);
        result.failUI = fail.gameObject;

        return result;
    }

    /// <summary>Three gold sparkles over the success card's top edge.</summary>
    // Made once: every scene build adds the stars again.
    static readonly (string name, float x, float y, float size)[] Stars = [("Star1", -150, 0, 96), ("Star2", 0, 26, 128), ("Star3", 150, 0, 96)];

    static void AddStars(RectTransform card)
    {
        for (int i = 0; i < Stars.Length; i++)
        {
            var (name, x, y, size) = Stars[i];
            var s = Rect(card, name, new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(size, size));
            Image(s, "FX/star", UiKit.Gold);
            AddLoop(s.gameObject, ScreenClips.Twinkle(i * 0.25f));
        }
    }

    /// <summary>A coin icon with the amount beside it, centred as a pair.</summary>
    static (Transform icon, Text amount) CoinRow(RectTransform card, string name, Vector2 position)
    {
        var row = Rect(card, name, Centre, position, new Vector2(420, 130));
        Image(row, "UI/panel", Color.FromHex("#FFF1D6"), sliced: true);
        var icon = Rect(row, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(72, 0), new Vector2(112, 112));
        Image(icon, "UI/coin", Color.white);
        var amount = Rect(row, "CoinText", new Vector2(0f, 0.5f), new Vector2(140, 0), new Vector2(250, 100), new Vector2(0f, 0.5f));
        var text = Number(amount, "0", 72, CoinBrown, alignment: TextAnchor.MiddleLeft);
        return (icon, text);
    }

    static CountNumberAnimation BuildCountNumber(RectTransform parent, Vector2 position)
    {
        var rt = Rect(parent, "BonusNumber", Centre, position, new Vector2(220, 90));
        rt.gameObject.SetActive(false);
        var count = rt.gameObject.AddComponent<CountNumberAnimation>();

        var plus = Rect(rt, "PlusText", Centre, Vector2.Zero, new Vector2(220, 90));
        count.plusText = Number(plus, "+0", 64, UiKit.Green);
        count.plusTextAnimation = AddCountClip(plus.gameObject, ScreenClips.CountUp());

        var minus = Rect(rt, "MinusText", Centre, Vector2.Zero, new Vector2(220, 90));
        count.minusText = Number(minus, "-0", 64, UiKit.Pink);
        count.minusTextAnimation = AddCountClip(minus.gameObject, ScreenClips.CountDown());

        rt.gameObject.SetActive(true);
        return count;
    }

    static AnimationPlayer AddCountClip(GameObject go, AnimationClip clip)
    {
        var player = go.AddComponent<AnimationPlayer>();
        player.clip = clip;
        player.AddClip(clip);
        player.playAutomatically = false;
        go.AddComponent<AnimationEventHelper>();
        return player;
    }

    static void AddLoop(GameObject go, AnimationClip clip)
    {
        var player = go.AddComponent<AnimationPlayer>();
        player.clip = clip;
        player.playAutomatically = true;
    }

    // ---- coin counter and coins ----

    static (Transform icon, Text text) BuildCoinCounter(RectTransform root)
    {
        var rt = Rect(root, "CoinCounter", new Vector2(1f, 1f), new Vector2(-28, -72), new Vector2(250, 78), new Vector2(1f, 0.5f));
        Image(rt, "UI/panel", new Color(1f, 1f, 1f, 0.94f), sliced: true);
        var icon = Rect(rt, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(8, 2), new Vector2(92, 92));
        Image(icon, "UI/coin", Color.white);
        var textRt = Rect(rt, "HaveCoinText", new Vector2(1f, 0.5f), new Vector2(-22, 2), new Vector2(170, 64), new Vector2(1f, 0.5f));
        var text = Number(textRt, "0", 42, CoinBrown, alignment: TextAnchor.MiddleRight);
        return (icon, text);
    }

    static CoinCollectEffect MakeCoinEffect(RectTransform root, string name)
    {
        var rt = Stretch(root, name);
        var effect = rt.gameObject.AddComponent<CoinCollectEffect>();
        effect.coinTemplate = CoinTemplate();
        return effect;
    }

    /// <summary>The flying coin: one template for the whole run, outside every scene.</summary>
    internal static GameObject CoinTemplate()
    {
        if (_coinTemplate.IsLive()) return _coinTemplate!;
        var go = GameObject.CreateTemplate("Coin", rectTransform: true);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Centre;
        rt.sizeDelta = new Vector2(76, 76);
        var image = go.AddComponent<Image>();
        image.sprite = Sprite("UI/coin");
        image.raycastTarget = false;
        var coin = go.AddComponent<CoinObject>();
        coin.go = go;
        coin.trans = rt;
        coin.image = image;
        _coinTemplate = go;
        return go;
    }

    /// <summary>The scene's "Coin" pool, with coins made up front; the pool manager finds it on first use.</summary>
    static void BuildCoinPool()
    {
        var go = new GameObject(CoinCollectEffect.coinPool + " Pool");
        go.SetActive(false);
        var pool = go.AddComponent<NaSpawnPool>();
        pool.poolName = CoinCollectEffect.coinPool;
        pool._preloadPrefabPools = [new NaPrefabPool(CoinTemplate()) { preloadAmount = CoinPreload }];
        go.SetActive(true);
    }
}
