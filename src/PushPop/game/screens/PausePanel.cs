using Engine;
using Engine.UI;
using Vantle.Utility;

/// <summary>
/// The match's pause panel: the back key (Escape) opens it over the match unless the result screen is up, the game's
/// time stops while it is open, and the back key or Resume closes it. Its buttons are a list of entries, each a
/// caption (asked again whenever the panel refreshes) and an action, so a new one is one more entry.
/// </summary>
public sealed class PausePanel : Behaviour
{
    /// <summary>One button of the panel: its caption (a text id of the string table), read on every refresh, and what a press does.</summary>
    public sealed class Entry
    {
        public required string name;
        public required Func<int> caption;
        public required Action<PausePanel> onClick;
        public Text? label;
    }

    /// <summary>The overlay shown while paused.</summary>
    public GameObject? panel;
    public GameController? controller;
    /// <summary>The panel's buttons, top to bottom.</summary>
    public List<Entry> entries = new();

    [NonSerialized] bool _open;
    [NonSerialized] float _savedTimeScale = 1f;
    [NonSerialized] Action? _openHandler, _closeHandler;

    /// <summary>The panel is showing and the game's time is stopped.</summary>
    public bool isOpen => _open;

    protected override void OnEnable()
    {
        _openHandler ??= OnBackInMatch;
        InputManager.Instance?.RegistKeyBackClickedEvent(_openHandler);
    }

    protected override void OnDisable()
    {
        Close();
        if (InputManager.CheckInstance) InputManager.Instance!.UnRegistKeyBackClickedEvent(_openHandler);
    }

    void OnBackInMatch()
    {
        // The result screen has its own buttons and no way back into the match.
        if (controller.IsLive() && controller!.curGameState is GameState.GameOver or GameState.Result) return;
        // Nor while the loading screen still covers a match that has just been built.
        if (Vantle.SceneManager.CheckInstance && Vantle.SceneManager.Instance!.isChanging) return;
        Open();
    }

    /// <summary>Shows the panel and stops the game's time; its own back-key handler goes on top.</summary>
    public void Open()
    {
        if (_open) return;
        _open = true;
        _savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        Refresh();
        if (panel.IsLive()) panel!.SetActive(true);
        // A run-long notice sits in the middle of the screen, over the panel's buttons.
        if (ScreenNotice.CheckInstance) ScreenNotice.Instance!.SetCovered(true);
        _closeHandler ??= Close;
        InputManager.Instance?.RegistKeyBackClickedEvent(_closeHandler);
    }

    /// <summary>Hides the panel, gives the game its time back and removes the panel's back-key handler.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        Time.timeScale = _savedTimeScale;
        if (panel.IsLive()) panel!.SetActive(false);
        if (ScreenNotice.CheckInstance) ScreenNotice.Instance!.SetCovered(false);
        if (InputManager.CheckInstance) InputManager.Instance!.UnRegistKeyBackClickedEvent(_closeHandler);
    }

    /// <summary>Presses the entry of that name, as its button does.</summary>
    public void Press(string name)
    {
        foreach (var e in entries)
            if (e.name == name)
            {
                e.onClick(this);
                if (this.IsLive()) Refresh();
                return;
            }
    }

    /// <summary>Sets every button's caption from its entry.</summary>
    public void Refresh()
    {
        foreach (var e in entries)
        {
            if (!e.label.IsLive()) continue;
            int id = e.caption();
            var localized = e.label!.GetComponent<Vantle.Localization.LocalizationTextBase>();
            if (localized is null) e.label.text = Vantle.Localization.LocalizationManager.Instance?.GetString(id) ?? "";
            else if (localized.StringNumber != id)
            {
                // The label follows language changes by itself; only a new caption needs a refresh.
                localized.StringNumber = id;
                localized.RefreshText();
            }
        }
    }

    // A caption may follow state changed elsewhere while the panel is up (the M key mutes too).
    protected override void Update()
    {
        if (_open) Refresh();
    }

    /// <summary>Turns every sound on or off.</summary>
    public void ToggleSound() => SoundManager.Instance?.MuteSound("");

    /// <summary>Plays the current level again from its start.</summary>
    public void RestartLevel()
    {
        var level = controller.IsLive() ? controller!.curLevel : -1;
        Close();
        if (level > 0) Player.Instance?.PlayLevel(level);
        var scene = controller.IsLive() ? controller!.gameObject.scene : Scenes.GetActiveScene();
        Scenes.LoadScene(scene.buildIndex);
    }

    /// <summary>Ends the game in order, as closing the window does.</summary>
    public void Quit()
    {
        Close();
        Application.Quit();
    }
}
