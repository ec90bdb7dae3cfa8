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
        return true;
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
        if (!Overlaps(_renderer.bounds, stroke)) return 0;

        var world = PaintRasterizer.WorldVertices(mesh, transform.localToWorldMatrix);
        int painted = 0;
        foreach (var t in _textures)
        {
            if (!t.IsLive() || t.texture is null) continue;
            int sub = mesh.subMeshCount == 0 ? -1 : System.Math.Min(t.materialIndex, mesh.subMeshCount - 1);
            if (sub < 0) continue;
            if (PaintRasterizer.Paint(mesh, world, mesh.GetTriangles(sub), t.texture, stroke)) painted++;
        }
        return painted;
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
