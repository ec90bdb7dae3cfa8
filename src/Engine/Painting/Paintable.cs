using System.Numerics;

namespace Engine.Painting;

/// <summary>
/// Makes the mesh on its object paintable: paint spheres that reach the object's renderer paint into the object's
/// <see cref="PaintableTexture"/>s. <see cref="Activate"/> creates the textures; it runs by itself on Start and
/// before the first paint, and again for textures added later.
/// </summary>
public sealed class Paintable : Behaviour
{
    static readonly Registry<Paintable> _registered = new(static (p, slot) => p._registeredSlot = slot);

    [NonSerialized] bool _activated;
    [NonSerialized] int _registeredSlot = -1;
    [NonSerialized] bool _warned;
    [NonSerialized] MeshRenderer? _renderer;
    [NonSerialized] MeshFilter? _filter;
    [NonSerialized] readonly List<PaintableTexture> _textures = new();
    [NonSerialized] readonly List<PaintSurface> _worldSurfaces = new();
    [NonSerialized] Matrix4x4 _worldMatrix;
    // The renderer's world box, kept with what it was worked out from: a stroke asks every paintable in the scene,
    // and nearly all of them have not moved since the last one.
    [NonSerialized] Bounds _boundsOf, _worldBounds;
    [NonSerialized] Matrix4x4 _boundsMatrix;
    [NonSerialized] bool _hasWorldBounds;
    // The shared surface each texture last painted through, used again while it is still made from the mesh as it is.
    [NonSerialized] readonly List<PaintSurface?> _localSurfaces = new();

    static Paintable() => Runtime.AddResetHook(() => _registered.Clear());

    /// <summary>Enabled paintables on active objects.</summary>
    internal static Registry<Paintable> registered => _registered;

    /// <summary>True once the textures have been created.</summary>
    public bool activated => _activated;

    public MeshRenderer? meshRenderer => _renderer;

    /// <summary>The paintable textures that have been activated, in the order they were added to the object.</summary>
    public IReadOnlyList<PaintableTexture> textures => _textures;

    /// <summary>
    /// Creates the texture of every paintable texture on this object that has none yet and puts it on the renderer's
    /// own material at its slot. False (with a warning, once) when the object lacks a mesh renderer or a mesh.
    /// </summary>
    public bool Activate()
    {
        _renderer = GetComponent<MeshRenderer>();
        _filter = GetComponent<MeshFilter>();
        if (_renderer is null || _filter?.sharedMesh is null)
        {
            if (!_warned) Log.Warning($"Paintable on '{name}' needs a MeshFilter with a mesh and a MeshRenderer.");
            _warned = true;
            return false;
        }
        foreach (var t in GetComponents<PaintableTexture>())
        {
            if (t.texture is null && !t.Initialise(_renderer)) continue;
            if (!_textures.Contains(t)) _textures.Add(t);
        }
        _textures.RemoveAll(static t => !t.IsLive());
        _activated = true;
        // Lays the mesh out for painting now rather than on the first stroke (a shared mesh is laid out once), and
        // keeps each texture's surface, so a stroke neither looks it up nor grows the list.
        var mesh = _filter.sharedMesh;
        _localSurfaces.Clear();
        foreach (var t in _textures)
            _localSurfaces.Add(t.texture is { } tex && mesh.subMeshCount > 0
                ? PaintSurface.Local(mesh, System.Math.Min(t.materialIndex, mesh.subMeshCount - 1), tex.width, tex.height)
                : null);
        return true;
    }

    /// <summary>
    /// Lays every submesh of the mesh out for painting into textures of that size ahead of time (on any thread), so
    /// the first paintable that uses it does not pay for it, and compiles the painting code the first time. A mesh
    /// changed afterwards is laid out again when painted.
    /// </summary>
    public static void Prepare(Mesh mesh, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The texture size must be positive.");
        PaintRasterizer.PrepareCode();
        for (int s = 0; s < mesh.subMeshCount; s++) PaintSurface.Local(mesh, s, width, height);
    }

    /// <summary>Fills every texture with its base colour again.</summary>
    public void ClearAll()
    {
        foreach (var t in _textures) t.Clear();
    }

    protected internal override void OnEnable()
    {
        if (!_registered.Contains(this, _registeredSlot)) _registered.Add(this);
    }

    protected internal override void OnDisable() => _registered.Remove(this, _registeredSlot);

    protected internal override void Start()
    {
        if (!_activated) Activate();
    }

    /// <summary>Paints every texture that the sphere reaches; the number of textures changed.</summary>
    internal int Paint(in PaintStroke stroke)
    {
        if (!_activated && !Activate()) return 0;
        if (_renderer is null || !_renderer.IsLive() || _filter?.sharedMesh is not { } mesh) return 0;
        var localToWorld = transform.localToWorldMatrix;
        if (!Overlaps(RendererBounds(localToWorld), stroke)) return 0;

        // Under a transform that keeps spheres round the stroke moves into the mesh's space, where the mesh's surfaces
        // are laid out once; otherwise the surfaces are laid out in world space for the transform as it is now.
        var worldToLocal = Matrix4x4.Identity;
        bool round = Similarity(localToWorld, out float scale) && Matrix4x4.Invert(localToWorld, out worldToLocal);
        var center = round ? Vector3.Transform(stroke.center, worldToLocal) : stroke.center;
        float radius = round ? stroke.radius / scale : stroke.radius;
        if (!round && _worldMatrix != localToWorld) { _worldSurfaces.Clear(); _worldMatrix = localToWorld; }

        int painted = 0;
        for (int i = 0; i < _textures.Count; i++)
        {
            var t = _textures[i];
            if (!t.IsLive() || t.texture is not { } tex) continue;
            int sub = mesh.subMeshCount == 0 ? -1 : System.Math.Min(t.materialIndex, mesh.subMeshCount - 1);
            if (sub < 0) continue;
            var surface = round ? LocalSurface(i, mesh, sub, tex.width, tex.height) : WorldSurface(mesh, sub, tex.width, tex.height, localToWorld);
            if (PaintRasterizer.Paint(surface, center, radius, tex, stroke)) painted++;
        }
        return painted;
    }

    // The renderer's world box (its own bounds, worked out again only when the mesh's box or the transform changed).
    Bounds RendererBounds(in Matrix4x4 localToWorld)
    {
        if (_renderer!.filter?.sharedMesh is not { } mesh) return _renderer.bounds;
        var local = mesh.bounds;
        if (!_hasWorldBounds || localToWorld != _boundsMatrix || local.center != _boundsOf.center || local.extents != _boundsOf.extents)
        {
            _worldBounds = _renderer.bounds;
            _boundsOf = local;
            _boundsMatrix = localToWorld;
            _hasWorldBounds = true;
        }
        return _worldBounds;
    }

    PaintSurface LocalSurface(int texture, Mesh mesh, int sub, int width, int height)
    {
        while (_localSurfaces.Count <= texture) _localSurfaces.Add(null);
        var kept = _localSurfaces[texture];
        if (kept is not null && kept.IsFor(mesh, sub, width, height)) return kept;
        return _localSurfaces[texture] = PaintSurface.Local(mesh, sub, width, height);
    }

    PaintSurface WorldSurface(Mesh mesh, int sub, int width, int height, Matrix4x4 localToWorld)
    {
        foreach (var s in _worldSurfaces)
            if (s.IsFor(mesh, sub, width, height)) return s;
        _worldSurfaces.RemoveAll(s => !s.IsCurrent(mesh));
        var made = PaintSurface.World(mesh, sub, width, height, localToWorld);
        _worldSurfaces.Add(made);
        return made;
    }

    // Rotation, uniform scale (mirrored or not) and translation: distances scale by one factor in every direction.
    static bool Similarity(in Matrix4x4 m, out float scale)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float lx = x.LengthSquared(), ly = y.LengthSquared(), lz = z.LengthSquared();
        scale = MathF.Sqrt((lx + ly + lz) / 3f);
        float s2 = scale * scale, tol = 1e-4f * s2;
        return s2 > 1e-12f && m.M14 == 0 && m.M24 == 0 && m.M34 == 0 && m.M44 == 1
            && MathF.Abs(lx - s2) <= tol && MathF.Abs(ly - s2) <= tol && MathF.Abs(lz - s2) <= tol
            && MathF.Abs(Vector3.Dot(x, y)) <= tol && MathF.Abs(Vector3.Dot(y, z)) <= tol && MathF.Abs(Vector3.Dot(x, z)) <= tol;
    }

    static bool Overlaps(Bounds b, in PaintStroke s)
    {
        var mn = b.min; var mx = b.max; var c = s.center;
        float dx = MathF.Max(0, MathF.Max(mn.X - c.X, c.X - mx.X));
        float dy = MathF.Max(0, MathF.Max(mn.Y - c.Y, c.Y - mx.Y));
        float dz = MathF.Max(0, MathF.Max(mn.Z - c.Z, c.Z - mx.Z));
        return dx * dx + dy * dy + dz * dz <= s.radius * s.radius;
    }
}
