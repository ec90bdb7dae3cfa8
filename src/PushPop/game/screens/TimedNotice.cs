using System.Numerics;
using Engine;
using Engine.UI;
using Vantle.Localization;

/// <summary>
/// A small notice mid-screen that shows one text of the string table for a moment, then fades: the desktop keys
/// (mute, language) say their new state with it. It builds its own overlay canvas under its object.
/// </summary>
public sealed class TimedNotice : Behaviour
{
    public float showSeconds = 1.5f;
    public float fadeSeconds = 0.3f;

    [NonSerialized] Text? _label;
    [NonSerialized] LocalizationText? _localized;
    [NonSerialized] Image? _backdrop;
    [NonSerialized] float _shownAt = float.NegativeInfinity;

    /// <summary>The notice's text while it shows, else null.</summary>
    public string? shownText => _label.IsLive() && _label!.gameObject.activeInHierarchy ? _label.text : null;

    protected override void Awake() => Build();

    protected override void Update() => Fade();

    /// <summary>Shows the table's text of an id, in the current language, from now on.</summary>
    public void Show(int textId)
    {
        if (!_label.IsLive()) Build();
        GameTexts.Load();
        _localized!.StringNumber = textId;
        _shownAt = Time.unscaledTime;
        _backdrop!.transform.parent!.gameObject.SetActive(true);
        _localized.RefreshText();
        Fade();
    }

    void Fade()
    {
        if (!_label.IsLive() || !_backdrop.IsLive()) return;
        var root = _backdrop!.transform.parent!.gameObject;
        if (!root.activeSelf) return;
        float age = Time.unscaledTime - _shownAt;
        float a = age <= showSeconds ? 1f : 1f - (age - showSeconds) / Math.Max(1e-3f, fadeSeconds);
        if (a <= 0f)
        {
            root.SetActive(false);
            return;
        }
        _label!.alpha = a;
        _backdrop.alpha = 0.96f * a;
    }

    void Build()
    {
        GameTexts.Load();
        var root = GameObject.CreateUI("Notice", transform);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 1000;
        root.AddComponent<CanvasScaler>();

        // Drawn as the HUD's own chips are: a white rounded panel with bold ink text, mid-screen.
        var rect = UiKit.Rect(root.transform, "Backdrop", UiKit.Centre, Vector2.Zero, new Vector2(380f, 92f));
        _backdrop = UiKit.Image(rect, "UI/panel", Color.white, sliced: true);
        var textRect = UiKit.Stretch(rect, "Label");
        textRect.offsetMin = new Vector2(18f, 10f);
        textRect.offsetMax = new Vector2(-18f, -6f);
        _label = UiKit.Label(textRect, "", 38, UiKit.Ink);
        _localized = UiKit.Localize(_label, GameTexts.SoundOn);
        // Shown on demand only: a language change while it is hidden refreshes it at the next show.
        _localized._autoLocalization = false;

        root.SetActive(false);
    }
}
