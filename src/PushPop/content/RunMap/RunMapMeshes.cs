using System.Numerics;
using Engine;

/// <summary>
/// The demo track's shapes, centred on their pivots unless said otherwise: bevelled boxes for ground, kerb and
/// barrier, a cone, a cylinder, a coin disc and a ramp wedge. Faces wind counter-clockwise seen from outside.
/// </summary>
internal static class RunMapMeshes
{
    sealed class Builder
    {
        readonly List<Vector3> _v = new();
        readonly List<Vector3> _n = new();
        readonly List<int> _t = new();

        // Adds a triangle, turned so that it faces along its normal.
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            var faceNormal = na + nb + nc;
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), faceNormal) < 0) (b, c, nb, nc) = (c, b, nc, nb);
            int i = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(na); _n.Add(nb); _n.Add(nc);
            _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        }

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 n) => Tri(a, b, c, n, n, n);

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            Tri(a, b, c, n);
            Tri(a, c, d, n);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh { name = name, vertices = _v.ToArray(), normals = _n.ToArray(), uv = new Vector2[_v.Count] };
            mesh.triangles = _t.ToArray();
            return mesh;
        }
    }

    /// <summary>A box of the size with its edges bevelled by bevel, so the matcap catches a highlight on each edge.</summary>
    public static Mesh BevelBox(string name, Vector3 size, float bevel)
    {
        var b = new Builder();
        var h = size / 2;
        bevel = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        var inner = h - new Vector3(bevel);
        // Each face is the inner box's face pushed out by the bevel; edge strips and corner triangles join them.
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int a = 0; a < 3; a++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                var n = axes[a] * s;
                var u = axes[(a + 1) % 3];
                var v = axes[(a + 2) % 3];
                var c = n * (Dot(inner, axes[a]) + bevel);
                float iu = Dot(inner, u), iv = Dot(inner, v);
                b.Quad(c - u * iu - v * iv, c + u * iu - v * iv, c + u * iu + v * iv, c - u * iu + v * iv, n);
            }
        }
        for (int a = 0; a < 3; a++)
        {
            var e = axes[a];
            var u = axes[(a + 1) % 3];
            var v = axes[(a + 2) % 3];
            float ie = Dot(inner, e);
            for (int su = -1; su <= 1; su += 2)
            {
                for (int sv = -1; sv <= 1; sv += 2)
                {
                    var nu = u * su; var nv = v * sv;
                    var corner = nu * Dot(inner, u) + nv * Dot(inner, v);
                    var p0 = corner - e * ie; var p1 = corner + e * ie;
                    b.Tri(p0 + nu * bevel, p1 + nu * bevel, p1 + nv * bevel, nu, nu, nv);
                    b.Tri(p0 + nu * bevel, p1 + nv * bevel, p0 + nv * bevel, nu, nv, nv);
                }
            }
        }
        for (int i = 0; i < 8; i++)
        {
            var s = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var p = inner * s;
            var nx = Vector3.UnitX * s.X; var ny = Vector3.UnitY * s.Y; var nz = Vector3.UnitZ * s.Z;
            b.Tri(p + nx * bevel, p + ny * bevel, p + nz * bevel, nx, ny, nz);
        }
        return b.Build(name);
    }

    /// <summary>An upright cylinder of the radius and height, its base on y = 0.</summary>
    public static Mesh Cylinder(string name, float radius, float height, int segments) => Lathe(name, radius, radius, height, segments);

    /// <summary>An upright cone with a flattened tip, its base on y = 0.</summary>
    public static Mesh Cone(string name, float radius, float tipRadius, float height, int segments) => Lathe(name, radius, tipRadius, height, segments);

    static Mesh Lathe(string name, float bottom, float top, float height, int segments)
    {
        var b = new Builder();
        float slope = (bottom - top) / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var b0 = d0 * bottom; var b1 = d1 * bottom;
            var t0 = d0 * top + Vector3.UnitY * height; var t1 = d1 * top + Vector3.UnitY * height;
            b.Tri(b0, b1, t1, n0, n1, n1);
            b.Tri(b0, t1, t0, n0, n1, n0);
            b.Tri(Vector3.UnitY * height, t0, t1, Vector3.UnitY);
            b.Tri(Vector3.Zero, b1, b0, -Vector3.UnitY);
        }
        return b.Build(name);
    }

    /// <summary>A coin: a disc of the radius and thickness facing ±z, centred on its pivot.</summary>
    public static Mesh Coin(string name, float radius, float thickness, int segments)
    {
        var b = new Builder();
        float hz = thickness / 2;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f);
            var f0 = d0 * radius; var f1 = d1 * radius;
            var front = Vector3.UnitZ * hz;
            b.Tri(front, f0 + front, f1 + front, Vector3.UnitZ);
            b.Tri(-front, f1 - front, f0 - front, -Vector3.UnitZ);
            b.Tri(f0 - front, f1 - front, f1 + front, d0, d1, d1);
            b.Tri(f0 - front, f1 + front, f0 + front, d0, d1, d0);
        }
        return b.Build(name);
    }

    /// <summary>A ramp of the width, rising from nothing at its back (−z) to height at its front (+z), its base on y = 0.</summary>
    public static Mesh Ramp(string name, float width, float height, float depth)
    {
        var b = new Builder();
        float hx = width / 2, hz = depth / 2;
        var slope = Vector3.Normalize(new Vector3(0f, depth, -height));
        b.Quad(new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, height, hz), new(-hx, height, hz), slope);
        b.Quad(new(-hx, 0, hz), new(hx, 0, hz), new(hx, height, hz), new(-hx, height, hz), Vector3.UnitZ);
        b.Quad(new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz), -Vector3.UnitY);
        b.Tri(new(-hx, 0, -hz), new(-hx, 0, hz), new(-hx, height, hz), -Vector3.UnitX);
        b.Tri(new(hx, 0, -hz), new(hx, 0, hz), new(hx, height, hz), Vector3.UnitX);
        return b.Build(name);
    }

    static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);
}
