using Engine;

namespace Vantle.PoolManager;

/// <summary>
/// The registry of spawn pools by name, surviving scene changes. <c>NaPoolManager.Instance[key]</c> finds a pool
/// placed in a loaded scene or makes one in code; pools made in code go with their scene and are made again on the
/// next lookup.
/// </summary>
public sealed class NaPoolManager : NaSingleton<NaPoolManager>
{
    [NonSerialized] readonly Dictionary<string, NaSpawnPool> _pools = new();
    // The keys asked for most recently with their registered pools. Callers pass the same constant strings each time,
    // so comparing references spares hashing the name; emptied whenever the registry changes.
    [NonSerialized] readonly (string? key, NaSpawnPool? pool)[] _recent = new (string?, NaSpawnPool?)[4];
    [NonSerialized] int _recentNext;

    public override bool _dontDestoryOnLoad => true;

    /// <summary>The pool of that name: registered, else the first active one in the loaded scenes, else a new one. Null only for an empty name.</summary>
    public NaSpawnPool? this[string key]
    {
        get
        {
            var recent = _recent;
            for (int i = 0; i < recent.Length; i++)
                if (ReferenceEquals(recent[i].key, key) && recent[i].pool is { } known) return known;
            if (_pools.TryGetValue(key, out var pool))
            {
                recent[_recentNext] = (key, pool);
                _recentNext = (_recentNext + 1) % recent.Length;
                return pool;
            }
            foreach (var found in FindObjectsOfType<NaSpawnPool>())
            {
                // A pool destroyed by name lives on until the end of the frame; it must not be found again.
                if (found.poolName != key || found.destroyRequested) continue;
                Registered();
                _pools[key] = found;
                Log.Info("Regist " + key + " spawnPool.");
                return found;
            }
            return Create(key);
        }
    }

    /// <summary>Makes a root object named poolName + " Pool" holding a new spawn pool in the active scene and registers it.</summary>
    public NaSpawnPool? Create(string? poolName)
    {
        if (string.IsNullOrEmpty(poolName))
        {
            Log.Error("poolName is Empty.");
            return null;
        }
        if (_pools.TryGetValue(poolName, out var existing))
        {
            Log.Warning("Already Created Spawn Pool => " + poolName);
            return existing;
        }
        var go = new GameObject(poolName + " Pool");
        var pool = go.AddComponent<NaSpawnPool>();
        pool.poolName = poolName;
        Registered();
        _pools.Add(poolName, pool);
        return pool;
    }

    /// <summary>As <see cref="Create(string?)"/>, then parents the pool's object under parent, keeping its world placement.</summary>
    public NaSpawnPool? Create(string? poolName, Transform? parent)
    {
        var pool = Create(poolName);
        if (pool is null) return null;
        if (pool.IsLive()) pool.transform.SetParent(parent, true);
        return pool;
    }

    public bool ContainsKey(string poolName) => _pools.ContainsKey(poolName);

    public bool TryGetValue(string poolName, out NaSpawnPool spawnPool) => _pools.TryGetValue(poolName, out spawnPool!);

    /// <summary>Destroys a registered pool's object (at the end of the frame, with its copies) and unregisters it.</summary>
    public void Destroy(string? poolName)
    {
        if (string.IsNullOrEmpty(poolName) || !_pools.Remove(poolName, out var pool)) return;
        Registered();
        if (!pool.IsLive()) return;
        pool.destroyRequested = true;
        Destroy(pool.gameObject);
    }

    /// <summary>Destroys every registered pool and empties the registry.</summary>
    public void DestroyAll()
    {
        foreach (var pool in _pools.Values)
        {
            if (!pool.IsLive()) continue;
            pool.destroyRequested = true;
            Destroy(pool.gameObject);
        }
        _pools.Clear();
        Registered();
    }

    /// <summary>Unregisters a name without destroying anything.</summary>
    public void DestroyPoolReference(string poolName)
    {
        if (_pools.Remove(poolName)) Registered();
    }

    // A torn-down pool unregisters only itself: a pool made again under its name in the same frame stays.
    internal void DestroyPoolReference(string poolName, NaSpawnPool pool)
    {
        if (_pools.TryGetValue(poolName, out var registered) && registered == pool && _pools.Remove(poolName)) Registered();
    }

    void Registered() => Array.Clear(_recent);
}
