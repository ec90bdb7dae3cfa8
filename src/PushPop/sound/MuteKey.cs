using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The desktop's mute control: M toggles every sound through the manager, and a small notice says the new state for
/// a moment before it fades. Lives on the manager's object, so it works in every scene.
/// </summary>
public sealed class MuteKey : Behaviour
{
    public KeyCode key = KeyCode.M;
    public float showSeconds = 1.5f;
    public float fadeSeconds = 0.3f;

    [NonSerialized] Text? _label;
    [NonSerialized] Image? _backdrop;
    [NonSerialized] float _shownAt = float.NegativeInfinity;

    /// <summary>The notice's text while it shows, else null.</summary>
    public string? shownText => _label.IsLive() && _label!.gameObject.activeInHierarchy ? _label.text : null;

    protected override void Awake() => BuildNotice();

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) Toggle();
        UpdateNotice();
    }

    /// <summary>Flips the mute state of every sound and shows it.</summary>
    public void Toggle()
    {
        var manager = SoundManager.Instance;
        if (manager is null) return;
        manager.MuteSound("");
        Show(manager.mute ? "Sound off  (M)" : "Sound on  (M)");
    }

    void Show(string text)
    {
        if (!_label.IsLive()) BuildNotice();
        _label!.text = text;
        _shownAt = Time.unscaledTime;
        _backdrop!.transform.parent!.gameObject.SetActive(true);
        UpdateNotice();
    }

    void UpdateNotice()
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

    void BuildNotice()
    {
        var root = GameObject.CreateUI("MuteNotice", transform);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 1000;
        root.AddComponent<CanvasScaler>();

        // Drawn as the HUD's own chips are: a white rounded panel with bold ink text.
        var rect = UiKit.Rect(root.transform, "Backdrop", UiKit.Centre, Vector2.Zero, new Vector2(380f, 92f));
        _backdrop = UiKit.Image(rect, "UI/panel", Color.white, sliced: true);
        var textRect = UiKit.Stretch(rect, "Label");
        textRect.offsetMin = new Vector2(18f, 10f);
        textRect.offsetMax = new Vector2(-18f, -6f);
        _label = UiKit.Label(textRect, "", 38, UiKit.Ink);

        root.SetActive(false);
    }
}
