using System.Collections.Concurrent;
using Engine;
using Vantle;

/// <summary>
/// Feeds the engine's log into the log overlay (the newest <see cref="MaxLines"/> lines) and its warnings and errors
/// into the match console. Lines may be logged on any thread; they are handed over on the main thread.
/// </summary>
internal sealed class GameLogFeed : Behaviour
{
    /// <summary>The most lines the overlay keeps.</summary>
    public const int MaxLines = 500;

    // Filled from the start of the run, so the overlay shows the start-up lines too; bounded while nothing drains it.
    static readonly ConcurrentQueue<LogEntry> _pending = new();
    // Warnings and errors wait apart, so a burst of ordinary lines never pushes them out before the console sees them.
    static readonly ConcurrentQueue<LogEntry> _pendingProblems = new();
    static bool _listening;

    // An engine reset (tests) starts a fresh run: nothing of the last one waits to be shown.
    static GameLogFeed() => Runtime.AddResetHook(static () =>
    {
        _pending.Clear();
        _pendingProblems.Clear();
    });

    /// <summary>The console that receives warnings and errors, while one is live.</summary>
    public EasterEgg? console;

    /// <summary>Starts collecting the engine's log lines for the overlay.</summary>
    public static void StartListening()
    {
        if (_listening) return;
        _listening = true;
        Log.messageReceived += static e =>
        {
            _pending.Enqueue(e);
            while (_pending.Count > MaxLines) _pending.TryDequeue(out _);
            if (e.level == LogLevel.Info) return;
            _pendingProblems.Enqueue(e);
            while (_pendingProblems.Count > EasterEgg.MAX_MSG_COUNT) _pendingProblems.TryDequeue(out _);
        };
    }

    /// <summary>The feed on the log overlay's object (it survives scene changes), made on first use.</summary>
    public static GameLogFeed? Ensure()
    {
        var overlay = DebugLogSystem.Instance;
        if (!overlay.IsLive()) return null;
        return overlay!.GetComponent<GameLogFeed>() ?? overlay.gameObject.AddComponent<GameLogFeed>();
    }

    protected override void Awake() => StartListening();

    protected override void Update()
    {
        if (_pending.IsEmpty && _pendingProblems.IsEmpty) return;
        var overlay = DebugLogSystem.Instance;
        while (_pending.TryDequeue(out var e))
            if (overlay.IsLive()) overlay!.AddLog(e.message);
        while (_pendingProblems.TryDequeue(out var e))
            if (console.IsLive()) console!.AddMessage(e.message, e.level == LogLevel.Error ? MsgType.Error : MsgType.Warning);
        if (overlay.IsLive() && overlay!.logs.Count > MaxLines) overlay.logs.RemoveRange(0, overlay.logs.Count - MaxLines);
    }
}
