namespace Engine;

/// <summary>Dispatches the lifecycle calls and keeps the registry of behaviours in creation order.</summary>
internal static class Lifecycle
{
    internal static readonly List<Behaviour?> behaviours = new(256);
    static int _holes;

    internal static void Reset()
    {
        behaviours.Clear();
        _holes = 0;
    }

    internal static void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.registryIndex = behaviours.Count;
        behaviours.Add(b);
        var go = b.gameObjectRef;
        if (!go.activeInHierarchy) return;
        b.awoken = true;
        b.Awake();
        if (b.enabled && !b.destroyed && go.activeInHierarchy && !b.enableCalled)
        {
            b.enableCalled = true;
            b.OnEnable();
        }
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
        if (!go.activeSelfFlag || go.destroyed) return false;
        var p = go.transform.parentRef;
        if (p is null) return go.sceneRef is not null && !go.isTemplate;
        return p.gameObjectRef.activeInHierarchyCached;
    }

    /// <summary>Recomputes the active state below go and sends enable/disable (and first Awake) for what changed.</summary>
    internal static void RefreshActive(GameObject go)
    {
        bool now = ComputeActive(go);
        if (now == go.activeInHierarchyCached) return;
        go.activeInHierarchyCached = now;
        if (now)
        {
            foreach (var c in go.components.ToArray())
            {
                if (c is not Behaviour b || b.destroyed) continue;
                if (!go.activeInHierarchyCached) break;
                if (!b.awoken) { b.awoken = true; b.Awake(); }
                if (b.enabled && !b.enableCalled && !b.destroyed && go.activeInHierarchyCached) { b.enableCalled = true; b.OnEnable(); }
            }
        }
        else
        {
            foreach (var c in go.components.ToArray())
            {
                if (c is not Behaviour b || b.destroyed) continue;
                if (b.enableCalled) { b.enableCalled = false; b.OnDisable(); }
                Coroutines.StopAll(b);
            }
        }
        foreach (var child in go.transform.childList.ToArray()) RefreshActive(child.gameObjectRef);
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        var go = b.gameObjectRef;
        if (b.enabled && go.activeInHierarchy && !b.enableCalled)
        {
            if (!b.awoken) { b.awoken = true; b.Awake(); }
            b.enableCalled = true;
            b.OnEnable();
        }
        else if (!b.enabled && b.enableCalled)
        {
            b.enableCalled = false;
            b.OnDisable();
        }
    }
}
