using Engine.Platform;

namespace Engine;

/// <summary>Points of the frame at which engine systems (tweens, audio, UI, GUI) run.</summary>
public enum FramePhase
{
    /// <summary>After platform events, before Start.</summary>
    EarlyUpdate,
    /// <summary>After routines, where tweens advance.</summary>
    Tweens,
    /// <summary>After LateUpdate, before drawing.</summary>
    PreRender,
    /// <summary>Before the OnGUI pass.</summary>
    GuiBegin,
    /// <summary>After the OnGUI pass.</summary>
    GuiEnd,
    /// <summary>After end-of-frame routines and deferred destroys.</summary>
    EndOfFrame,
}

/// <summary>
/// The frame loop. Order: platform events → Start → physics steps → Update → routines (frame and time waits) → tweens →
/// LateUpdate → 3D drawing → UI drawing → OnGUI → end-of-frame routines → deferred destroys → scene loads.
/// </summary>
public static class Runtime
{
    static readonly List<(EngineObject obj, double at)> _destroyQueue = new();
    static readonly List<(EngineObject obj, double at)> _destroyBuffer = new();
    static readonly Dictionary<FramePhase, List<FrameStep>> _systems = new();
    // Which step has already reported which kind of exception: a step failing every frame logs once, not every frame.
    static readonly HashSet<(string step, Type kind)> _reported = new();
    static readonly List<Action> _resetHooks = new();
    static double _fixedAccumulator;
    static bool _quitting;
    static bool _inFrame;

    /// <summary>Set while the quit calls are being delivered.</summary>
    public static bool isQuitting => _quitting;

    /// <summary>The drawing side of the platform for the running loop; null when headless or in tests.</summary>
    public static IFrameRenderer? renderer { get; set; }

    /// <summary>True when no window draws the frames.</summary>
    public static bool isHeadless { get; internal set; } = true;

    /// <summary>A system call with the name its failures are logged under.</summary>
    sealed record FrameStep(Action call, string name);

    /// <summary>Adds a system call at a phase of every frame, after those added before it; an exception in it is logged and the frame goes on.</summary>
    public static void AddSystem(FramePhase phase, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (!_systems.TryGetValue(phase, out var list)) _systems[phase] = list = new List<FrameStep>();
        var m = step.Method;
        list.Add(new FrameStep(step, $"{m.DeclaringType?.Name ?? "?"}.{m.Name}"));
    }

    /// <summary>Takes back a system call added with <see cref="AddSystem"/>.</summary>
    internal static void RemoveSystem(FramePhase phase, Action step)
    {
        if (_systems.TryGetValue(phase, out var list)) list.RemoveAll(s => s.call == step);
    }

    /// <summary>Adds a call made by <see cref="Reset"/> to clear a subsystem's static state.</summary>
    public static void AddResetHook(Action hook)
    {
        lock (_resetHooks) _resetHooks.Add(hook);
    }

    static void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var step = list[i];
            try { step.call(); }
            catch (Exception e) { ReportStep(step.name, e); }
        }
    }

    static readonly Action<IFrameRenderer> _drawScene = static r => r.DrawScene();
    static readonly Action<IFrameRenderer> _drawGui = static r => r.DrawGui();

    static void Render(string name, Action<IFrameRenderer> call)
    {
        if (renderer is not { } r) return;
        try { call(r); }
        catch (Exception e) { ReportStep(name, e); }
    }

    /// <summary>Logs a failed frame step, with its whole stack, the first time it fails with this kind of exception.</summary>
    static void ReportStep(string step, Exception e)
    {
        if (!_reported.Add((step, e.GetType()))) return;
        Log.Error($"{e.GetType().Name} in frame step {step}: {e.Message}{Lifecycle.StackLine(e)}");
    }

    /// <summary>Calls a per-frame method on every started, enabled behaviour; those added during the pass wait for the next one.</summary>
    static void CallStarted(string method, Action<Behaviour> call)
    {
        var list = Lifecycle.behaviours;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is not null && b.started && b.isActiveAndEnabled) Lifecycle.Call(b, method, call);
        }
    }

    /// <summary>Sends an application notice to every behaviour whose Awake ran, enabled or not.</summary>
    static void Broadcast(string method, Action<Behaviour> call)
    {
        foreach (var b in Lifecycle.behaviours.ToArray())
            if (b is not null && !b.destroyed && b.awoken) Lifecycle.Call(b, method, call);
    }

    static readonly InputFrame _ownInput = new();

    /// <summary>Runs one frame of the given unscaled length with the platform's input (none in tests) plus scripted input.</summary>
    public static void Step(float unscaledDeltaSeconds = 1f / 60f, InputFrame? platformInput = null)
    {
        if (_inFrame) throw new InvalidOperationException("Runtime.Step called from inside a frame.");
        _inFrame = true;
        try
        {
            var input = platformInput ?? _ownInput;
            if (platformInput is null) _ownInput.Clear();
            Input.scripted.Apply(input);
            Input.SetFrame(input);
            Time.Advance(unscaledDeltaSeconds);
            Scenes.ProcessPending();
            RunSystems(FramePhase.EarlyUpdate);

            var list = Lifecycle.behaviours;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b is null || b.started || !b.awoken || !b.isActiveAndEnabled) continue;
                b.started = true;
                Lifecycle.Call(b, nameof(Behaviour.Start), static x => x.Start());
            }

            _fixedAccumulator += Time.deltaTime;
            while (_fixedAccumulator >= Time.fixedDeltaTime && Time.fixedDeltaTime > 0)
            {
                _fixedAccumulator -= Time.fixedDeltaTime;
                Time.AdvanceFixed();
                CallStarted(nameof(Behaviour.FixedUpdate), static x => x.FixedUpdate());
                Coroutines.StepFixed();
            }

            CallStarted(nameof(Behaviour.Update), static x => x.Update());

            Coroutines.StepFrame();
            Scenes.StepAsync();
            RunSystems(FramePhase.Tweens);

            CallStarted(nameof(Behaviour.LateUpdate), static x => x.LateUpdate());

            RunSystems(FramePhase.PreRender);
            Render("renderer.DrawScene", _drawScene);

            RunSystems(FramePhase.GuiBegin);
            CallStarted(nameof(Behaviour.OnGUI), static x => x.OnGUI());
            RunSystems(FramePhase.GuiEnd);
            Render("renderer.DrawGui", _drawGui);

            Coroutines.StepEndOfFrame();
            ProcessDestroys();
            Scenes.ActivateReadyAsync();
            Scenes.ProcessPending();
            Scenes.EndFrame();
            RunSystems(FramePhase.EndOfFrame);
            Lifecycle.Compact();
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Steps several frames of fixed length.</summary>
    public static void StepFrames(int count, float unscaledDeltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Step(unscaledDeltaSeconds);
    }

    /// <summary>Steps frames until the given scaled seconds have passed.</summary>
    public static void StepSeconds(float seconds, float unscaledDeltaSeconds = 1f / 60f)
    {
        var end = Time.timeAsDouble + seconds;
        int guard = 0;
        while (Time.timeAsDouble < end - 1e-9 && guard++ < 1_000_000) Step(unscaledDeltaSeconds);
    }

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (obj.destroyPending && delay <= 0) return;
        if (delay <= 0) obj.destroyPending = true;
        _destroyQueue.Add((obj, Time.timeAsDouble + delay));
    }

    // Destroys asked for from OnDestroy are done in the same frame, up to this many rounds; an endless chain goes on next frame.
    const int DestroyRounds = 64;
    static bool _reportedDestroyChain;

    static void ProcessDestroys()
    {
        for (int round = 0; _destroyQueue.Count > 0; round++)
        {
            if (round == DestroyRounds)
            {
                if (!_reportedDestroyChain)
                    Log.Error($"Destroys asked for from OnDestroy did not stop after {DestroyRounds} rounds in one frame; the rest wait for the next frame.");
                _reportedDestroyChain = true;
                return;
            }
            _destroyBuffer.Clear();
            var now = Time.timeAsDouble;
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var e = _destroyQueue[i];
                if (e.at <= now + 1e-9) { _destroyBuffer.Add(e); _destroyQueue.RemoveAt(i--); }
            }
            if (_destroyBuffer.Count == 0) break;
            foreach (var (obj, _) in _destroyBuffer) DestroyNow(obj);
            _destroyBuffer.Clear();
        }
        _reportedDestroyChain = false;
    }

    /// <summary>Destroys at once: disable calls, then destroy calls, then the object leaves its scene.</summary>
    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                DestroyGameObject(t.gameObjectRef);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    static void DestroyGameObject(GameObject go)
    {
        if (go.destroyed || go.destroying) return;
        // From here the object cannot come back: reactivating it from its OnDisable would skip the disable before OnDestroy.
        go.destroying = true;
        // Disable the whole subtree first, as a deactivation would.
        bool wasActive = go.activeSelfFlag;
        if (go.activeInHierarchyCached)
        {
            go.activeSelfFlag = false;
            Lifecycle.RefreshActive(go);
        }
        CallDestroy(go);
        go.activeSelfFlag = wasActive;
        var t = go.transformRef;
        if (t.parentRef is not null) t.parentRef.EditableChildren().Remove(t);
        else go.sceneRef?.RemoveRoot(go);
        t.parentRef = null;
        t.Moved();
        MarkDestroyed(go);
    }

    // OnDestroy may add or remove components and children, so each level walks a copy of its lists; the copies are
    // pooled arrays, since a scene unload walks every object of the scene.
    static void CallDestroy(GameObject go)
    {
        var components = Snapshot(go.components.AsSpan(), out int count);
        try
        {
            for (int i = 0; i < count; i++)
                if (components[i] is Behaviour b && b.awoken && !b.destroyed)
                {
                    b.awoken = false;
                    Coroutines.StopAll(b);
                    Lifecycle.Call(b, nameof(Behaviour.OnDestroy), static x => x.OnDestroy());
                }
        }
        finally { Release(components, count); }
        var children = Snapshot(go.transformRef.childList, out count);
        try
        {
            for (int i = 0; i < count; i++) CallDestroy(children[i].gameObjectRef);
        }
        finally { Release(children, count); }
    }

    static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        go.sceneRef = null;
        foreach (var c in go.components)
        {
            c.destroyed = true;
            if (c is Behaviour b) { Coroutines.StopAll(b); Lifecycle.Unregister(b); }
        }
        var children = Snapshot(go.transformRef.childList, out int count);
        try
        {
            for (int i = 0; i < count; i++) MarkDestroyed(children[i].gameObjectRef);
        }
        finally { Release(children, count); }
    }

    static T[] Snapshot<T>(List<T> list, out int count) => Snapshot(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), out count);

    static T[] Snapshot<T>(ReadOnlySpan<T> items, out int count)
    {
        count = items.Length;
        if (count == 0) return [];
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        items.CopyTo(copy);
        return copy;
    }

    static void Release<T>(T[] copy, int count)
    {
        if (count == 0) return;
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    static void DestroyComponent(Component c)
    {
        if (c.destroying) return;
        c.destroying = true;
        if (c is Behaviour b)
        {
            if (b.enableCalled) Lifecycle.Disable(b);
            Coroutines.StopAll(b);
            if (b.awoken)
            {
                b.awoken = false;
                Lifecycle.Call(b, nameof(Behaviour.OnDestroy), static x => x.OnDestroy());
            }
            Lifecycle.Unregister(b);
        }
        c.destroyed = true;
        c.gameObjectRef.components.Remove(c);
    }

    /// <summary>Tells every live behaviour that the application paused or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        Broadcast(nameof(Behaviour.OnApplicationPause), b => b.OnApplicationPause(paused));
    }

    /// <summary>Tells every live behaviour that the window gained or lost focus.</summary>
    public static void SetFocused(bool focused)
    {
        Broadcast(nameof(Behaviour.OnApplicationFocus), b => b.OnApplicationFocus(focused));
    }

    /// <summary>The orderly end: the quit call reaches every live behaviour, then every scene object is destroyed.</summary>
    public static void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        Broadcast(nameof(Behaviour.OnApplicationQuit), static b => b.OnApplicationQuit());
        foreach (var s in Scenes.loaded.ToArray())
            foreach (var r in s.roots.ToArray()) DestroyNow(r);
    }

    /// <summary>Clears every scene, routine, system state and clock; scene builders stay registered unless asked.</summary>
    public static void Reset(bool keepSceneRegistry = false)
    {
        Scenes.Reset(keepSceneRegistry);
        _destroyQueue.Clear();
        Lifecycle.Reset();
        Coroutines.Reset();
        Time.Reset();
        Input.Reset();
        Application.ResetState();
        Screen.Reset();
        _fixedAccumulator = 0;
        _quitting = false;
        _reported.Clear();
        _reportedDestroyChain = false;
        renderer = null;
        Action[] hooks;
        lock (_resetHooks) hooks = _resetHooks.ToArray();
        foreach (var h in hooks) h();
    }
}
