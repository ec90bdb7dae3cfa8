using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Painting;

/// <summary>
/// One submesh laid out for painting into textures of one size: per triangle its plane, its edges in texel space and
/// the step from texel to surface point, and a grid of the triangles, so a stroke visits only the triangles near it.
/// Made once for a mesh that stays the same (in the mesh's own space, shared by every object drawing it), or in world
/// space for an object whose transform does not keep spheres round.
/// </summary>
internal sealed class PaintSurface
{
    /// <summary>
    /// Texels this far (in texels) outside a triangle still count across an edge where the painted region ends: the
    /// surface's own border, a seam or fold in the UVs, or a neighbour too thin in UV to paint. Bilinear sampling at
    /// the border then reads paint, not the base colour. Edges shared with a neighbour that continues the UVs get no
    /// margin: the neighbour covers those texels, so each texel is worked out once per layer of surface.
    /// </summary>
    internal const float EdgeTolerance = 0.75f;

    // A shared edge still counts texels this close outside it, so that rounding cannot leave a texel out of both sides.
    const float SharedEdgeTolerance = 1e-3f;

    internal struct Triangle
    {
        public Vector3 a, normal;
        // Texel coordinates of a, and the surface step per texel along x and y.
        public Vector2 pa;
        public Vector3 stepX, stepY;
        public float stepXLength2, inverseStepXLength2;
        // An in-plane offset from a, dotted with these, gives the texel offset; their lengths bound a disc's ellipse.
        public Vector3 toTexelX, toTexelY;
        public float spreadX, spreadY;
        // Edge i holds the texels with edgeX[i]·x + edgeY[i]·y + edgeC[i] >= edgeMin[i] (texels from its line);
        // inverseEdgeX[i] is 1 / edgeX[i], 0 for an edge along x.
        public Vector3 edgeX, edgeY, edgeC, edgeMin, inverseEdgeX;
        // The texel box, widened by the margin.
        public float x0, x1, y0, y1;
    }

    /// <summary>A triangle's box in space, kept apart from the triangle so that a grid walk reads them packed.</summary>
    internal struct Box
    {
        public Vector3 min, max;
    }

    readonly Triangle[] _triangles;
    readonly Box[] _boxes;
    readonly Vector3 _gridMin;
    readonly float _cellInverse;
    readonly int _nx, _ny, _nz;
    readonly int[] _cellStart, _cellItems;
    readonly int[] _visited;
    int _visit;

    // What it was made from.
    readonly Mesh _mesh;
    readonly int _submesh, _version, _width, _height;
    readonly Vector3[] _vertices;
    readonly Vector2[] _uv;
    readonly int[] _indices;

    PaintSurface(Mesh mesh, int submesh, int width, int height, Vector3[] positions)
    {
        _mesh = mesh; _submesh = submesh; _width = width; _height = height;
        _version = mesh.version; _vertices = mesh.vertices; _uv = mesh.uv; _indices = mesh.GetTriangles(submesh);
        var uv = _uv;
        var indices = _indices;
        int vertexCount = positions.Length;

        var list = new List<Triangle>(indices.Length / 3);
        var boxes = new List<Box>(indices.Length / 3);
        // 1 when the corners run counter-clockwise in texel space, -1 when mirrored.
        var windings = new List<int>(indices.Length / 3);
        var corners = new List<(int i0, int i1, int i2)>(indices.Length / 3);
        if (uv.Length >= vertexCount)
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int i0 = indices[i], i1 = indices[i + 1], i2 = indices[i + 2];
                if ((uint)i0 >= (uint)vertexCount || (uint)i1 >= (uint)vertexCount || (uint)i2 >= (uint)vertexCount) continue;
                if (Make(positions[i0], positions[i1], positions[i2], uv[i0], uv[i1], uv[i2], width, height, out var t, out int winding))
                {
                    list.Add(t);
                    var (a, b, c) = (positions[i0], positions[i1], positions[i2]);
                    boxes.Add(new Box { min = Vector3.Min(a, Vector3.Min(b, c)), max = Vector3.Max(a, Vector3.Max(b, c)) });
                    windings.Add(winding);
                    corners.Add((i0, i1, i2));
                }
            }
        // Neighbours in space next to each other in memory: a stroke then reads a few runs of triangles, not scattered ones.
        var order = Enumerable.Range(0, list.Count).ToArray();
        if (list.Count > 1)
        {
            var lo0 = new Vector3(float.MaxValue); var hi0 = new Vector3(float.MinValue);
            foreach (var box in boxes) { lo0 = Vector3.Min(lo0, box.min); hi0 = Vector3.Max(hi0, box.max); }
            var span = Vector3.Max(hi0 - lo0, new Vector3(1e-6f));
            var keys = new ulong[list.Count];
            for (int t = 0; t < list.Count; t++)
            {
                var c = ((boxes[t].min + boxes[t].max) * 0.5f - lo0) / span * 1023f;
                keys[t] = Morton((uint)c.X, (uint)c.Y, (uint)c.Z);
            }
            Array.Sort(keys, order);
        }
        _triangles = order.Select(i => list[i]).ToArray();
        _boxes = order.Select(i => boxes[i]).ToArray();
        corners = order.Select(i => corners[i]).ToList();
        SetMargins(_triangles, order.Select(i => windings[i]).ToArray(), corners, positions, uv);

        // A grid over the triangles' boxes with cells about twice a typical triangle's size.
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        var sizes = new float[_triangles.Length];
        for (int t = 0; t < _triangles.Length; t++)
        {
            lo = Vector3.Min(lo, _boxes[t].min); hi = Vector3.Max(hi, _boxes[t].max);
            var e = _boxes[t].max - _boxes[t].min;
            sizes[t] = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        }
        if (_triangles.Length == 0) { lo = hi = Vector3.Zero; }
        Array.Sort(sizes);
        var extent = hi - lo;
        float largest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        float cell = sizes.Length > 0 ? MathF.Max(sizes[sizes.Length / 2] * 2f, largest / 64f) : 1f;
        if (!(cell > 0)) cell = 1f;
        // Long thin triangles (a frame's rims) sit in many cells each, and a walk then reads each of them many times:
        // coarser cells while a triangle sits in more than four on average.
        for (int i = 0; i < 2 && Memberships(_boxes, lo, extent, cell) > 4L * _triangles.Length; i++) cell *= 2f;
        _gridMin = lo;
        _cellInverse = 1f / cell;
        _nx = System.Math.Max(1, (int)(extent.X * _cellInverse) + 1);
        _ny = System.Math.Max(1, (int)(extent.Y * _cellInverse) + 1);
        _nz = System.Math.Max(1, (int)(extent.Z * _cellInverse) + 1);
        var counts = new int[_nx * _ny * _nz + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int c = 1; c < counts.Length; c++) counts[c] += counts[c - 1];
                _cellItems = new int[counts[^1]];
                _cellStart = (int[])counts.Clone();
            }
            for (int t = 0; t < _triangles.Length; t++)
            {
                Cells(_boxes[t].min, _boxes[t].max, out int cx0, out int cy0, out int cz0, out int cx1, out int cy1, out int cz1);
                for (int z = cz0; z <= cz1; z++)
                    for (int y = cy0; y <= cy1; y++)
                        for (int x = cx0; x <= cx1; x++)
                        {
                            int c = (z * _ny + y) * _nx + x;
                            if (pass == 0) counts[c + 1]++;
                            else _cellItems![--counts[c + 1]] = t;
                        }
            }
        }
        _cellStart ??= [0];
        _cellItems ??= [];
        _visited = new int[_triangles.Length];
    }

    static readonly ConditionalWeakTable<Mesh, List<PaintSurface>> _shared = new();

    /// <summary>
    /// The surface of a mesh's submesh in the mesh's own space for textures of that size, made when missing or stale.
    /// Safe from any thread; a stroke uses a surface on the main thread only.
    /// </summary>
    internal static PaintSurface Local(Mesh mesh, int submesh, int width, int height)
    {
        var list = _shared.GetOrCreateValue(mesh);
        lock (list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var s = list[i];
                if (s._submesh != submesh || s._width != width || s._height != height) continue;
                if (s.IsFor(mesh, submesh)) return s;
                list.RemoveAt(i);
                break;
            }
            var made = new PaintSurface(mesh, submesh, width, height, mesh.vertices);
            list.Add(made);
            return made;
        }
    }

    /// <summary>The surface with every vertex moved by the matrix; made for the caller to keep, not shared.</summary>
    internal static PaintSurface World(Mesh mesh, int submesh, int width, int height, Matrix4x4 localToWorld)
    {
        var v = mesh.vertices;
        var world = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) world[i] = Vector3.Transform(v[i], localToWorld);
        return new PaintSurface(mesh, submesh, width, height, world);
    }

    /// <summary>Whether this was made from the mesh's submesh as it is now.</summary>
    internal bool IsFor(Mesh mesh, int submesh) =>
        ReferenceEquals(mesh, _mesh) && submesh == _submesh && mesh.version == _version && ReferenceEquals(mesh.vertices, _vertices)
        && ReferenceEquals(mesh.uv, _uv) && ReferenceEquals(mesh.GetTriangles(submesh), _indices);

    /// <summary>Whether this was made from the mesh as it is now.</summary>
    internal bool IsCurrent(Mesh mesh) => IsFor(mesh, _submesh);

    internal bool IsFor(Mesh mesh, int submesh, int width, int height) => width == _width && height == _height && IsFor(mesh, submesh);

    // The triangles one walk found, in the order found; main thread only, like the strokes.
    static int[] _found = new int[256];

    // How many triangles ahead of the one visited are fetched into the cache.
    const int FetchAhead = 4;

    /// <summary>Calls the visitor once for every triangle whose box meets the given box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal unsafe void Near<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITriangleVisitor
    {
        if (_triangles.Length == 0) return;
        if (++_visit == int.MaxValue) { Array.Clear(_visited); _visit = 1; }
        int stamp = _visit;
        if (_found.Length < _triangles.Length) _found = new int[_triangles.Length];
        var found = _found;
        var visited = _visited;
        var boxes = _boxes;
        var cellStart = _cellStart;
        var cellItems = _cellItems;
        int count = 0;
        Cells(min, max, out int cx0, out int cy0, out int cz0, out int cx1, out int cy1, out int cz1);
        for (int z = cz0; z <= cz1; z++)
            for (int y = cy0; y <= cy1; y++)
                for (int x = cx0; x <= cx1; x++)
                {
                    int c = (z * _ny + y) * _nx + x;
                    for (int k = cellStart[c], end = cellStart[c + 1]; k < end; k++)
                    {
                        int t = cellItems[k];
                        if (visited[t] == stamp) continue;
                        visited[t] = stamp;
                        ref readonly var box = ref boxes[t];
                        // All six sides at once (no early out): which of them fails is not predictable.
                        if ((box.max.X < min.X) | (box.min.X > max.X) | (box.max.Y < min.Y) | (box.min.Y > max.Y) | (box.max.Z < min.Z) | (box.min.Z > max.Z)) continue;
                        found[count++] = t;
                    }
                }
        // The visits are independent (a texel keeps its strongest cover, whichever triangle comes first), so the
        // records of the next few can be on their way from memory while one is laid.
        fixed (Triangle* triangles = _triangles)
        {
            for (int i = 0; i < FetchAhead && i < count; i++) Fetch(triangles + found[i]);
            for (int i = 0; i < count; i++)
            {
                if (i + FetchAhead < count) Fetch(triangles + found[i + FetchAhead]);
                visitor.Visit(in triangles[found[i]]);
            }
        }
    }

    // Asks for every cache line of the record (a hint only: it changes nothing the code reads).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Fetch(Triangle* t)
    {
        if (!Sse.IsSupported) return;
        var p = (byte*)t;
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 128);
        Sse.Prefetch0(p + sizeof(Triangle) - 1);
    }

    void Cells(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        var a = (min - _gridMin) * _cellInverse;
        var b = (max - _gridMin) * _cellInverse;
        x0 = CellOf(a.X, _nx); y0 = CellOf(a.Y, _ny); z0 = CellOf(a.Z, _nz);
        x1 = CellOf(b.X, _nx); y1 = CellOf(b.Y, _ny); z1 = CellOf(b.Z, _nz);
    }

    // The cell (of n along an axis) holding a place given in cells from the grid's corner.
    static int CellOf(float f, int n) => f <= 0 ? 0 : f >= n - 1 ? n - 1 : (int)f;

    static bool Make(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, int w, int h, out Triangle t, out int winding)
    {
        t = default;
        winding = 0;
        var e1 = b - a; var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        float nLen = n.Length();
        if (nLen < 1e-12f) return false;
        // Texel x covers u in [x/w, (x+1)/w): its centre is at index x.
        var pa = new Vector2(ua.X * w - 0.5f, ua.Y * h - 0.5f);
        var pb = new Vector2(ub.X * w - 0.5f, ub.Y * h - 0.5f);
        var pc = new Vector2(uc.X * w - 0.5f, uc.Y * h - 0.5f);
        var f1 = pb - pa; var f2 = pc - pa;
        float area2 = f1.X * f2.Y - f1.Y * f2.X;
        if (MathF.Abs(area2) < 1e-9f) return false;
        float d00 = Vector3.Dot(e1, e1), d01 = Vector3.Dot(e1, e2), d11 = Vector3.Dot(e2, e2);
        float den = d00 * d11 - d01 * d01;
        if (den <= 0) return false;

        // Point = a + s·e1 + t·e2; in-plane s and t come from the dual vectors g1, g2, and texel = pa + s·f1 + t·f2.
        var g1 = (d11 * e1 - d01 * e2) / den;
        var g2 = (d00 * e2 - d01 * e1) / den;
        float inv = 1f / area2;
        t.a = a;
        t.normal = n / nLen;
        t.pa = pa;
        t.stepX = (f2.Y * inv) * e1 + (-f1.Y * inv) * e2;
        t.stepY = (-f2.X * inv) * e1 + (f1.X * inv) * e2;
        t.stepXLength2 = t.stepX.LengthSquared();
        t.inverseStepXLength2 = 1f / t.stepXLength2;
        t.toTexelX = f1.X * g1 + f2.X * g2;
        t.toTexelY = f1.Y * g1 + f2.Y * g2;
        t.spreadX = t.toTexelX.Length();
        t.spreadY = t.toTexelY.Length();

        // Edge i lies opposite corner i; each function is the distance in texels from its line, positive inside.
        winding = area2 > 0 ? 1 : -1;
        float sign = winding;
        Span<Vector2> p = [pa, pb, pc];
        Span<float> ex = stackalloc float[3], ey = stackalloc float[3], ec = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var from = p[(i + 1) % 3]; var d = p[(i + 2) % 3] - from;
            float len = d.Length();
            float x = -d.Y * sign / len, y = d.X * sign / len;
            ex[i] = x; ey[i] = y; ec[i] = -(x * from.X + y * from.Y);
        }
        t.edgeX = new Vector3(ex[0], ex[1], ex[2]);
        t.edgeY = new Vector3(ey[0], ey[1], ey[2]);
        t.edgeC = new Vector3(ec[0], ec[1], ec[2]);
        t.inverseEdgeX = new Vector3(Inverse(ex[0]), Inverse(ex[1]), Inverse(ex[2]));
        t.x0 = MathF.Min(pa.X, MathF.Min(pb.X, pc.X)) - EdgeTolerance;
        t.x1 = MathF.Max(pa.X, MathF.Max(pb.X, pc.X)) + EdgeTolerance;
        t.y0 = MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)) - EdgeTolerance;
        t.y1 = MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y)) + EdgeTolerance;
        return true;
    }

    static float Inverse(float f) => f == 0 ? 0 : 1f / f;

    // How many cells of that size the boxes sit in, all told, in a grid from lo over extent.
    static long Memberships(Box[] boxes, Vector3 lo, Vector3 extent, float cell)
    {
        float inverse = 1f / cell;
        int nx = System.Math.Max(1, (int)(extent.X * inverse) + 1);
        int ny = System.Math.Max(1, (int)(extent.Y * inverse) + 1);
        int nz = System.Math.Max(1, (int)(extent.Z * inverse) + 1);
        long total = 0;
        foreach (var box in boxes)
        {
            var a = (box.min - lo) * inverse;
            var b = (box.max - lo) * inverse;
            total += (long)(CellOf(b.X, nx) - CellOf(a.X, nx) + 1) * (CellOf(b.Y, ny) - CellOf(a.Y, ny) + 1) * (CellOf(b.Z, nz) - CellOf(a.Z, nz) + 1);
        }
        return total;
    }

    // Interleaves the bits of three 10-bit numbers, so nearby cells get nearby keys.
    static ulong Morton(uint x, uint y, uint z)
    {
        static ulong Spread(uint v)
        {
            ulong r = 0;
            for (int b = 0; b < 10; b++) r |= (ulong)((v >> b) & 1) << (3 * b);
            return r;
        }
        return Spread(System.Math.Min(x, 1023u)) | Spread(System.Math.Min(y, 1023u)) << 1 | Spread(System.Math.Min(z, 1023u)) << 2;
    }

    // An edge gets the margin unless another triangle runs along it the other way, between the same places with the
    // same UVs, and lies on the other side of it in UV (the same winding there): then that triangle carries on.
    static void SetMargins(Triangle[] tris, int[] windings, List<(int i0, int i1, int i2)> corners, Vector3[] positions, Vector2[] uv)
    {
        var ids = new Dictionary<(float, float, float, float, float), int>();
        var point = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            // Adding zero turns -0 into +0, so both name the same place.
            var p = positions[i]; var u = uv[i];
            var key = (p.X + 0f, p.Y + 0f, p.Z + 0f, u.X + 0f, u.Y + 0f);
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            point[i] = id;
        }
        // Keyed by the pair itself: a long made of the two would hash to from ^ to, the same for every neighbouring pair.
        var edges = new Dictionary<(int from, int to), int>(tris.Length * 3);
        for (int t = 0; t < tris.Length; t++)
        {
            var (i0, i1, i2) = corners[t];
            int winding = windings[t];
            Add(point[i1], point[i2]); Add(point[i2], point[i0]); Add(point[i0], point[i1]);

            void Add(int from, int to)
            {
                edges[(from, to)] = edges.TryGetValue((from, to), out int w) && w != winding ? 0 : winding;
            }
        }
        for (int t = 0; t < tris.Length; t++)
        {
            var (i0, i1, i2) = corners[t];
            int winding = windings[t];
            tris[t].edgeMin = new Vector3(Margin(point[i1], point[i2]), Margin(point[i2], point[i0]), Margin(point[i0], point[i1]));

            float Margin(int from, int to) =>
                edges.TryGetValue((to, from), out int w) && w == winding ? -SharedEdgeTolerance : -EdgeTolerance;
        }
    }
}

/// <summary>Receives the triangles a grid walk finds.</summary>
internal interface ITriangleVisitor
{
    void Visit(in PaintSurface.Triangle triangle);
}
