using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Engine.Dispatch;

/// <summary>
/// Runs routines handed to it from any thread on the main thread: each frame, before Start and Update, it starts
/// every routine handed to it since the previous frame, oldest first. Work from one thread keeps that thread's order.
/// The component is found in the loaded scenes or made on first use, and survives scene changes; the routines it
/// starts end with it like any other routine.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    // Static so that a worker thread never touches scene objects: it only queues, and the main thread finds or makes
    // the component when it starts the work.
    static readonly ConcurrentQueue<IEnumerator> _pending = new();
    static MainThreadDispatcher? _instance;

    // Registered when the engine's assembly loads, which is on the main thread; a worker's first hand-over could
    // otherwise be the first touch of this type and register the frame step from the wrong thread.
#pragma warning disable CA2255 // the engine owns its frame loop; this hooks the dispatcher into it once
    [ModuleInitializer]
    internal static void Register()
#pragma warning restore CA2255
    {
        Runtime.AddSystem(FramePhase.EarlyUpdate, Pump);
        Runtime.AddResetHook(static () =>
        {
            _pending.Clear();
            _instance = null;
        });
    }

    /// <summary>The dispatcher: the registered one while live and active, else the first in the loaded scenes, else a new one. Main thread only.</summary>
    public static MainThreadDispatcher Instance
    {
        get
        {
            if (!_instance.IsLive() || !_instance!.gameObject.activeInHierarchy)
                _instance = EngineObject.FindObjectOfType<MainThreadDispatcher>()
                    ?? new GameObject(nameof(MainThreadDispatcher)).AddComponent<MainThreadDispatcher>();
            return _instance;
        }
    }

    /// <summary>Routines handed over and not yet started.</summary>
    public static int pendingCount => _pending.Count;

    /// <summary>Hands a routine to the main thread; it starts at the beginning of the next frame. Any thread may call this.</summary>
    public static void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _pending.Enqueue(routine);
    }

    /// <summary>Hands an action to the main thread, run at the beginning of the next frame. Any thread may call this.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(Once(action));
    }

    static IEnumerator Once(Action action)
    {
        action();
        yield break;
    }

    /// <summary>Marks the object to survive scene changes.</summary>
    protected internal override void Awake() => DontDestroyOnLoad(gameObject);

    static void Pump()
    {
        // Only what was handed over before this frame's turn; a routine that hands over more waits for the next frame.
        int count = _pending.Count;
        if (count == 0) return;
        var host = Instance;
        for (int i = 0; i < count && _pending.TryDequeue(out var routine); i++)
            host.StartCoroutine(routine);
    }
}
