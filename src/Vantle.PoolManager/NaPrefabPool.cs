using Engine;

namespace Vantle.PoolManager;

/// <summary>
/// The copies of one object template inside a <see cref="NaSpawnPool"/>: despawned copies (inactive, reused oldest
/// first) and spawned copies (handed out, oldest first), with an optional cap on spawned copies and the preload and
/// cull settings the spawn pool's routines read. Usable only once a spawn pool has added it. Copies destroyed behind
/// its back (with a parent or a scene, or by whoever held them) are never handed out again and stop counting.
/// </summary>
[Serializable]
public class NaPrefabPool
{
    /// <summary>Copies made in advance when the pool is added; 0 or less makes none.</summary>
    public int preloadAmount;

    /// <summary>Spread preloading over <see cref="preloadFrames"/> frames after <see cref="preloadDelay"/>, instead of all at once.</summary>
    public bool preloadTime;

    public int preloadFrames;

    /// <summary>Seconds to wait before a spread preload starts.</summary>
    public float preloadDelay;

    /// <summary>Cap the number of spawned copies at <see cref="limitAmount"/>.</summary>
    public bool limitInstances;

    public int limitAmount;

    /// <summary>At the cap, take over the oldest spawned copy instead of refusing.</summary>
    public bool limitFIFO;

    /// <summary>After a despawn, destroy surplus despawned copies over time.</summary>
    public bool cullDespawned;

    /// <summary>Total copies (spawned and despawned) that culling leaves standing.</summary>
    public int cullAbove;

    /// <summary>Seconds before each culling pass.</summary>
    public float cullDelay;

    public int cullMaxPerPass;

    /// <summary>The owning spawn pool, whose object parents every copy.</summary>
    [NonSerialized] public NaSpawnPool? spawnPool;

    /// <summary>Inactive copies ready for reuse, oldest first; made when the pool is added to a spawn pool.</summary>
    [NonSerialized] public NaPoolList? despawnedPool;

    /// <summary>Copies handed out, oldest first; made when the pool is added to a spawn pool.</summary>
    [NonSerialized] public NaPoolList? spawnedPool;

    /// <summary>A culling routine for this pool is running.</summary>
    [NonSerialized] public bool cullingInstances;

    string? _prefabName;
    GameObject? _prefab;

    [NonSerialized] Action<GameObject>? _forget;
    // Destroys take effect at the end of a frame, so one sweep of dead entries per frame keeps the lists true while
    // spawning stays a constant cost; hand-outs check each copy anyway.
    [NonSerialized] int _sweptFrame = -1;

    /// <summary>Keeps the template and its name when it is live; creates no lists and no copies.</summary>
    public NaPrefabPool(GameObject? prefab)
    {
        if (!prefab.IsLive()) return;
        _prefab = prefab;
        _prefabName = prefab!.name;
    }

    /// <summary>Live copies spawned plus live copies despawned.</summary>
    public int TotalCount
    {
        get
        {
            if (despawnedPool is null) return 0;
            SweepDestroyed(force: false);
            return LiveCount(despawnedPool) + LiveCount(spawnedPool!);
        }
    }

    /// <summary>Inactive copies ready for reuse, oldest first.</summary>
    public IReadOnlyList<GameObject> DespawnedPool
    {
        get
        {
            SweepDestroyed(force: false);
            return despawnedPool ?? (IReadOnlyList<GameObject>)Array.Empty<GameObject>();
        }
    }

    /// <summary>Copies handed out, oldest first.</summary>
    public IReadOnlyList<GameObject> SpawnedPool
    {
        get
        {
            SweepDestroyed(force: false);
            return spawnedPool ?? (IReadOnlyList<GameObject>)Array.Empty<GameObject>();
        }
    }

    public NaSpawnPool? SpawnPool => spawnPool;

    public GameObject? Prefab => _prefab;

    public string? PrefabName => _prefabName;

    /// <summary>Gives the pool its owner and two fresh, empty lists, discarding whatever it held.</summary>
    internal void AttachTo(NaSpawnPool owner)
    {
        spawnPool = owner;
        despawnedPool = new NaPoolList(findable: false);
        spawnedPool = new NaPoolList(findable: true);
    }

    /// <summary>Makes one copy under the spawn pool's object (keeping the template's local placement) and lists it as despawned. It is not deactivated here.</summary>
    public GameObject SpawnNew()
    {
        var despawned = Despawned();
        var go = EngineObject.Instantiate(_prefab!, spawnPool!.transform);
        despawned.Add(go);
        return go;
    }

    /// <summary>Makes count inactive copies ready for reuse.</summary>
    public void PreloadPrefabs(int count)
    {
        for (int i = 0; i < count; i++) SpawnNew().SetActive(false);
    }

    /// <summary>
    /// Hands out the despawned copy that waited longest, else a new copy; at the cap it refuses (null) or, with
    /// <see cref="limitFIFO"/>, takes over the oldest spawned copy and sets isFIFO. A copy destroyed from outside
    /// is dropped on the way: it neither comes back nor counts against the cap.
    /// </summary>
    public GameObject? Spawn(out bool isFIFO)
    {
        isFIFO = false;
        var despawned = Despawned();
        var spawned = spawnedPool!;
        SweepDestroyed(force: false);
        var go = TakeFirstLive(despawned, forget: false);
        if (go is null && limitInstances && spawned.Count >= limitAmount)
        {
            // The cap counts live copies only: one destroyed this very frame must not hold a place.
            SweepDestroyed(force: true);
            if (spawned.Count >= limitAmount)
            {
                if (!limitFIFO || spawned.Count == 0) return null;
                isFIFO = true;
                go = TakeFirstLive(spawned, forget: true);
            }
        }
        if (go is null)
        {
            isFIFO = false;
            go = SpawnNew();
            despawned.Remove(go);
        }

        go.SetActive(true);
        spawned.Add(go);
        return go;
    }

    /// <summary>Takes back one of this pool's spawned copies: under the pool object again (world placement kept), inactive, last in line for reuse.</summary>
    public void Despawn(GameObject? go)
    {
        var despawned = Despawned();
        if (go is null || !spawnedPool!.Remove(go) || !go.IsLive()) return;
        var home = spawnPool!.transform;
        var t = go!.transform;
        if (t.parent != home) t.SetParent(home, true);
        go.SetActive(false);
        despawned.Add(go);
    }

    /// <summary>Destroys up to count despawned copies, oldest first.</summary>
    public void DestroyDespawnPrefabs(int count)
    {
        var despawned = Despawned();
        SweepDestroyed(force: false);
        int n = Math.Min(count, despawned.Count);
        if (n <= 0) return;
        for (int i = 0; i < n; i++) EngineObject.Destroy(despawned.RemoveFirst());
    }

    /// <summary>Destroys every copy, despawned and spawned (even those still in use), and empties both lists.</summary>
    public void DestroyPrefabsAll()
    {
        var despawned = Despawned();
        foreach (var go in despawned) EngineObject.Destroy(go);
        despawned.Clear();
        foreach (var go in spawnedPool!) EngineObject.Destroy(go);
        spawnedPool.Clear();
    }

    // Removes and returns the first live copy of the list, dropping the destroyed ones before it.
    GameObject? TakeFirstLive(NaPoolList list, bool forget)
    {
        while (list.RemoveFirst() is { } go)
        {
            if (go.IsLive()) return go;
            if (forget) spawnPool!.ForgetSpawned(go, this);
        }
        return null;
    }

    void SweepDestroyed(bool force)
    {
        if (despawnedPool is null) return;
        int frame = Time.frameCount;
        if (!force && frame == _sweptFrame) return;
        _sweptFrame = frame;
        despawnedPool.RemoveAll(static go => !go.IsLive());
        spawnedPool!.RemoveAll(static go => !go.IsLive(), _forget ??= go => spawnPool!.ForgetSpawned(go, this));
    }

    static int LiveCount(NaPoolList list)
    {
        int n = 0;
        foreach (var go in list) if (go.IsLive()) n++;
        return n;
    }

    NaPoolList Despawned() => despawnedPool
        ?? throw new InvalidOperationException($"The {nameof(NaPrefabPool)} of '{_prefabName}' has not been added to a {nameof(NaSpawnPool)}.");
}
