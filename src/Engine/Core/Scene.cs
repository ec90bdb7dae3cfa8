namespace Engine;

/// <summary>Single replaces the loaded scenes (survivors kept); Additive loads beside them.</summary>
public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    /// <summary>The name the scene was registered under.</summary>
    public string name { get; }
    /// <summary>The registered build index; -1 for the default and survivor scenes.</summary>
    public int buildIndex { get; }
    /// <summary>True once built, until unloaded.</summary>
    public bool isLoaded { get; internal set; }
    /// <summary>False only for <see cref="none"/>.</summary>
    public bool IsValid() => this != none;

    /// <summary>The scene of templates and destroyed objects.</summary>
    public static readonly Scene none = new("", -1);

    internal Scene(string name, int buildIndex)
    {
        this.name = name; this.buildIndex = buildIndex;
    }

    /// <summary>How many root objects the scene holds.</summary>
    public int rootCount => roots.Count;
    /// <summary>The live root objects, in order.</summary>
    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(System.Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => name;
}

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    internal readonly string sceneName;
    internal readonly int buildIndex;
    internal readonly LoadSceneMode mode;
    // The scene's preparation pieces, taken when the load starts, and how many have run.
    internal IReadOnlyList<Action>? pieces;
    internal int piecesDone;

    /// <summary>0 to 0.9 while loading, 1 when done.</summary>
    public float progress { get; internal set; }
    /// <summary>True once the scene is built and activated.</summary>
    public bool isDone { get; internal set; }

    /// <summary>While false the load stops at progress 0.9 and the scene is not activated.</summary>
    public bool allowSceneActivation { get; set; } = true;

    Action<AsyncOperation>? _completed;

    /// <summary>Raised once when the operation finishes; a handler added after that is called at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal AsyncOperation(string name, int index, LoadSceneMode mode)
    {
        sceneName = name; buildIndex = index; this.mode = mode;
    }

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}

/// <summary>The scene loader: scenes are made by registered builders, loaded single or additive, at once or asynchronously.</summary>
public static class Scenes
{
    sealed record Entry(string name, int buildIndex, Action<Scene> build, Func<IReadOnlyList<Action>>? prepare);

    static readonly List<Entry> _registry = new();
    static readonly List<Scene> _loaded = new();
    static readonly List<(Entry entry, LoadSceneMode mode)> _pending = new();
    static readonly List<AsyncOperation> _async = new();
    static Scene? _active;
    static Scene? _dontDestroy;
    static Scene? _building;

    /// <summary>Progress gained per frame by an asynchronous load of a scene without preparation pieces, before it reaches 0.9.</summary>
    public static float asyncProgressPerFrame { get; set; } = 0.3f;

    /// <summary>The progress an asynchronous load reports while activation is held: its preparation is done.</summary>
    public const float PreparedProgress = 0.9f;

    /// <summary>Raised after a scene is built.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>
    /// Whether a single load that unloaded a scene is followed by a full, compacting collection (a few milliseconds)
    /// and a trim of the C heap (<see cref="NativeHeap.Trim"/>), <see cref="CompactDelayFrames"/> frames later: what
    /// that scene held is garbage then. A game that allocates
    /// little sees a full collection rarely, so each scene change's garbage would otherwise stay in the heap, and the
    /// heap at its high-water mark, for most of a run.
    /// </summary>
    public static bool compactAfterSingleLoad { get; set; }

    /// <summary>
    /// Frames from such a load to its collection: the frame that builds a scene and the one that first draws it are the
    /// slowest of a scene change, and the collection waits until the new scene has settled. A load within them
    /// postpones it; one collection follows.
    /// </summary>
    public const int CompactDelayFrames = 60;

    static int _compactIn;

    /// <summary>The frame (<see cref="Time.frameCount"/>) in which a scene was last built; -1 before any.</summary>
    public static int lastBuildFrame { get; private set; } = -1;

    /// <summary>Raised after a scene's objects are destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded;
    /// <summary>Raised with the old and new active scene when it changes.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;

    internal static Scene sceneForNewObjects => _building ?? _active ?? EnsureDefaultScene();

    static Scene EnsureDefaultScene()
    {
        var s = new Scene("Untitled", -1) { isLoaded = true };
        _loaded.Add(s);
        _active = s;
        return s;
    }

    /// <summary>Registers a scene builder; the build index is its registration order unless given.</summary>
    public static void Register(string name, Action<Scene> build, int buildIndex = -1) => Register(name, build, buildIndex, null);

    /// <summary>
    /// Registers a scene builder with preparation: pieces of costly work (assets, templates, meshes) that make no scene
    /// objects. An asynchronous load runs one piece per frame and reports progress 0.9 × pieces done / pieces; a direct
    /// load runs them all before the build. The list is asked for when each load starts. A piece that throws is logged
    /// and counts as done, so a load never sticks.
    /// </summary>
    public static void Register(string name, Action<Scene> build, int buildIndex, Func<IReadOnlyList<Action>>? prepare)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (buildIndex < 0) buildIndex = _registry.Count == 0 ? 0 : _registry.Max(e => e.buildIndex) + 1;
        _registry.RemoveAll(e => e.name == name || e.buildIndex == buildIndex);
        _registry.Add(new Entry(name, buildIndex, build, prepare));
    }

    /// <summary>Whether a builder is registered under the name.</summary>
    public static bool IsRegistered(string name) => _registry.Any(e => e.name == name);
    /// <summary>How many scene builders are registered.</summary>
    public static int sceneCountInBuildSettings => _registry.Count;
    /// <summary>How many scenes are loaded, the survivor scene included.</summary>
    public static int sceneCount => _loaded.Count;
    /// <summary>A loaded scene by its place in load order.</summary>
    public static Scene GetSceneAt(int index) => _loaded[index];
    /// <summary>The scene new objects go into.</summary>
    public static Scene GetActiveScene() => _active ?? EnsureDefaultScene();
    /// <summary>The first loaded scene with the name, or null.</summary>
    public static Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.name == name);
    /// <summary>Registered scene names by build index.</summary>
    public static IReadOnlyList<string> RegisteredNames => _registry.OrderBy(e => e.buildIndex).Select(e => e.name).ToArray();

    /// <summary>Makes a loaded scene the one new objects go into; false when it is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) return false;
        var old = _active;
        _active = scene;
        if (old != scene) activeSceneChanged?.Invoke(old ?? Scene.none, scene);
        return true;
    }

    static Entry Lookup(string name) =>
        _registry.FirstOrDefault(e => e.name == name) ?? throw new ArgumentException($"Scene '{name}' couldn't be loaded because it has not been registered.");

    static Entry Lookup(int index) =>
        _registry.FirstOrDefault(e => e.buildIndex == index) ?? throw new ArgumentException($"Scene with build index {index} couldn't be loaded because it has not been registered.");

    /// <summary>Loads at the next safe point of the frame loop (the end of this frame, or the start of the next).</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => _pending.Add((Lookup(name), mode));

    /// <summary>Loads by build index at the next safe point.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => _pending.Add((Lookup(buildIndex), mode));

    /// <summary>
    /// Loads over several frames; progress stops at 0.9 until activation is allowed, and the scene is built at the end of that frame.
    /// Loads activate in the order they were asked for: one held at 0.9 holds back those after it.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => QueueAsync(Lookup(name), mode);

    /// <summary>Loads by build index over several frames (see the overload by name).</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => QueueAsync(Lookup(buildIndex), mode);

    static AsyncOperation QueueAsync(Entry e, LoadSceneMode mode)
    {
        var op = new AsyncOperation(e.name, e.buildIndex, mode) { pieces = e.prepare?.Invoke() ?? [] };
        _async.Add(op);
        return op;
    }

    static void RunPiece(string scene, Action piece)
    {
        try { piece(); }
        catch (Exception ex)
        {
            Log.Error($"{ex.GetType().Name} while preparing scene '{scene}': {ex.Message}{Lifecycle.ThrowSite(ex)}");
        }
    }

    /// <summary>Unloads a loaded scene and destroys its objects.</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation(scene.name, scene.buildIndex, LoadSceneMode.Additive);
        Unload(scene);
        op.Complete();
        return op;
    }

    /// <summary>Unloads the loaded scene with the name; throws when none is loaded.</summary>
    public static AsyncOperation UnloadSceneAsync(string name) =>
        GetSceneByName(name) is { } s ? UnloadSceneAsync(s) : throw new ArgumentException($"Scene '{name}' is not loaded.");

    static void Unload(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) Runtime.DestroyNow(root);
        scene.roots.Clear();
        scene.isLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene) _active = _loaded.FirstOrDefault(s => s != _dontDestroy);
        sceneUnloaded?.Invoke(scene);
    }

    static void Perform(Entry e, LoadSceneMode mode, bool prepared = false)
    {
        if (!prepared && e.prepare?.Invoke() is { } pieces)
            foreach (var piece in pieces) RunPiece(e.name, piece);
        bool unloaded = false;
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray())
                if (s != _dontDestroy)
                {
                    Unload(s);
                    unloaded = true;
                }

        var scene = new Scene(e.name, e.buildIndex);
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || _active is null || _active == _dontDestroy) SetActiveScene(scene);
        var prev = _building;
        _building = scene;
        // A builder that throws leaves the scene with what it built so far; the run and the loads waiting on it go on.
        try { e.build(scene); }
        catch (Exception ex) { Log.Error($"{ex.GetType().Name} while building scene '{e.name}': {ex.Message}{Lifecycle.StackLine(ex)}"); }
        finally { _building = prev; }
        scene.isLoaded = true;
        lastBuildFrame = Time.frameCount;
        sceneLoaded?.Invoke(scene, mode);
        if (unloaded && compactAfterSingleLoad) _compactIn = CompactDelayFrames;
    }

    /// <summary>Counts a frame's end; runs the collection a single load asked for once its frames have passed.</summary>
    internal static void EndFrame()
    {
        if (_compactIn == 0 || --_compactIn > 0 || !compactAfterSingleLoad) return;
        Compact();
    }

    static void Compact()
    {
        // Large blocks too (pictures, canvases): they are only ever freed by a full collection and compacted on request.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        // By then the new scene's first frames have compiled and uploaded what it draws, and the backend has let go
        // of its work for that: the C heap's free pages go back as well.
        NativeHeap.Trim();
    }

    /// <summary>Performs the loads requested so far; the frame loop calls this at its safe points.</summary>
    internal static void ProcessPending()
    {
        while (_pending.Count > 0)
        {
            var (e, mode) = _pending[0];
            _pending.RemoveAt(0);
            Perform(e, mode);
        }
    }

    /// <summary>Advances asynchronous loads by one preparation piece each; activation happens at the end-of-frame safe point.</summary>
    internal static void StepAsync()
    {
        // A piece may queue another load: walk by index over the loads there were.
        int n = _async.Count;
        for (int i = 0; i < n; i++)
        {
            var op = _async[i];
            if (op.progress >= PreparedProgress) continue;
            var pieces = op.pieces!;
            if (pieces.Count == 0)
            {
                op.progress = MathF.Min(PreparedProgress, op.progress + asyncProgressPerFrame);
                continue;
            }
            RunPiece(op.sceneName, pieces[op.piecesDone]);
            op.piecesDone++;
            op.progress = op.piecesDone >= pieces.Count ? PreparedProgress : PreparedProgress * op.piecesDone / pieces.Count;
        }
    }

    internal static void ActivateReadyAsync()
    {
        while (_async.Count > 0)
        {
            var op = _async[0];
            if (op.progress < PreparedProgress || !op.allowSceneActivation) return;
            _async.RemoveAt(0);
            Perform(Lookup(op.sceneName), op.mode, prepared: true);
            op.Complete();
        }
    }

    internal static void MoveToDontDestroy(GameObject root)
    {
        if (root.isTemplate) return;
        if (_dontDestroy is null)
        {
            _dontDestroy = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
            _loaded.Add(_dontDestroy);
        }
        root.sceneRef?.RemoveRoot(root);
        root.sceneRef = _dontDestroy;
        _dontDestroy.AddRoot(root);
    }

    /// <summary>Looks at scene objects one by one; true ends the walk.</summary>
    internal interface IObjectVisitor
    {
        bool Visit(GameObject go);
    }

    /// <summary>
    /// Shows the visitor every live scene object in the loaded scenes, depth first, in scene and sibling order, until it
    /// has found what it looks for. Visitors only read, so the lists are walked in place: a search allocates nothing.
    /// </summary>
    internal static void Walk<TVisitor>(ref TVisitor visitor, bool includeInactive) where TVisitor : struct, IObjectVisitor
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].roots;
            for (int r = 0; r < roots.Count; r++)
                if (WalkTree(roots[r], ref visitor, includeInactive)) return;
        }
    }

    static bool WalkTree<TVisitor>(GameObject go, ref TVisitor visitor, bool includeInactive) where TVisitor : struct, IObjectVisitor
    {
        if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) return false;
        if (visitor.Visit(go)) return true;
        var children = go.transform.childList;
        for (int i = 0; i < children.Count; i++)
            if (WalkTree(children[i].gameObjectRef, ref visitor, includeInactive)) return true;
        return false;
    }

    struct FirstComponent<T> : IObjectVisitor where T : class
    {
        public T? found;

        public bool Visit(GameObject go)
        {
            ref readonly var comps = ref go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && !comps[i].destroyed) { found = t; return true; }
            return false;
        }
    }

    struct AllComponents<T> : IObjectVisitor where T : class
    {
        public List<T> list;

        public readonly bool Visit(GameObject go)
        {
            ref readonly var comps = ref go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && !comps[i].destroyed) list.Add(t);
            return false;
        }
    }

    internal static T? FindFirstActive<T>(bool includeInactive) where T : class
    {
        var visitor = new FirstComponent<T>();
        Walk(ref visitor, includeInactive);
        return visitor.found;
    }

    internal static T[] FindAll<T>(bool includeInactive) where T : class
    {
        var visitor = new AllComponents<T> { list = new List<T>() };
        Walk(ref visitor, includeInactive);
        return visitor.list.ToArray();
    }

    internal static IReadOnlyList<Scene> loaded => _loaded;

    internal static void Reset(bool keepRegistry)
    {
        foreach (var s in _loaded.ToArray())
            foreach (var r in s.roots.ToArray()) Runtime.DestroyNow(r);
        _loaded.Clear();
        _pending.Clear();
        _async.Clear();
        _active = null;
        _dontDestroy = null;
        _building = null;
        if (!keepRegistry) _registry.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        compactAfterSingleLoad = false;
        _compactIn = 0;
        lastBuildFrame = -1;
    }
}
