using System.Numerics;

namespace Engine;

/// <summary>Triangle mesh with optional submeshes; an asset shared by every renderer that uses it.</summary>
public sealed class Mesh
{
    public string name = "";
    Vector3[] _vertices = [];
    readonly List<int[]> _submeshes = [];

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value; version++; RecalculateBounds(); }
    }

    public Vector3[] normals { get; set; } = [];
    public Vector2[] uv { get; set; } = [];
    public Color32[] colors { get; set; } = [];
    public Bounds bounds { get; private set; }

    /// <summary>Incremented on every change so backends know when to re-upload.</summary>
    public int version { get; private set; }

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

    public void SetTriangles(int[] indices, int submesh)
    {
        if (submesh >= _submeshes.Count) subMeshCount = submesh + 1;
        _submeshes[submesh] = indices;
        version++;
    }

    public int[] GetTriangles(int submesh) => _submeshes[submesh];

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

    public void MarkChanged() => version++;
}
