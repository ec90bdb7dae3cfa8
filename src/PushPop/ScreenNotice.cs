using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A box in the middle of the screen for what the player must know about this run (no level loads, progress will
/// not be saved). A message shows for a while or for the rest of the run; several stack one per line. It takes no
/// touches, so play goes on under it. Kept across scene changes.
/// </summary>
public sealed class ScreenNotice : Vantle.Utility.Singleton<ScreenNotice>
{
    /// <summary>Seconds over which a timed message fades before it goes.</summary>
    public const float FadeSeconds = 0.5f;

    [NonSerialized] Text? _label;
    [NonSerialized] Image? _backdrop;
    [NonSerialized] readonly List<(string text, float until)> _shown = new();
    [NonSerialized] bool _covered;

    /// <summary>The lines on show, oldest first.</summary>
    public IReadOnlyList<string> messages => _shown.ConvertAll(m => m.text);

    /// <summary>Adds a message that stays on screen for the rest of the run; the same text is shown once.</summary>
    public void ShowSticky(string text) => Show(text, float.PositiveInfinity);

    /// <summary>Shows a message for the given seconds (unscaled time); a text already on show keeps its place.</summary>
    public void Show(string text, float seconds)
    {
        if (_shown.Exists(m => m.text == text)) return;
        _shown.Add((text, Time.unscaledTime + seconds));
        Refresh();
    }

    /// <summary>
    /// Steps aside while a panel the player must read fills the middle of the screen (the pause panel); messages keep
    /// their time and show again once it closes.
    /// </summary>
    public void SetCovered(bool covered)
    {
        if (_covered == covered) return;
        _covered = covered;
        if (_label.IsLive()) _label!.transform.parent!.gameObject.SetActive(_shown.Count > 0 && !_covered);
    }

    /// <summary>Whether a panel keeps the messages out of sight.</summary>
    public bool isCovered => _covered;

    protected override void Update()
    {
        if (_shown.Count == 0) return;
        float now = Time.unscaledTime;
        if (_shown.RemoveAll(m => m.until <= now) > 0) Refresh();
        if (!_label.IsLive() || _shown.Count == 0) return;
        // The box fades with the message that lasts longest.
        float left = float.NegativeInfinity;
        foreach (var m in _shown) left = Math.Max(left, m.until - now);
        float a = Math.Clamp(left / FadeSeconds, 0f, 1f);
        _label!.alpha = a;
        _backdrop!.alpha = 0.85f * a;
    }

    void Refresh()
    {
        if (!_label.IsLive()) Build();
        _label!.text = string.Join("\n", messages);
        _label.transform.parent!.gameObject.SetActive(_shown.Count > 0 && !_covered);
    }

    void Build()
    {
        var root = GameObject.CreateUI("ScreenNotice", transform);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 1001;
        root.AddComponent<CanvasScaler>();

        var strip = GameObject.CreateUI("Strip", root.transform);
        var rect = (RectTransform)strip.transform;
        rect.anchorMin = new Vector2(0f, 0.5f);
        rect.anchorMax = new Vector2(1f, 0.5f);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(-40f, 170f);
        _backdrop = strip.AddComponent<Image>();
        _backdrop.color = new Color(0.55f, 0.05f, 0.1f, 0.85f);
        _backdrop.raycastTarget = false;

        var text = GameObject.CreateUI("Label", strip.transform);
        var textRect = (RectTransform)text.transform;
        textRect.anchorMin = Vector2.Zero;
        textRect.anchorMax = Vector2.One;
        textRect.sizeDelta = new Vector2(-24f, -12f);
        _label = text.AddComponent<Text>();
        _label.fontSize = 30;
        _label.alignment = TextAnchor.MiddleCenter;
        _label.color = Color.white;
        _label.raycastTarget = false;
        _label.transform.parent!.gameObject.SetActive(false);
    }
}
