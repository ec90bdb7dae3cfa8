using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A modal message box over every scene: title, message and OK. It swallows the input beneath it; OK or Escape closes
/// it, and alerts asked for while one is showing wait their turn.
/// </summary>
internal sealed class AlertBox : Behaviour
{
    static AlertBox? _instance;

    readonly Queue<(string title, string message)> _waiting = new();
    GameObject? _root;
    readonly Action _onBack;

    public AlertBox() => _onBack = Close;
    Text? _title, _message;

    /// <summary>Whether an alert is showing.</summary>
    public bool showing => _root.IsLive() && _root!.activeSelf;

    /// <summary>The title and message showing, or null.</summary>
    public (string title, string message)? current => showing ? (_title!.text, _message!.text) : null;

    /// <summary>The live box, if one was made.</summary>
    public static AlertBox? instance => _instance.IsLive() ? _instance : null;

    /// <summary>Shows an alert, or queues it behind the one showing; returns at once.</summary>
    public static void Show(string title, string message)
    {
        if (!_instance.IsLive())
        {
            var go = new GameObject("AlertBox");
            DontDestroyOnLoad(go);
            _instance = go.AddComponent<AlertBox>();
        }
        _instance!._waiting.Enqueue((title ?? "", message ?? ""));
        if (!_instance.showing) _instance.ShowNext();
    }

    /// <summary>Closes the alert showing and shows the next waiting one.</summary>
    public void Close()
    {
        if (!showing) return;
        _root!.SetActive(false);
        if (Vantle.Utility.InputManager.CheckInstance) Vantle.Utility.InputManager.Instance!.UnRegistKeyBackClickedEvent(_onBack);
        ShowNext();
    }

    void ShowNext()
    {
        if (!_waiting.TryDequeue(out var next)) return;
        if (!_root.IsLive()) Build();
        _title!.text = next.title;
        _message!.text = next.message;
        _root!.SetActive(true);
        // On top of the back-key stack while showing: Escape closes the alert, not what lies beneath it.
        Vantle.Utility.InputManager.Instance?.RegistKeyBackClickedEvent(_onBack);
    }

    protected override void OnDestroy()
    {
        if (Vantle.Utility.InputManager.CheckInstance) Vantle.Utility.InputManager.Instance!.UnRegistKeyBackClickedEvent(_onBack);
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    void Build()
    {
        var go = GameObject.CreateUI("AlertCanvas", transform);
        go.layer = LayerMask.NameToLayer("UI");
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 1000;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(750, 1334);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.matchWidthOrHeight = 0.5f;
        var root = (RectTransform)go.transform;

        // The dimmer is a raycast target over the whole window: taps meant for the game below land on it.
        UiKit.Image(UiKit.Stretch(root, "Dimmer"), null, new Color(0.16f, 0.1f, 0.2f, 0.55f), raycast: true);
        var card = UiKit.Rect(root, "Card", UiKit.Centre, Vector2.Zero, new Vector2(600, 460));
        UiKit.Image(card, "UI/panel", Color.white, sliced: true, raycast: true);
        _title = UiKit.Label(UiKit.Rect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(520, 70)), "", 46, UiKit.Ink);
        var messageRt = UiKit.Rect(card, "Message", UiKit.Centre, new Vector2(0, 10), new Vector2(520, 200));
        _message = UiKit.Label(messageRt, "", 30, UiKit.SoftInk, bold: false);
        var ok = UiKit.Rect(card, "OK", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(240, 100));
        UiKit.Button(ok, "UI/button_green", GameTexts.Ok, 44, Close);
        _root = go;
    }
}
