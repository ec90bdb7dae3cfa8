using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The frame templates levels name: one per catalogue shape ("Frames/Heart"), and a few with a surface pattern
/// ("Frames/Heart_Dots"). Each is a frame body with a main and an inner material, and one bubble object per slot
/// under a parent named by its column, with a sphere collider on the "Bubble" layer.
/// </summary>
internal static class FrameTemplates
{
    public const string PathPrefix = "Frames/";
    public const string BubbleLookPath = "Looks/Bubble";

    /// <summary>Shape and pattern of the patterned variants; the name is the shape's followed by "_" and the pattern's.</summary>
    public static readonly (string shape, string pattern)[] Patterned =
    [
        ("Square", "Dots"),
        ("Heart", "Dots"),
        ("Star", "Stars"),
        ("Hexagon", "Stripes"),
        ("Butterfly", "Dots"),
        ("Cat", "Stars"),
    ];

    // Meshes are pure functions of the catalogue: built once per process, shared by every template and copy. The
    // first registration builds them all on the thread pool, so a level's first visit finds its mesh made; a mesh
    // asked for before then is built by whichever thread comes first while the other waits for it. Keyed by the shape
    // itself, not its name: shapes made elsewhere (tests, tools) may reuse a catalogue name.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<FrameShape, Lazy<Mesh>> _frameMeshes = new();
    static Mesh? _bubbleMesh;
    static Mesh? _dimpleMesh;
    static int _warming;

    /// <summary>Domes squashing at once, enough for a bomb's blast popping its neighbours together.</summary>
    public const int SquashCount = 8;

    /// <summary>Every template path this class registers, plain ones first in catalogue order.</summary>
    public static IEnumerable<string> Paths =>
        FrameShapes.Names.Select(n => PathPrefix + n).Concat(Patterned.Select(p => PathPrefix + p.shape + "_" + p.pattern));

    /// <summary>
    /// Registers every frame template whose path is still free. A template is built when a level first loads it,
    /// since a match needs one frame and building them all costs most of the start-up time.
    /// </summary>
    public static void Register()
    {
        lock (_registerGate) RegisterLocked();
    }

    // Start-up registers on the thread pool while a scene build may register again on the main thread.
    static readonly object _registerGate = new();

    static void RegisterLocked()
    {
        GameLooks.Register();
        if (Interlocked.Exchange(ref _warming, 1) == 0)
            _ = Task.Run(static () =>
            {
                Parallel.ForEach(
                    System.Collections.Concurrent.Partitioner.Create(FrameShapes.Names.ToArray(), System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering),
                    new ParallelOptions { MaxDegreeOfParallelism = 2 }, static name =>
                    {
                        if (FrameShapes.Find(name) is { } shape) FrameMesh(shape);
                    });
                // The bubble's paint layout is small and every paint level needs it. A frame's (about 1.5 MB) is made
                // when a paint level first uses it, since most levels never paint.
                Engine.Painting.Paintable.Prepare(BubbleMeshShared(), PaintSurfaces.BubbleTextureSize, PaintSurfaces.BubbleTextureSize);
            });
        var names = FrameShapes.Names;
        for (int i = 0; i < names.Count; i++)
            if (!Assets.IsRegistered(PlainPaths[i])) RegisterPlain(i);
        for (int i = 0; i < Patterned.Length; i++)
            if (!Assets.IsRegistered(PatternedPaths[i])) RegisterPatterned(i);
    }

    // Every scene build registers again and finds nearly every path there: the paths are made once, and a closure
    // only for a path that needs one.
    static readonly string[] PlainPaths = FrameShapes.Names.Select(n => PathPrefix + n).ToArray();
    static readonly string[] PatternedPaths = Patterned.Select(p => PathPrefix + p.shape + "_" + p.pattern).ToArray();

    static void RegisterPlain(int index)
    {
        var name = FrameShapes.Names[index];
        Assets.RegisterLazy(PlainPaths[index], () => Build(name, FrameShapes.Find(name)!, null));
    }

    static void RegisterPatterned(int index)
    {
        var (shape, pattern) = Patterned[index];
        var name = shape + "_" + pattern;
        Assets.RegisterLazy(PatternedPaths[index], () =>
            Build(name, FrameShapes.Find(shape)!, GameLooks.Texture(PatternKey(pattern))));
    }

    /// <summary>The shape of a registered frame template's path ("Frames/Heart", "Frames/Heart_Dots"); null for any other path.</summary>
    public static FrameShape? ShapeOf(string templatePath)
    {
        if (!templatePath.StartsWith(PathPrefix, StringComparison.Ordinal)) return null;
        var name = templatePath[PathPrefix.Length..];
        foreach (var (shape, pattern) in Patterned)
            if (name == shape + "_" + pattern) return FrameShapes.Find(shape);
        return FrameShapes.Names.Contains(name) ? FrameShapes.Find(name) : null;
    }

    static string PatternKey(string pattern) => FramePatterns.KeyPrefix + pattern.ToLowerInvariant();

    /// <summary>The asset path of the pattern a registered frame template's path shows ("Frames/Heart_Dots"); null for none.</summary>
    public static string? PatternKeyOf(string templatePath)
    {
        if (!templatePath.StartsWith(PathPrefix, StringComparison.Ordinal)) return null;
        var name = templatePath[PathPrefix.Length..];
        foreach (var (shape, pattern) in Patterned)
            if (name == shape + "_" + pattern) return PatternKey(pattern);
        return null;
    }

    /// <summary>
    /// Lays the shape's frame mesh out for painting at the frame's texture size and makes the level's paint canvases
    /// ahead, so the level's first frame neither lays out nor allocates them (any thread).
    /// </summary>
    public static void PreparePaint(FrameShape shape)
    {
        Engine.Painting.Paintable.Prepare(FrameMesh(shape), PaintSurfaces.FrameTextureSize, PaintSurfaces.FrameTextureSize);
        PaintSurfaces.ReserveCanvases(shape.bubbles.Count);
    }

    /// <summary>A frame template for the shape; with a pattern its main surface shows it.</summary>
    public static GameObject Build(string name, FrameShape shape, Texture2D? pattern)
    {
        var root = GameObject.CreateTemplate(name + " Frame");
        var body = root.AddComponent<MeshFilter>();
        body.sharedMesh = FrameMesh(shape);
        var renderer = root.AddComponent<MeshRenderer>();
        var shader = Shader.Find(GameLooks.NormalShader);
        renderer.sharedMaterials = [new Material(shader) { name = "frame main" }, new Material(shader) { name = "frame inner" }];

        var frame = root.AddComponent<BubbleFrame>();
        frame.frame = renderer;
        frame.use_pattern = pattern is not null;
        frame.pattern = pattern;

        var bubbleMesh = BubbleMeshShared();
        var bubbleMaterial = new Material(shader) { name = "bubble" };
        // The bubbles' own look (matcap, sheen); levels then colour each bubble on its own material copy.
        if (Assets.TryLoad<MaterialColor>(BubbleLookPath, out var look) && look is not null)
            look.SetMaterialColor(bubbleMaterial, Shader.Find(GameLooks.NormalShader), look.color, look.matcap, look.add_to_matcap, false, null);
        int layer = LayerMask.NameToLayer(Bubble.layerName);
        var columns = new Dictionary<int, Transform>();
        var dimples = root.AddComponent<BubbleDimples>();
        var dimpleRoot = GameObject.CreateTemplate("Dimples");
        dimpleRoot.transform.SetParent(root.transform, false);
        // The hollow starts a little under the bottom of the socket's lip, so the two never share a depth
        // (which shows as specks along the rim), and stays above the socket floor.
        float rimZ = FrameMeshBuilder.SocketRadius - FrameMeshBuilder.SocketLipRadius - 0.012f;
        var dimpleMesh = _dimpleMesh ??= BubbleMesh.CreateDimple(FrameMeshBuilder.SocketRadius + 0.012f, rimZ,
            Math.Min(BubbleMesh.DimpleDepthRatio * FrameMeshBuilder.SocketRadius, FrameMeshBuilder.SocketDepth + rimZ - 0.02f));
        var bubbleList = new List<Bubble>();
        var dimpleList = new List<MeshRenderer>();
        foreach (var slot in shape.bubbles)
        {
            if (!columns.TryGetValue(slot.column, out var column))
            {
                var c = GameObject.CreateTemplate(slot.column.ToString(CultureInfo.InvariantCulture));
                c.transform.SetParent(root.transform, false);
                columns[slot.column] = column = c.transform;
            }
            var go = GameObject.CreateTemplate("Bubble " + slot.row.ToString(CultureInfo.InvariantCulture));
            go.layer = layer;
            go.transform.SetParent(column, false);
            go.transform.localPosition = new Vector3(slot.position, 0f);
            go.AddComponent<MeshFilter>().sharedMesh = bubbleMesh;
            var mr = go.AddComponent<MeshRenderer>();
            mr.sharedMaterials = [bubbleMaterial];
            var collider = go.AddComponent<SphereCollider>();
            collider.radius = FrameShape.BubbleRadius;
            var bubble = go.AddComponent<Bubble>();
            bubble.meshRenderer = mr;
            bubble.sphereCollider = collider;

            var dimple = GameObject.CreateTemplate("Dimple " + slot.column.ToString(CultureInfo.InvariantCulture) + "_" + slot.row.ToString(CultureInfo.InvariantCulture));
            dimple.transform.SetParent(dimpleRoot.transform, false);
            dimple.transform.localPosition = new Vector3(slot.position, 0f);
            dimple.AddComponent<MeshFilter>().sharedMesh = dimpleMesh;
            var dr = dimple.AddComponent<MeshRenderer>();
            dr.sharedMaterials = [bubbleMaterial];
            bubbleList.Add(bubble);
            dimpleList.Add(dr);
        }
        var squashes = new MeshRenderer[SquashCount];
        for (int i = 0; i < squashes.Length; i++)
        {
            var squash = GameObject.CreateTemplate("Squash " + i.ToString(CultureInfo.InvariantCulture));
            squash.transform.SetParent(dimpleRoot.transform, false);
            squash.AddComponent<MeshFilter>().sharedMesh = bubbleMesh;
            squashes[i] = squash.AddComponent<MeshRenderer>();
            squashes[i].sharedMaterials = [bubbleMaterial];
        }
        dimples.bubbles = bubbleList.ToArray();
        dimples.dimples = dimpleList.ToArray();
        dimples.squashes = squashes;
        return root;
    }

    // Made once, by whichever thread asks first.
    static Mesh BubbleMeshShared() => LazyInitializer.EnsureInitialized(ref _bubbleMesh, static () => BubbleMesh.Create(FrameShape.BubbleRadius));

    /// <summary>The shape's frame mesh if it has been made; null, without making it, if not.</summary>
    public static Mesh? MadeFrameMesh(FrameShape shape) =>
        _frameMeshes.TryGetValue(shape, out var mesh) && mesh.IsValueCreated ? mesh.Value : null;

    static Mesh FrameMesh(FrameShape shape) =>
        _frameMeshes.GetValue(shape, static s => new Lazy<Mesh>(() => FrameMeshBuilder.Build(s))).Value;
}
