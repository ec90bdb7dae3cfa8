using System.Numerics;
using Engine;
using Engine.Gui;
using Vantle.Utility;

namespace Vantle;

/// <summary>
/// On-screen log panel: the lines a title hands it through <see cref="AddLog"/>, newest on top, with a "CLOSE" button.
/// The debug console gives it its skin and area and switches it on and off; it does not listen to the engine's log.
/// </summary>
public class DebugLogSystem : Singleton<DebugLogSystem>
{
    /// <summary>The log lines, oldest first; uncapped.</summary>
    public List<string> logs = new();
    /// <summary>Style set for drawing; set by the console.</summary>
    public GUISkin? customSkin;
    Rect _targetCamRect;
    Matrix4x4 _guiMatrix;
    Rect _guiArea;
    float _scrollViewHeight;
    /// <summary>Held for the console; the panel's own layout does not use it.</summary>
    public float bannerHeight;
    Vector2 _msgScrollPosition;
#pragma warning disable CS0169, IDE0044 // kept in the record's layout; the panel has no button area to scroll
    Vector2 _btnScrollPosition;
#pragma warning restore CS0169, IDE0044
    /// <summary>Whether the panel is drawn.</summary>
    public bool showDebugLog;

    /// <summary>The panel's area in GUI units (empty until <see cref="SetGUIArea"/> ran).</summary>
    public Rect guiArea => _guiArea;
    /// <summary>The GUI transform in use.</summary>
    public Matrix4x4 guiMatrix => _guiMatrix;
    /// <summary>Area height minus 480: computed for the console's layout, unused by the panel.</summary>
    public float scrollViewHeight => _scrollViewHeight;

    /// <summary>Runs the singleton's creation step, then hides the panel.</summary>
    protected override void Awake()
    {
        base.Awake();
        showDebugLog = false;
    }

    /// <summary>Appends a line.</summary>
    public void AddLog(string msg) => logs.Add(msg);

    /// <summary>Toggles the panel (the "CLOSE" button calls it).</summary>
    public virtual void HideDebugLog() => showDebugLog = !showDebugLog;

    /// <summary>Recomputes the GUI transform and area when the main camera's viewport changed.</summary>
    public void SetGUIArea()
    {
        var viewport = GuiViewportArea.CurrentViewport();
        if (viewport == _targetCamRect) return;
        _targetCamRect = viewport;
        GuiViewportArea.Compute(viewport, out _guiMatrix, out _guiArea);
        _scrollViewHeight = _guiArea.height - 480f;
    }

    /// <summary>Draws a button; calls onClick at once when it was clicked in this pass.</summary>
    public void AddButton(string title, Action? onClick)
    {
        if (GUILayout.Button(title) && onClick is not null) onClick();
    }

    protected override void OnGUI()
    {
        if (!showDebugLog) return;
        if (customSkin is not null) GUI.skin = customSkin;
        GUI.matrix = _guiMatrix;
        GUILayout.BeginArea(_guiArea);
        GUILayout.BeginHorizontal(GUI.skin.box);
        if (GUILayout.Button("CLOSE")) HideDebugLog();
        GUILayout.EndHorizontal();
        _msgScrollPosition = GUILayout.BeginScrollView(_msgScrollPosition, GUI.skin.box, GUILayout.Width(720), GUILayout.Height(Screen.height));
        for (int i = logs.Count - 1; i >= 0; i--) GUILayout.Label(logs[i]);
        GUILayout.EndScrollView();
        GUILayout.EndArea();
    }
}
