using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using EngineMesh = Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine meshes, one list of parts per submesh. Raylib indexes with 16 bits, so a submesh
/// that reaches more vertices than that is cut into several parts, each with its own compacted vertices. A large
/// submesh is also cut by place (a grid over its two widest axes), each part with its bounds: a redraw of part of the
/// screen draws only the parts that reach it, since the rasteriser still transforms every vertex of a draw it clips.
/// </summary>
/// <remarks>
/// A part keeps only its GPU buffers: the vertex arrays raylib would hold beside them are freed once uploaded.
/// A mesh not drawn in <see cref="GpuSweep.IdleFrames"/> drawing frames (a level's frame after the level) loses its
/// copy and is uploaded again when next drawn.
/// </remarks>
internal sealed unsafe class GpuMeshes : IDisposable
{
    internal sealed class Entry
    {
        public int version = -1;
        public RlMesh[][] submeshes = [];
        public Bounds[][] bounds = [];
        public int lastUsed;
    }

    const int MaxVerticesPerPart = ushort.MaxValue;
    /// <summary>Submeshes of at least this many triangles are cut by place.</summary>
    internal const int SplitTriangles = 1024;
    /// <summary>Cells along each of the two widest axes.</summary>
    const int SplitCells = 4;

    // Raylib draws a mesh indexed only while its index pointer is set, though the indices it draws live in the GPU
    // buffer; a part whose own index array is freed points here instead. Never read, never freed.
    static readonly ushort* IndexedMarker = (ushort*)NativeMemory.Alloc(sizeof(ushort));

    readonly ConditionalWeakTable<EngineMesh, Entry> _entries = new();
    readonly List<(WeakReference<EngineMesh> key, Entry entry)> _all = [];
    readonly GpuSweep _sweep;

    public GpuMeshes(int idleFrames = GpuSweep.IdleFrames) => _sweep = new GpuSweep(idleFrames);

    /// <summary>Whether the mesh has a copy on the GPU now.</summary>
    public bool IsResident(EngineMesh mesh) => _entries.TryGetValue(mesh, out var e) && e.submeshes.Length > 0;

    /// <summary>Meshes with a copy on the GPU now.</summary>
    public int residentCount
    {
        get
        {
            int n = 0;
            foreach (var (_, e) in _all) if (e.submeshes.Length > 0) n++;
            return n;
        }
    }

    /// <summary>Counts a mesh's copy, if it has one, as used this frame without drawing it (it shows in a kept picture).</summary>
    public void Touch(EngineMesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e)) e.lastUsed = _sweep.Use();
    }

    /// <summary>Each part's bounds in the mesh's own space, as <see cref="Get"/> last built them.</summary>
    public Bounds[][] BoundsOf(EngineMesh mesh) => _entries.TryGetValue(mesh, out var e) ? e.bounds : [];

    /// <summary>The parts of each submesh, re-uploaded when the mesh's version changed.</summary>
    public RlMesh[][] Get(EngineMesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            _entries.Add(mesh, e);
            _all.Add((new WeakReference<EngineMesh>(mesh), e));
        }
        e.lastUsed = _sweep.Use();
        if (e.version != mesh.version)
        {
            Release(e);
            (e.submeshes, e.bounds) = Build(mesh);
            e.version = mesh.version;
        }
        return e.submeshes;
    }

    static (RlMesh[][] parts, Bounds[][] bounds) Build(EngineMesh mesh)
    {
        var result = new RlMesh[mesh.subMeshCount][];
        var boxes = new Bounds[mesh.subMeshCount][];
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<ushort>();
        var parts = new List<RlMesh>();
        var partBounds = new List<Bounds>();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            parts.Clear(); partBounds.Clear();
            map.Clear(); order.Clear(); local.Clear();
            void Close()
            {
                if (local.Count == 0) return;
                parts.Add(MakePart(mesh, order, local));
                partBounds.Add(BoundsOf(mesh.vertices, order));
                map.Clear(); order.Clear(); local.Clear();
            }
            var (cells, cellOf) = Cells(mesh, tris);
            for (int c = 0; c < cells; c++)
            {
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    if (cellOf is not null && cellOf[t / 3] != c) continue;
                    // Start a new part when this triangle could push the vertex count past the index range.
                    if (order.Count + 3 > MaxVerticesPerPart) Close();
                    for (int k = 0; k < 3; k++)
                    {
                        int vi = tris[t + k];
                        if ((uint)vi >= (uint)mesh.vertices.Length) throw new InvalidOperationException($"Mesh {mesh.name}: index {vi} is out of range.");
                        if (!map.TryGetValue(vi, out int li))
                        {
                            li = order.Count;
                            map[vi] = li;
                            order.Add(vi);
                        }
                        local.Add((ushort)li);
                    }
                }
                Close();
            }
            result[s] = [.. parts];
            boxes[s] = [.. partBounds];
        }
        return (result, boxes);
    }

    // The cell of each triangle (by its centre, on a grid over the mesh's two widest axes); none for a small submesh,
    // which stays one part in its own order.
    static (int cells, int[]? cellOf) Cells(EngineMesh mesh, int[] tris)
    {
        int count = tris.Length / 3;
        if (count < SplitTriangles) return (1, null);
        var size = mesh.bounds.size;
        var min = mesh.bounds.min;
        // The two widest axes: 0 = x, 1 = y, 2 = z.
        int narrow = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        int a = narrow == 0 ? 1 : 0, b = narrow == 2 ? 1 : 2;
        float ea = Axis(size, a), eb = Axis(size, b);
        var cellOf = new int[count];
        var v = mesh.vertices;
        for (int t = 0; t < count; t++)
        {
            var centre = (v[tris[3 * t]] + v[tris[3 * t + 1]] + v[tris[3 * t + 2]]) / 3f - min;
            int ca = ea > 0 ? Math.Clamp((int)(Axis(centre, a) / ea * SplitCells), 0, SplitCells - 1) : 0;
            int cb = eb > 0 ? Math.Clamp((int)(Axis(centre, b) / eb * SplitCells), 0, SplitCells - 1) : 0;
            cellOf[t] = cb * SplitCells + ca;
        }
        return (SplitCells * SplitCells, cellOf);
    }

    static float Axis(Vector3 p, int axis) => axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;

    static Bounds BoundsOf(Vector3[] vertices, List<int> order)
    {
        var b = new Bounds(vertices[order[0]], Vector3.Zero);
        foreach (var i in order) b.Encapsulate(vertices[i]);
        return b;
    }

    static RlMesh MakePart(EngineMesh mesh, List<int> order, List<ushort> indices)
    {
        var m = new RlMesh(order.Count, indices.Count / 3);
        m.AllocVertices();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var src = mesh.vertices;
        for (int i = 0; i < order.Count; i++) pos[i] = src[order[i]];

        var normals = mesh.normals;
        if (normals.Length == src.Length)
        {
            m.AllocNormals();
            var n = m.NormalsAs<Vector3>();
            for (int i = 0; i < order.Count; i++) n[i] = normals[order[i]];
        }
        var uv = mesh.uv;
        if (uv.Length == src.Length)
        {
            m.AllocTexCoords();
            var t = m.TexCoordsAs<Vector2>();
            for (int i = 0; i < order.Count; i++) t[i] = uv[order[i]];
        }
        var colors = mesh.colors;
        if (colors.Length == src.Length)
        {
            m.AllocColors();
            var c = m.ColorsAs<Color32>();
            for (int i = 0; i < order.Count; i++) c[i] = colors[order[i]];
        }
        var ind = m.IndicesAs<ushort>();
        for (int i = 0; i < indices.Count; i++) ind[i] = indices[i];
        UploadMesh(ref m, false);
        FreeArrays(ref m);
        return m;
    }

    // Drawing reads the GPU buffers only; the engine mesh keeps the data for the next upload.
    static void FreeArrays(ref RlMesh m)
    {
        MemFree(m.Vertices); m.Vertices = null;
        MemFree(m.Normals); m.Normals = null;
        MemFree(m.TexCoords); m.TexCoords = null;
        MemFree(m.Colors); m.Colors = null;
        MemFree(m.Indices); m.Indices = IndexedMarker;
    }

    static void Release(Entry e)
    {
        foreach (var parts in e.submeshes)
            foreach (var p in parts)
            {
                var part = p;
                if (part.Indices == IndexedMarker) part.Indices = null;
                UnloadMesh(part);
            }
        e.submeshes = [];
        e.bounds = [];
        e.version = -1;
    }

    /// <summary>
    /// Counts a frame; now and then frees GPU copies of meshes that have been collected or have not been drawn for
    /// a while.
    /// </summary>
    public void Sweep()
    {
        if (!_sweep.Due()) return;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (key, e) = _all[i];
            bool alive = key.TryGetTarget(out _);
            if (alive && !_sweep.Idle(e.lastUsed)) continue;
            Release(e);
            if (!alive) _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in _all) Release(e);
        _all.Clear();
    }
}
