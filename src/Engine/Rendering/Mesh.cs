using System.Numerics;

namespace Engine;

/// <summary>Triangle mesh with optional submeshes; an asset shared by every renderer that uses it.</summary>
public sealed class Mesh
{
    /// <summary>A name for logs and lookups.</summary>
    public string name = "";
    Vector3[] _vertices = [];
    /// <summary>Tells this mesh from every other one in the process, for backends' caches.</summary>
    internal readonly long drawId = DrawIds.Next();
    readonly List<int[]> _submeshes = [];

    /// <summary>Vertex positions; setting them recomputes the bounds.</summary>
    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value; version++; RecalculateBounds(); }
    }

    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color32[] _colors = [];

    // Replacing any array is a change backends must see, like new vertices.
    /// <summary>Vertex normals, one per vertex or none.</summary>
    public Vector3[] normals { get => _normals; set { _normals = value; version++; } }
    /// <summary>Texture coordinates, one per vertex or none.</summary>
    public Vector2[] uv { get => _uv; set { _uv = value; version++; } }
    /// <summary>Vertex colours, one per vertex or none.</summary>
    public Color32[] colors { get => _colors; set { _colors = value; version++; } }
    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds bounds { get; private set; }

    /// <summary>Incremented on every change so backends know when to re-upload.</summary>
    public int version { get; private set; }

    /// <summary>How many triangle lists (one per material) the mesh has.</summary>
    public int subMeshCount
    {
        get => _submeshes.Count;
        set
        {
            while (_submeshes.Count < value) _submeshes.Add([]);
            while (_submeshes.Count > value) _submeshes.RemoveAt(_submeshes.Count - 1);
            version++;
        }
    }

    /// <summary>All triangles of every submesh, in order.</summary>
    public int[] triangles
    {
        get => _submeshes.SelectMany(s => s).ToArray();
        set { _submeshes.Clear(); _submeshes.Add(value); version++; }
    }

    /// <summary>Sets one submesh's triangle indices, adding submeshes up to it.</summary>
    public void SetTriangles(int[] indices, int submesh)
    {
        if (submesh >= _submeshes.Count) subMeshCount = submesh + 1;
        _submeshes[submesh] = indices;
        version++;
    }

    /// <summary>One submesh's triangle indices.</summary>
    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    /// <summary>Recomputes the box around the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        var mn = _vertices[0]; var mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
    }

    /// <summary>Smooth normals from the triangles' area-weighted face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _submeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = _vertices[sub[i]]; var b = _vertices[sub[i + 1]]; var c = _vertices[sub[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[sub[i]] += f; n[sub[i + 1]] += f; n[sub[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(n[i]);
        normals = n;
        version++;
    }

    /// <summary>Tells backends to upload again after arrays were written in place; the bounds follow the vertices.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        version++;
    }
}
