using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Dispatches the lifecycle calls and keeps the registry of behaviours in creation order.</summary>
internal static class Lifecycle
{
    internal static readonly List<Behaviour?> behaviours = new(256);
    static int _holes;

    // Activation can nest (a callback activates another object), so each level takes its own buffer of the objects
    // whose state changed.
    static GameObject[][] _changedBuffers = [];
    static int _refreshDepth;
    // The components of the object being dispatched, one buffer per nesting depth: callbacks may add or destroy components.
    static Component[][] _componentBuffers = [];
    static int _dispatchDepth;

    internal static void Reset()
    {
        behaviours.Clear();
        _holes = 0;
    }

    /// <summary>Calls a lifecycle method; an exception is logged with the type and object and does not stop the caller.</summary>
    internal static void Call(Behaviour b, string method, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Report(b, method, e); }
    }

    static void Report(Behaviour b, string method, Exception e) =>
        Log.Error($"{e.GetType().Name} in {b.GetType().Name}.{method} on '{b.name}': {e.Message}{ThrowSite(e)}");

    /// <summary>Where an exception was thrown, as " (at ...)", so a log line stays one line yet points at the fault.</summary>
    internal static string ThrowSite(Exception e)
    {
        var trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        int end = trace.IndexOf('\n');
        var first = (end < 0 ? trace : trace[..end]).Trim();
        if (first.StartsWith("at ", StringComparison.Ordinal)) first = first[3..];
        return $" (at {first})";
    }

    /// <summary>The whole stack of an exception on one line, innermost call first: " (at a < b < c)".</summary>
    internal static string StackLine(Exception e)
    {
        var trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        var frames = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (int i = 0; i < frames.Length; i++)
            if (frames[i].StartsWith("at ", StringComparison.Ordinal)) frames[i] = frames[i][3..];
        return $" (at {string.Join(" < ", frames)})";
    }

    // Awake, OnEnable and OnDisable run on every activation of a pooled object, so they are called directly.
    static void Awake(Behaviour b)
    {
        b.awoken = true;
        try { b.Awake(); }
        catch (Exception e) { Report(b, nameof(Behaviour.Awake), e); }
    }

    static void Enable(Behaviour b)
    {
        b.enableCalled = true;
        try { b.OnEnable(); }
        catch (Exception e) { Report(b, nameof(Behaviour.OnEnable), e); }
    }

    internal static void Disable(Behaviour b)
    {
        b.enableCalled = false;
        try { b.OnDisable(); }
        catch (Exception e) { Report(b, nameof(Behaviour.OnDisable), e); }
    }

    internal static void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.registryIndex = behaviours.Count;
        behaviours.Add(b);
        var go = b.gameObjectRef;
        if (!go.activeInHierarchy) return;
        Awake(b);
        if (b.enabled && !b.destroyed && go.activeInHierarchy && !b.enableCalled) Enable(b);
    }

    internal static void Unregister(Behaviour b)
    {
        if (b.registryIndex >= 0 && b.registryIndex < behaviours.Count && behaviours[b.registryIndex] == b)
        {
            behaviours[b.registryIndex] = null;
            _holes++;
        }
        b.registryIndex = -1;
    }

    /// <summary>Drops holes left by destroyed behaviours; only at a safe point, never while walking the list.</summary>
    internal static void Compact()
    {
        if (_holes < 64 && _holes * 4 < behaviours.Count) return;
        int w = 0;
        for (int r = 0; r < behaviours.Count; r++)
        {
            var b = behaviours[r];
            if (b is null) continue;
            b.registryIndex = w;
            behaviours[w++] = b;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
        _holes = 0;
    }

    static bool ComputeActive(GameObject go)
    {
        if (!go.activeSelfFlag || go.destroyed || go.destroying) return false;
        var p = go.transformRef.parentRef;
        if (p is null) return go.sceneRef is not null && !go.isTemplate;
        return p.gameObjectRef.activeInHierarchyCached;
    }

    /// <summary>
    /// Recomputes the active state of go and its subtree, then sends Awake/OnEnable or OnDisable for what changed.
    /// The whole subtree's flags change before any call, so an Awake already sees its active children.
    /// </summary>
    internal static void RefreshActive(GameObject go)
    {
        if (ComputeActive(go) == go.activeInHierarchyCached) return;
        int depth = _refreshDepth;
        if (depth == _changedBuffers.Length) Array.Resize(ref _changedBuffers, depth + 4);
        // The slot by reference without the array-variance check of an indexer; depth is in range.
        ref var slot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_changedBuffers), depth);
        slot ??= new GameObject[16];
        int count = 0;
        Mark(go, ref slot, ref count);
        // Taken after marking, which may have grown it; callbacks below may move the slot itself.
        var changed = slot;
        _refreshDepth = depth + 1;
        try
        {
            for (int i = 0; i < count; i++) Dispatch(changed[i]);
        }
        finally
        {
            Array.Clear(changed, 0, count);
            _refreshDepth = depth;
        }
    }

    static void Mark(GameObject go, ref GameObject[] changed, ref int count)
    {
        bool now = ComputeActive(go);
        if (now == go.activeInHierarchyCached) return;
        go.activeInHierarchyCached = now;
        if (count == changed.Length) Array.Resize(ref changed, count * 2);
        changed[count++] = go;
        var children = CollectionsMarshal.AsSpan(go.transformRef.childList);
        for (int i = 0; i < children.Length; i++) Mark(children[i].gameObjectRef, ref changed, ref count);
    }

    /// <summary>Brings the behaviours of one object in line with its current state; repeated calls do nothing more.</summary>
    static void Dispatch(GameObject go)
    {
        if (go.destroyed) return;
        var components = go.components.AsSpan();
        int count = components.Length;
        int depth = _dispatchDepth;
        if (depth == _componentBuffers.Length) Array.Resize(ref _componentBuffers, depth + 4);
        ref var buffer = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_componentBuffers), depth);
        if (buffer is null || buffer.Length < count) buffer = new Component[Math.Max(count, 8)];
        var comps = buffer;
        components.CopyTo(comps);
        _dispatchDepth = depth + 1;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = comps[i];
                if (!c.isBehaviour) continue;
                var b = Unsafe.As<Behaviour>(c);
                if (b.destroyed) continue;
                if (go.activeInHierarchyCached && !b.destroying)
                {
                    if (!b.awoken) Awake(b);
                    if (b.enabled && !b.enableCalled && !b.destroyed && go.activeInHierarchyCached) Enable(b);
                }
                else
                {
                    if (b.enableCalled) Disable(b);
                    Coroutines.StopAll(b);
                }
            }
        }
        finally
        {
            for (int i = 0; i < count; i++) comps[i] = null!;
            _dispatchDepth = depth;
        }
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        var go = b.gameObjectRef;
        if (b.enabled && go.activeInHierarchy && !b.enableCalled && !b.destroying)
        {
            if (!b.awoken) Awake(b);
            if (b.enabled && !b.destroyed && go.activeInHierarchy && !b.enableCalled) Enable(b);
        }
        else if (!b.enabled && b.enableCalled)
        {
            Disable(b);
        }
    }
}
