using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The heads-up display during a match: whose turn it is, the OK button that ends a turn early, the tip button and
/// its one-time guide, the first game's tutorial texts and the bonus banner. It follows the controller's state.
/// Every reference may be left unset; an unset one is skipped.
/// </summary>
public sealed class InGameUI : Behaviour
{
    public GameObject? playerTurnText;
    /// <summary>The badge that says it is the computer's turn, shown while the computer plays.</summary>
    public GameObject? npcTurnText;
    /// <summary>The tutorial strip's line for the computer's turn.</summary>
    public GameObject? npcText;
    public GameObject? tapNotice;
    public GameObject? tapText;
    public GameObject? winText;
    public GameObject? bonusText;
    public GameObject? disableOkButton;
    public Button? okButton;
    public Button? tipButton;
    public ChangeImageAlphaWithChild? tipGuideImage;

    /// <summary>Set once the first state change of the match has been handled.</summary>
    [NonSerialized] public bool init;

    /// <summary>The guide's running fade, or null when idle.</summary>
    [NonSerialized] public Sequence? tipGuideTween;

    // The controller is looked up, never created: a HUD without a match has nothing to follow.
    static GameController? controller =>
        GameController.CheckInstance || FindObjectOfType<GameController>() is not null ? GameController.Instance : null;

    protected override void Awake()
    {
        if (okButton.IsLive()) okButton!.onClick.AddListener(OnClickOk);
        if (tipButton.IsLive()) tipButton!.onClick.AddListener(OnClickTip);
        controller?.onChangeGameState.AddListener(OnChangeGameState);
    }

    protected override void OnDestroy()
    {
        if (tipGuideTween is { } t && t.IsActive()) t.Kill();
        tipGuideTween = null;
    }

    public void OnChangeGameState(GameState state)
    {
        var gc = controller;
        gc?.onTouchPopBubble.RemoveListener(onTouchPop);
        var player = Player.Instance;

        if (state != GameState.Bonus)
        {
            if (!init)
            {
                SetActive(bonusText, false);
                if (tipButton.IsLive()) tipButton!.gameObject.SetActive(true);
                if (tipGuideImage.IsLive()) StartTipGuide(player);
                SetActive(tapNotice, player is not null && !player.showTutorial);
            }

            bool myTurn = state == GameState.MyTurn;
            bool npcTurn = state == GameState.NpcTurn;
            SetActive(playerTurnText, myTurn);
            SetActive(npcTurnText, npcTurn);
            SetActive(disableOkButton, myTurn);
            if (okButton.IsLive()) okButton!.gameObject.SetActive(false);
            if (myTurn) gc?.onTouchPopBubble.AddListener(onTouchPop);

            if (player is not null && !player.showTutorial)
            {
                bool late = gc is not null && gc.turnCount >= 3;
                SetActive(npcText, npcTurn);
                SetActive(winText, late && !npcTurn);
                SetActive(tapText, !late && !npcTurn);
            }
        }
        else if (!init)
        {
            SetActive(playerTurnText, false);
            SetActive(npcTurnText, false);
            SetActive(tapNotice, false);
            SetActive(bonusText, true);
            SetActive(disableOkButton, false);
            if (okButton.IsLive()) okButton!.gameObject.SetActive(false);
            if (tipButton.IsLive()) tipButton!.gameObject.SetActive(false);
            if (tipGuideImage.IsLive()) tipGuideImage!.gameObject.SetActive(false);
        }

        init = true;
    }

    /// <summary>Hides every part that belongs to a match in play, for a scene in which no level could be loaded.</summary>
    public void HideMatchParts()
    {
        foreach (var part in new[] { playerTurnText, npcTurnText, npcText, tapNotice, bonusText, disableOkButton })
            SetActive(part, false);
        if (okButton.IsLive()) okButton!.gameObject.SetActive(false);
        if (tipButton.IsLive()) tipButton!.gameObject.SetActive(false);
        if (tipGuideTween is { } t && t.IsActive()) t.Kill();
        tipGuideTween = null;
        if (tipGuideImage.IsLive()) tipGuideImage!.gameObject.SetActive(false);
        init = true;
    }

    void StartTipGuide(Player? player)
    {
        var guide = tipGuideImage!;
        if (tipGuideTween is { } running && running.IsActive()) running.Kill();
        tipGuideTween = null;
        if (player is null || player.showGameTipNotice)
        {
            guide.gameObject.SetActive(false);
            return;
        }
        guide.gameObject.SetActive(true);
        guide.SetAlpha(0f);
        tipGuideTween = Tweens.Sequence()
            .Append(Tweens.To(guide.GetAlpha, guide.SetAlpha, 1f, 0.5f).SetEase(Ease.InCubic))
            .AppendInterval(3f)
            .Append(Tweens.To(guide.GetAlpha, guide.SetAlpha, 0f, 1f))
            .OnComplete(() =>
            {
                if (guide.IsLive()) guide.gameObject.SetActive(false);
                tipGuideTween = null;
            });
        player.SetShowGameTipNotice();
    }

    // One delegate for every turn's add and remove, instead of a new one at each.
    Action onTouchPop => _onTouchPop ??= OnTouchPopBubble;
    [NonSerialized] Action? _onTouchPop;

    public void OnTouchPopBubble()
    {
        controller?.onTouchPopBubble.RemoveListener(onTouchPop);
        if (okButton.IsLive()) okButton!.gameObject.SetActive(true);
        SetActive(disableOkButton, false);
    }

    public void OnClickOk()
    {
        if (okButton.IsLive()) okButton!.gameObject.SetActive(false);
        controller?.ChangeNpcTurn();
    }

    public void OnClickTip()
    {
        var gc = controller;
        if (gc is not null && gc.tipUI.IsLive()) gc.tipUI!.SetActive(true);
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (go.IsLive()) go!.SetActive(on);
    }
}
