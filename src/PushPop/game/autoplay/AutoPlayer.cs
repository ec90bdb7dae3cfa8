using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Plays the player's side of matches through the ordinary input path: taps a random remaining bubble at its screen
/// position, now and then ends a turn early as the OK button does, and on the result screen presses Next (now and
/// then Retry) so that match follows match.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    public GameController? controller;

    /// <summary>Seconds between the bot's own taps: slow enough that each pop shows.</summary>
    public float tapInterval = 0.3f;

    /// <summary>Chance that a player turn stops after one or two pops instead of three.</summary>
    public float earlyEndChance = 0.25f;

    /// <summary>Chance of Retry instead of Next on the result screen.</summary>
    public float retryChance = 0.2f;

    /// <summary>Seconds to let the result screen settle before a button is pressed.</summary>
    public float resultDelay = 0.6f;

    /// <summary>Without a result screen that offers a button by then, the bot reloads the match as Next would.</summary>
    public float resultTimeout = 8f;

    // A generator of its own, seeded from the shared one, so the bot's choices do not shift the game's draws.
    [NonSerialized] System.Random? _rng;
    [NonSerialized] float _wait;
    [NonSerialized] int _turn = -1;
    [NonSerialized] int _popsThisTurn;
    [NonSerialized] int _stopAfter = 3;
    [NonSerialized] float _resultTime;
    [NonSerialized] bool _pressed;
    [NonSerialized] bool _listening;

    System.Random rng => _rng ??= new System.Random(Random.Range(0, int.MaxValue));

    protected override void OnDisable()
    {
        if (_listening && controller.IsLive()) controller!.onTouchPopBubble.RemoveListener(OnPlayerPop);
        _listening = false;
    }

    void OnPlayerPop() => _popsThisTurn++;

    protected override void Update()
    {
        if (!controller.IsLive()) return;
        var gc = controller!;
        if (!_listening)
        {
            gc.onTouchPopBubble.AddListener(OnPlayerPop);
            _listening = true;
        }
        // A tap in flight finishes before the next decision.
        if (Input.scripted.pendingFrames > 0) return;

        switch (gc.curGameState)
        {
            case GameState.MyTurn:
            case GameState.Bonus:
                PlayTurn(gc);
                break;
            case GameState.GameOver:
            case GameState.Result:
                OnResultScreen(gc);
                break;
        }
    }

    void PlayTurn(GameController gc)
    {
        bool bonus = gc.curGameState == GameState.Bonus;
        int turn = bonus ? 0 : gc.turnCount;
        if (turn != _turn)
        {
            _turn = turn;
            _popsThisTurn = 0;
            _stopAfter = !bonus && rng.NextDouble() < earlyEndChance ? rng.Next(1, 3) : 3;
            _wait = tapInterval;
        }
        _wait -= Time.deltaTime;
        if (_wait > 0) return;
        _wait = tapInterval;

        if (!bonus && _popsThisTurn >= _stopAfter && gc.remainPopCount > 0)
        {
            // The HUD's OK button if it is on screen, through the same touch path as a finger; else what it calls.
            if (ScreenCentre(Pressable(FindObjectOfType<InGameUI>()?.okButton)) is { } ok) Input.scripted.Tap(ok);
            else gc.ChangeNpcTurn();
            _stopAfter = int.MaxValue;
            return;
        }

        var frame = gc.curBubbleFrame;
        var cam = gc.cam;
        if (frame?.bubbles is not { Count: > 0 } bubbles || !cam.IsLive()) return;
        var target = bubbles[rng.Next(0, bubbles.Count)];
        var p = cam!.WorldToScreenPoint(target.contactPoint);
        if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X >= Screen.width || p.Y >= Screen.height) return;
        Input.scripted.Tap(new Vector2(p.X, p.Y));
    }

    void OnResultScreen(GameController gc)
    {
        if (_pressed) return;
        _resultTime += Time.deltaTime;
        if (_resultTime < resultDelay) return;

        bool retry = rng.NextDouble() < retryChance;
        var button = FindResultButton(gc.resultUI, retry) ?? FindResultButton(gc.resultUI, !retry);
        if (ScreenCentre(button) is { } at)
        {
            Input.scripted.Tap(at);
            _pressed = true;
            return;
        }
        if (_resultTime < resultTimeout) return;

        // No result screen with buttons in this scene: go on the way its Next button would.
        _pressed = true;
        Log.Warning("AutoPlayer: no result button to press; reloading the match scene.");
        Player.Instance?.SetShowTutorial();
        Scenes.LoadScene(Scenes.GetActiveScene().buildIndex);
    }

    /// <summary>A visible, interactable button of the shown result panel whose name says Retry (or Next).</summary>
    static Button? FindResultButton(ResultUI? result, bool retry)
    {
        if (!result.IsLive()) return null;
        var word = retry ? "Retry" : "Next";
        var named = retry ? result!.successRetryButton : result!.successNextButton;
        if (Pressable(named?.GetComponent<Button>()) is { } direct) return direct;
        foreach (var root in (ReadOnlySpan<GameObject?>)[result.failUI, result.successUI, result.gameObject])
        {
            if (!root.IsLive() || !root!.activeInHierarchy) continue;
            root.GetComponentsInChildren(false, _buttons);
            foreach (var b in _buttons)
                if (Pressable(b) is { } found && found.gameObject.name.Contains(word, StringComparison.OrdinalIgnoreCase))
                {
                    _buttons.Clear();
                    return found;
                }
        }
        _buttons.Clear();
        return null;
    }

    // The result screen is searched every frame until a button can be pressed.
    static readonly List<Button> _buttons = [];

    static Vector2? ScreenCentre(Button? b) =>
        b is not null && b.transform is RectTransform rt && RectTransformUtility.LocalPointToScreenPoint(rt, rt.rect.center, out var at) ? at : null;

    static Button? Pressable(Button? b) => b.IsLive() && b!.isActiveAndEnabled && b.IsInteractable() ? b : null;
}
