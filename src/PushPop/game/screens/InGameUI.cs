using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The heads-up display during a match: whose turn it is, the OK button that ends a turn early, the tip button and
/// its one-time guide, the first game's tutorial texts and the bonus banner. It follows the controller's state.
/// </summary>
public sealed class InGameUI : Behaviour
{
    public GameObject? playerTurnText;
    public GameObject? tapNotice;
    public GameObject? tapText;
    public GameObject? winText;
    public GameObject? bonusText;
    public GameObject? disableOkButton;
    public Button? okButton;
    public Button? tipButton;
    public ChangeImageAlphaWithChild? tipGuideImage;
    [NonSerialized] public bool init;
    [NonSerialized] public Sequence? tipGuideTween;

    protected override void Awake()
    {
        if (okButton.IsLive()) okButton!.onClick.AddListener(OnClickOk);
        if (tipButton.IsLive()) tipButton!.onClick.AddListener(OnClickTip);
        GameController.Instance?.onChangeGameState.AddListener(OnChangeGameState);
    }

    public void OnChangeGameState(GameState state)
    {
        _ = state;
        init = true;
    }

    public void OnTouchPopBubble()
    {
    }

    public void OnClickOk()
    {
        if (okButton.IsLive()) okButton!.gameObject.SetActive(false);
        GameController.Instance?.ChangeNpcTurn();
    }

    public void OnClickTip()
    {
        var gc = GameController.Instance;
        if (gc is not null && gc.tipUI.IsLive()) gc.tipUI!.SetActive(true);
    }
}
