using System.Numerics;
using Engine;
using Engine.Gui;
using Engine.UI;

namespace Vantle;

/// <summary>Severity of a console message.</summary>
public enum MsgType
{
    Normal = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>
/// Hidden developer console drawn with the immediate GUI: a text input with "CLOSE", the newest 50 messages coloured
/// by severity, and the buttons a title draws in <see cref="SetEasterEggButtons"/>. While open, a transparent image
/// over its canvas swallows the UI's touches. It hands its skin and banner height to <see cref="DebugLogSystem"/>.
/// </summary>
public class EasterEgg : Behaviour
{
    /// <summary>The most messages kept.</summary>
    public const int MAX_MSG_COUNT = 50;

    /// <summary>Styles for the console and the log overlay; without it the engine's default skin is used.</summary>
    public GUISkin? customSkin;
    /// <summary>Text colour of warning messages.</summary>
    public Color warningMsgColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    /// <summary>Text colour of error messages.</summary>
    public Color errorMsgColor = new(1f, 0f, 0f, 1f);
    /// <summary>The button that opens the console (a secret hot spot when hidden).</summary>
    public Button? easterButton;
    /// <summary>Make the button's image fully transparent at creation; it keeps working.</summary>
    public bool hideButtonAtCreation = true;
    /// <summary>GUI units kept free at the bottom for a banner.</summary>
    public float bannerHeight;

    Image? _touchLockImage;
    GUIStyle? _errorStyle, _warningStyle;
    bool _isEasterEggPopup;
    Vector2 _msgScrollPosition;
    Vector2 _btnScrollPosition;
    string _stringToEdit = "";
    readonly List<(MsgType type, string text)> _msgList = new();
    Rect _targetCamRect;
    Matrix4x4 _guiMatrix;
    Rect _guiArea;
    float _scrollViewHeight;

    /// <summary>Whether the console is open.</summary>
    public bool isOpen => _isEasterEggPopup;
    /// <summary>The messages, oldest first.</summary>
    public IReadOnlyList<(MsgType type, string text)> messages => _msgList;
    /// <summary>The touch-blocking image, or null without a canvas above.</summary>
    public Image? touchLockImage => _touchLockImage;
    /// <summary>The console's area in GUI units.</summary>
    public Rect guiArea => _guiArea;
    /// <summary>The GUI transform in use.</summary>
    public Matrix4x4 guiMatrix => _guiMatrix;
    /// <summary>Height of the button area in GUI units.</summary>
    public float scrollViewHeight => _scrollViewHeight;
    /// <summary>The input row's text.</summary>
    public string inputText { get => _stringToEdit; set => _stringToEdit = value ?? ""; }

    protected override void Awake()
    {
        CreateTouchLockImage();
        if (easterButton.IsLive())
        {
            if (easterButton!.onClick.GetPersistentEventCount() == 0) easterButton.onClick.AddListener(ShowEasterEggButton);
            if (hideButtonAtCreation)
            {
                var image = easterButton.GetComponent<Image>();
                if (image.IsLive()) image!.color = new Color(0, 0, 0, 0);
            }
        }
        // The message styles are made when a message is first drawn (StyleFor, under the custom skin): most consoles
        // never open, and every match scene has one.
        SetGUIArea();
        var overlay = DebugLogSystem.Instance;
        if (overlay.IsLive())
        {
            overlay!.customSkin = customSkin;
            overlay.bannerHeight = bannerHeight;
            overlay.SetGUIArea();
        }
    }

    /// <summary>Makes the "TouchLock" image stretched over the enclosing canvas as its last child, disabled.</summary>
    public void CreateTouchLockImage()
    {
        var canvas = GetComponentInParent<Canvas>(true);
        if (!canvas.IsLive()) return;
        var go = GameObject.CreateUI("TouchLock");
        var rt = (RectTransform)go.transform;
        rt.SetParent(canvas!.transform, false);
        rt.localPosition = Vector3.Zero;
        rt.localScale = Vector3.One;
        rt.anchoredPosition = Vector2.Zero;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        rt.SetAsLastSibling();
        _touchLockImage = go.AddComponent<Image>();
        _touchLockImage.color = new Color(0, 0, 0, 0);
        _touchLockImage.enabled = false;
    }

    /// <summary>Recomputes the GUI transform, area and button-area height when the main camera's viewport changed.</summary>
    public void SetGUIArea()
    {
        var viewport = GuiViewportArea.CurrentViewport();
        if (viewport == _targetCamRect) return;
        _targetCamRect = viewport;
        GuiViewportArea.Compute(viewport, out _guiMatrix, out _guiArea);
        _scrollViewHeight = _guiArea.height - 480f - bannerHeight;
    }

    /// <summary>Opens the console (the console button's click handler).</summary>
    public virtual void ShowEasterEggButton()
    {
        if (_isEasterEggPopup) return;
        if (easterButton.IsLive()) easterButton!.gameObject.SetActive(false);
        if (_touchLockImage.IsLive()) _touchLockImage!.enabled = true;
        SetGUIArea();
        _isEasterEggPopup = true;
        var overlay = DebugLogSystem.Instance;
        if (overlay.IsLive()) overlay!.showDebugLog = false;
    }

    /// <summary>Closes the console (the "CLOSE" button).</summary>
    public virtual void HideEasterEggButton()
    {
        if (!_isEasterEggPopup) return;
        if (easterButton.IsLive()) easterButton!.gameObject.SetActive(true);
        if (_touchLockImage.IsLive()) _touchLockImage!.enabled = false;
        _isEasterEggPopup = false;
    }

    /// <summary>Shows the log overlay and closes the console.</summary>
    public void ShowDebugLog()
    {
        var overlay = DebugLogSystem.Instance;
        if (overlay.IsLive()) overlay!.showDebugLog = true;
        HideEasterEggButton();
    }

    /// <summary>Draws a title's buttons with <see cref="AddButton"/> and <see cref="AddTextFieldButton"/>; called in every pass inside the button area.</summary>
    protected virtual void SetEasterEggButtons() { }

    /// <summary>Draws a button; calls onClick at once when it was clicked in this pass.</summary>
    public void AddButton(string title, Action? onClick)
    {
        if (GUILayout.Button(title) && onClick is not null) onClick();
    }

    /// <summary>Draws a button that, when clicked, hands the input text to onClick and then empties the input.</summary>
    public void AddTextFieldButton(string title, Action<string>? onClick)
    {
        if (!GUILayout.Button(title)) return;
        onClick?.Invoke(_stringToEdit);
        _stringToEdit = "";
    }

    /// <summary>Appends a message, keeping the newest 50.</summary>
    public void AddMessage(string text, MsgType type)
    {
        _msgList.Add((type, text));
        if (_msgList.Count > MAX_MSG_COUNT) _msgList.RemoveRange(0, _msgList.Count - MAX_MSG_COUNT);
    }

    /// <summary>Appends a warning message.</summary>
    public void AddWarningMessage(string text) => AddMessage(text, MsgType.Warning);

    /// <summary>Appends an error message.</summary>
    public void AddErrorMessage(string text) => AddMessage(text, MsgType.Error);

    // The skin's label in the message colour (drawing sets the custom skin first, when there is one).
    GUIStyle StyleFor(MsgType type)
    {
        if (type == MsgType.Normal) return GUI.skin.label;
        ref var made = ref type == MsgType.Error ? ref _errorStyle : ref _warningStyle;
        if (made is null)
        {
            made = new GUIStyle(GUI.skin.label);
            made.normal.textColor = type == MsgType.Error ? errorMsgColor : warningMsgColor;
        }
        return made;
    }

    protected override void OnGUI()
    {
        if (!_isEasterEggPopup) return;
        if (customSkin is not null) GUI.skin = customSkin;
        GUI.matrix = _guiMatrix;
        var box = GUI.skin.box;
        GUILayout.BeginArea(_guiArea);
        GUILayout.BeginHorizontal(box);
        GUILayout.Space(10);
        GUILayout.BeginVertical();

        GUILayout.BeginHorizontal(box);
        GUILayout.Space(10);
        GUILayout.Label("Input", GUILayout.Width(200));
        _stringToEdit = GUILayout.TextField(_stringToEdit);
        if (GUILayout.Button("CLOSE")) HideEasterEggButton();
        GUILayout.EndHorizontal();

        _msgScrollPosition = GUILayout.BeginScrollView(_msgScrollPosition, box, GUILayout.Width(720), GUILayout.Height(375));
        for (int i = _msgList.Count - 1; i >= 0; i--)
        {
            var (type, text) = _msgList[i];
            GUILayout.Label(text, StyleFor(type));
        }
        GUILayout.EndScrollView();

        _btnScrollPosition = GUILayout.BeginScrollView(_btnScrollPosition, box, GUILayout.Width(720), GUILayout.Height(_scrollViewHeight));
        SetEasterEggButtons();
        GUILayout.EndScrollView();

        GUILayout.Space(10);
        GUILayout.EndVertical();
        GUILayout.Space(10);
        GUILayout.EndHorizontal();
        GUILayout.EndArea();
    }
}
