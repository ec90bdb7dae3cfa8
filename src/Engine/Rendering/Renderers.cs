using System.Numerics;

namespace Engine;

/// <summary>Holds the mesh a renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>The mesh; this engine shares it (copy it yourself before changing vertices of a shared mesh).</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Base of everything drawn in 3D; registers itself for the backend while active and enabled.</summary>
public abstract class Renderer : Behaviour
{
    static readonly Registry<Renderer> _active = new(static (r, slot) => r._activeIndex = slot, 256);

    /// <summary>Renderers active and enabled now, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> activeRenderers => _active;

    public Material?[] sharedMaterials = [];
    [NonSerialized] Material?[]? _instances;
    [NonSerialized] int _activeIndex = -1;

    /// <summary>Drawing order among transparent renderers; higher draws later.</summary>
    public int sortingOrder;

    static Renderer() => Runtime.AddResetHook(() => _active.Clear());

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
            _instances = null;
        }
    }

    /// <summary>This renderer's own material copies, made on first use; writing them affects only this renderer.</summary>
    public Material?[] materials
    {
        get
        {
            if (_instances is null || _instances.Length != sharedMaterials.Length)
            {
                _instances = new Material?[sharedMaterials.Length];
                for (int i = 0; i < sharedMaterials.Length; i++)
                    _instances[i] = sharedMaterials[i] is { } m ? new Material(m) { name = DerivedNames.Instance(m.name) } : null;
                sharedMaterials = (Material?[])_instances.Clone();
            }
            return _instances;
        }
        set
        {
            sharedMaterials = (Material?[])value.Clone();
            _instances = (Material?[])value.Clone();
        }
    }

    public Material? material
    {
        get { var m = materials; return m.Length > 0 ? m[0] : null; }
        set => materials = [value];
    }

    /// <summary>World-space bounds.</summary>
    public abstract Bounds bounds { get; }

    protected internal override void OnEnable()
    {
        if (!_active.Contains(this, _activeIndex)) _active.Add(this);
    }

    protected internal override void OnDisable() => _active.Remove(this, _activeIndex);

    /// <summary>Transforms local bounds into a world axis-aligned box.</summary>
    protected internal static Bounds ToWorld(Bounds local, Matrix4x4 m)
    {
        var mn = local.min; var mx = local.max;
        var b = new Bounds(Vector3.Transform(mn, m), Vector3.Zero);
        for (int i = 1; i < 8; i++)
            b.Encapsulate(Vector3.Transform(new Vector3((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z), m));
        return b;
    }
}

/// <summary>Draws its object's MeshFilter mesh, one material per submesh.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] MeshFilter? _filter;

    public MeshFilter? filter => _filter.IsLive() ? _filter : _filter = GetComponent<MeshFilter>();

    public override Bounds bounds =>
        filter?.sharedMesh is { } mesh ? ToWorld(mesh.bounds, transform.localToWorldMatrix) : new Bounds(transform.position, Vector3.Zero);
}
