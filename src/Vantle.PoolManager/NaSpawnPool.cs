using System.Collections;
using System.Collections.ObjectModel;
using Engine;

namespace Vantle.PoolManager;

/// <summary>
/// A named set of template pools, one per template name, whose object parents every copy. Hands out copies by
/// template, by template name or by position, takes them back, preloads when a template pool is added and culls
/// surplus despawned copies over time. Its teardown destroys all its copies and unregisters it from the manager.
/// </summary>
public sealed class NaSpawnPool : Behaviour
{
    /// <summary>The pool key; unset (null) until <see cref="NaPoolManager.Create(string)"/> names a pool made in code.</summary>
    public string? poolName;

    /// <summary>The pool's object survives scene changes; read once, at creation.</summary>
    public bool _dontDestroyOnLoad;

    /// <summary>Template pools from scene data, added in order at creation.</summary>
    public List<NaPrefabPool> _preloadPrefabPools = new();

    [NonSerialized] readonly Dictionary<string, NaPrefabPool> _prefabPools = new();
    // Positional access for Spawn(index): the dictionary alone promises no order.
    [NonSerialized] readonly List<NaPrefabPool> _prefabPoolOrder = new();
    // Each handed-out copy (by its instance id: an int key hashes cheapest) with the template pool it came from,
    // whose PrefabName is the template's name.
    [NonSerialized] readonly Dictionary<int, NaPrefabPool> _spawnedObjects = new();
    // The templates spawned most recently with the pool and name they were found under, so the hot spawn path compares
    // references instead of hashing a name; an entry counts only while its template still has that name.
    [NonSerialized] readonly (GameObject? template, NaPrefabPool? pool, string? key)[] _recent = new (GameObject?, NaPrefabPool?, string?)[RecentTemplates];
    [NonSerialized] int _recentNext;

    // Likewise the names spawned by most recently: callers pass the same string each time, and a name once found keeps
    // its template pool (entries are never removed).
    [NonSerialized] readonly (string? name, NaPrefabPool? pool)[] _recentNames = new (string?, NaPrefabPool?)[RecentTemplates];
    [NonSerialized] int _recentNameNext;

    const int RecentTemplates = 8;
    [NonSerialized] ReadOnlyDictionary<string, NaPrefabPool>? _prefabPoolsView;

    /// <summary>The manager has destroyed this pool by name; it is gone at the end of the frame.</summary>
    [NonSerialized] internal bool destroyRequested;

    public string? PoolName => poolName;

    /// <summary>Every copy of every template pool, spawned or despawned.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var p in _prefabPoolOrder) n += p.TotalCount;
            return n;
        }
    }

    public IReadOnlyDictionary<string, NaPrefabPool> PrefabPools => _prefabPoolsView ??= new ReadOnlyDictionary<string, NaPrefabPool>(_prefabPools);

    protected override void Awake()
    {
        if (poolName is { Length: 0 }) Log.Warning(gameObject.name + " => Pool Name is Empty.");
        if (_dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
        foreach (var p in _preloadPrefabPools) CreatePrefabPool(p);
    }

    /// <summary>
    /// Adds a template pool under its template's name and starts its preload (an unspread preload is done when this
    /// returns). False for an absent pool or template, an empty name, or a name already taken.
    /// </summary>
    public bool CreatePrefabPool(NaPrefabPool? prefabPool)
    {
        if (prefabPool is null || !prefabPool.Prefab.IsLive()) return false;
        var key = prefabPool.Prefab!.name;
        if (string.IsNullOrEmpty(key) || _prefabPools.ContainsKey(key)) return false;

        prefabPool.AttachTo(this);
        _prefabPools.Add(key, prefabPool);
        _prefabPoolOrder.Add(prefabPool);
        StartCoroutine(StartPreloadPrefabPool(prefabPool));
        return true;
    }

    /// <summary>A copy of the template, adding a template pool (preloading preloadAmount) on its first use.</summary>
    public GameObject? Spawn(GameObject? template, int preloadAmount) => Spawn(template, out _, preloadAmount);

    /// <summary>As <see cref="Spawn(GameObject?, int)"/>; isFIFO tells that the copy was taken over from another user at the cap.</summary>
    public GameObject? Spawn(GameObject? template, out bool isFIFO, int preloadAmount)
    {
        isFIFO = false;
        if (!template.IsLive()) return null;
        var name = template!.name;
        var recent = _recent;
        for (int i = 0; i < recent.Length; i++)
            if (ReferenceEquals(recent[i].template, template) && recent[i].key == name) return SpawnFrom(recent[i].pool!, out isFIFO);

        if (!_prefabPools.TryGetValue(name, out var pool))
        {
            pool = new NaPrefabPool(template) { preloadAmount = preloadAmount };
            if (!CreatePrefabPool(pool)) return null;
        }
        recent[_recentNext] = (template, pool, name);
        _recentNext = (_recentNext + 1) % recent.Length;
        return SpawnFrom(pool, out isFIFO);
    }

    /// <summary>A copy from the template pool of that name; never adds one.</summary>
    public GameObject? Spawn(string? name) => Spawn(name, out _);

    public GameObject? Spawn(string? name, out bool isFIFO)
    {
        isFIFO = false;
        if (string.IsNullOrEmpty(name)) return null;
        var recent = _recentNames;
        for (int i = 0; i < recent.Length; i++)
            if (ReferenceEquals(recent[i].name, name)) return SpawnFrom(recent[i].pool!, out isFIFO);
        if (!_prefabPools.TryGetValue(name, out var pool)) return null;
        recent[_recentNameNext] = (name, pool);
        _recentNameNext = (_recentNameNext + 1) % recent.Length;
        return SpawnFrom(pool, out isFIFO);
    }

    /// <summary>A copy from the template pool at that position, in order of adding.</summary>
    public GameObject? Spawn(int index) => Spawn(index, out _);

    public GameObject? Spawn(int index, out bool isFIFO)
    {
        isFIFO = false;
        if (index < 0 || index >= _prefabPoolOrder.Count) return null;
        return Spawn(_prefabPoolOrder[index].Prefab, out isFIFO, 0);
    }

    GameObject? SpawnFrom(NaPrefabPool pool, out bool isFIFO)
    {
        var go = pool.Spawn(out isFIFO);
        // A taken-over copy is already recorded under its first user.
        if (go is not null && !isFIFO) _spawnedObjects[go.instanceId] = pool;
        return go;
    }

    /// <summary>Takes back a copy this pool handed out; anything else is ignored.</summary>
    public void Despawn(GameObject? go)
    {
        if (go is null || !_spawnedObjects.Remove(go.instanceId, out var pool)) return;
        pool.Despawn(go);
        if (pool.cullDespawned && !pool.cullingInstances) StartCoroutine(StartCullingPrefabPool(pool));
    }

    // A copy destroyed behind the pool's back leaves no record: its id is never handed out again.
    internal void ForgetSpawned(GameObject go, NaPrefabPool pool)
    {
        if (_spawnedObjects.TryGetValue(go.instanceId, out var owner) && owner == pool) _spawnedObjects.Remove(go.instanceId);
    }

    /// <summary>Makes a template pool's preloaded copies, at once or spread over frames after a delay.</summary>
    public IEnumerator StartPreloadPrefabPool(NaPrefabPool pool)
    {
        if (pool.preloadAmount < 1) yield break;
        if (!pool.preloadTime)
        {
            pool.PreloadPrefabs(pool.preloadAmount);
            yield break;
        }
        yield return new WaitForSeconds(pool.preloadDelay);
        if (pool.preloadFrames <= 0)
        {
            pool.PreloadPrefabs(pool.preloadAmount);
            yield break;
        }
        int perFrame = Math.Max(1, pool.preloadAmount / pool.preloadFrames);
        int remaining = pool.preloadAmount;
        for (int i = 0; i < pool.preloadFrames; i++)
        {
            int n = Math.Min(perFrame, remaining);
            pool.PreloadPrefabs(n);
            remaining -= n;
            yield return null;
        }
    }

    /// <summary>Destroys surplus despawned copies, at most cullMaxPerPass every cullDelay seconds, until cullAbove remain.</summary>
    public IEnumerator StartCullingPrefabPool(NaPrefabPool prefabPool)
    {
        prefabPool.cullingInstances = true;
        // Cleared however the routine ends (also stopped, or its object switched off), so a later despawn culls again.
        try
        {
            WaitForSeconds? wait = null;
            while (prefabPool.cullAbove < prefabPool.TotalCount)
            {
                // The delay is read at every pass; the wait object is made again only when it changed.
                if (wait is null || wait.seconds != prefabPool.cullDelay) wait = new WaitForSeconds(prefabPool.cullDelay);
                yield return wait;
                prefabPool.DestroyDespawnPrefabs(Math.Min(prefabPool.cullMaxPerPass, prefabPool.TotalCount - prefabPool.cullAbove));
            }
        }
        finally
        {
            prefabPool.cullingInstances = false;
        }
    }

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        foreach (var p in _prefabPoolOrder) p.DestroyPrefabsAll();
        _spawnedObjects.Clear();
        if (poolName is not null && NaPoolManager.CheckInstance()) NaPoolManager.Instance!.DestroyPoolReference(poolName, this);
    }
}
