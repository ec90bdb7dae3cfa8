using System.Numerics;

namespace Engine;

/// <summary>
/// A shape that ray casts and overlap queries find. Only colliders that are enabled on an object active in the hierarchy count:
/// they join the physics registry in OnEnable and leave it in OnDisable.
/// A ray that starts inside a sphere or box does not hit it.
/// </summary>
public abstract class Collider : Behaviour
{
    [NonSerialized] internal int physicsIndex = -1;

    private protected Collider() { }

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Casts a ray against this collider alone (ignoring layers, but not the enabled state).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isActiveAndEnabled || !Physics.IsUsable(ray) || !(maxDistance >= 0)) return false;
        if (!RaycastShape(ray, maxDistance, out hitInfo)) return false;
        hitInfo.hitCollider = this;
        return true;
    }

    /// <summary>The point of the shape nearest to a world point (the point itself when inside a sphere or box; on the surface for a mesh).</summary>
    public Vector3 ClosestPoint(Vector3 position) => ClosestPointOnShape(position);

    /// <summary>Ray against the shape; fills point, normal, distance (and triangle data); the caller sets the collider.</summary>
    internal abstract bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit);

    internal abstract Vector3 ClosestPointOnShape(Vector3 position);

    internal virtual bool OverlapsSphere(Vector3 center, float radius)
    {
        var p = ClosestPointOnShape(center);
        return Vector3.DistanceSquared(p, center) <= radius * radius;
    }

    protected internal sealed override void OnEnable() => Physics.Register(this);

    protected internal sealed override void OnDisable() => Physics.Unregister(this);
}

/// <summary>A sphere around a local centre; its radius scales with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    /// <summary>Centre in world space.</summary>
    public Vector3 worldCenter => transform.TransformPoint(center);

    /// <summary>Radius in world units.</summary>
    public float worldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds bounds
    {
        get
        {
            float r = worldRadius;
            return new Bounds(worldCenter, new Vector3(2 * r));
        }
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = worldCenter;
        float r = worldRadius;
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false; // starts inside
        if (b > 0) return false; // pointing away
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        hit.distance = t;
        hit.point = ray.origin + ray.direction * t;
        hit.normal = r > 0 ? Vector3.Normalize(hit.point - c) : -ray.direction;
        hit.triangleIndex = -1;
        return true;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        var c = worldCenter;
        float r = worldRadius;
        var d = position - c;
        float len = d.Length();
        return len <= r ? position : c + d * (r / len);
    }

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        float r = worldRadius + radius;
        return Vector3.DistanceSquared(worldCenter, center) <= r * r;
    }
}

/// <summary>A box of a local centre and size, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var h = Vector3.Abs(size) * 0.5f;
            var b = new Bounds(Vector3.Transform(center, m), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var corner = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
                b.Encapsulate(Vector3.Transform(corner, m));
            }
            return b;
        }
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var m = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // In the box's own space the ray parameter stays the world distance, as the direction is not renormalised.
        var o = Vector3.Transform(ray.origin, inv);
        var d = Vector3.TransformNormal(ray.direction, inv);
        var h = Vector3.Abs(size) * 0.5f;
        var mn = center - h;
        var mx = center + h;
        if (o.X > mn.X && o.X < mx.X && o.Y > mn.Y && o.Y < mx.Y && o.Z > mn.Z && o.Z < mx.Z) return false; // starts inside

        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), lo = Get(mn, i), hi = Get(mx, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) { tEnter = t1; axis = i; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0 || tEnter > maxDistance) return false;

        var nLocal = Vector3.Zero;
        float sign = Get(d, axis) > 0 ? -1f : 1f;
        if (axis == 0) nLocal.X = sign; else if (axis == 1) nLocal.Y = sign; else nLocal.Z = sign;
        var n = Vector3.TransformNormal(nLocal, Matrix4x4.Transpose(inv));
        hit.distance = tEnter;
        hit.point = ray.origin + ray.direction * tEnter;
        hit.normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.direction;
        hit.triangleIndex = -1;
        return true;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        // The box's world axes are the rows of its matrix; their lengths carry the scale.
        var m = transform.localToWorldMatrix;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var c = Vector3.Transform(center, m);
        var h = Vector3.Abs(size) * 0.5f;
        var d = position - c;
        var result = c;
        result += Clamp(d, ax, h.X);
        result += Clamp(d, ay, h.Y);
        result += Clamp(d, az, h.Z);
        return result;

        static Vector3 Clamp(Vector3 d, Vector3 axis, float half)
        {
            float len = axis.Length();
            if (len == 0) return Vector3.Zero;
            var u = axis / len;
            float e = half * len;
            float p = System.Math.Clamp(Vector3.Dot(d, u), -e, e);
            return u * p;
        }
    }

    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>
/// The triangles of a mesh, placed with the object. Ray casts hit front faces only (counter-clockwise seen from the front),
/// unless <see cref="Physics.queriesHitBackfaces"/> is set. Added to an object with a mesh filter, it takes that mesh.
/// The world-space triangles are cached until the mesh's version or the object's placement changes.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    [NonSerialized] Vector3[] _world = [];
    [NonSerialized] Mesh? _cachedMesh;
    [NonSerialized] int _cachedVersion = -1;
    [NonSerialized] Matrix4x4 _cachedMatrix;
    [NonSerialized] Bounds _worldBounds;

    protected internal override void Awake()
    {
        sharedMesh ??= GetComponent<MeshFilter>()?.sharedMesh;
    }

    public override Bounds bounds
    {
        get
        {
            Refresh();
            return _worldBounds;
        }
    }

    void Refresh()
    {
        var mesh = sharedMesh;
        if (mesh is null)
        {
            _cachedMesh = null;
            _world = [];
            _worldBounds = new Bounds(transform.position, Vector3.Zero);
            return;
        }
        var m = transform.localToWorldMatrix;
        if (ReferenceEquals(mesh, _cachedMesh) && mesh.version == _cachedVersion && m == _cachedMatrix) return;
        var local = mesh.vertices;
        if (_world.Length != local.Length) _world = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) _world[i] = Vector3.Transform(local[i], m);
        if (_world.Length == 0) _worldBounds = new Bounds(transform.position, Vector3.Zero);
        else
        {
            var mn = _world[0]; var mx = _world[0];
            for (int i = 1; i < _world.Length; i++) { mn = Vector3.Min(mn, _world[i]); mx = Vector3.Max(mx, _world[i]); }
            _worldBounds = new Bounds((mn + mx) * 0.5f, mx - mn);
        }
        _cachedMesh = mesh;
        _cachedVersion = mesh.version;
        _cachedMatrix = m;
    }

    /// <summary>The vertex indices of a triangle numbered over all submeshes in order.</summary>
    internal static bool TryGetTriangle(Mesh mesh, int triangleIndex, out int a, out int b, out int c)
    {
        a = b = c = 0;
        int offset = triangleIndex * 3;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            int usable = tris.Length - tris.Length % 3;
            if (offset < usable)
            {
                a = tris[offset]; b = tris[offset + 1]; c = tris[offset + 2];
                return true;
            }
            offset -= usable;
        }
        return false;
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Refresh();
        var mesh = _cachedMesh;
        if (mesh is null || _world.Length == 0) return false;
        var box = _worldBounds;
        box.Expand(2e-5f); // slack for faces lying on the box's sides, and flat meshes
        if (!box.IntersectRay(ray, out float entry) || entry > maxDistance) return false;

        bool twoSided = Physics.queriesHitBackfaces;
        var w = _world;
        uint count = (uint)w.Length;
        float best = maxDistance;
        int bestTri = -1;
        float bestU = 0, bestV = 0;
        Vector3 bestN = default;
        int triBase = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            int n = tris.Length - tris.Length % 3;
            for (int i = 0; i < n; i += 3)
            {
                int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
                if ((uint)ia >= count || (uint)ib >= count || (uint)ic >= count) continue;
                var a = w[ia];
                var e1 = w[ib] - a;
                var e2 = w[ic] - a;
                var p = Vector3.Cross(ray.direction, e2);
                float det = Vector3.Dot(e1, p);
                // det > 0 means the ray meets the front face (counter-clockwise winding).
                if (twoSided ? MathF.Abs(det) < 1e-12f : det < 1e-12f) continue;
                float invDet = 1f / det;
                var tv = ray.origin - a;
                float u = Vector3.Dot(tv, p) * invDet;
                if (u < 0 || u > 1) continue;
                var q = Vector3.Cross(tv, e1);
                float v = Vector3.Dot(ray.direction, q) * invDet;
                if (v < 0 || u + v > 1) continue;
                float t = Vector3.Dot(e2, q) * invDet;
                if (t < 0 || t > best) continue;
                if (t == best && bestTri >= 0) continue;
                best = t;
                bestTri = triBase + i / 3;
                bestU = u; bestV = v;
                var fn = Vector3.Cross(e1, e2);
                bestN = det > 0 ? fn : -fn;
            }
            triBase += n / 3;
        }
        if (bestTri < 0) return false;
        hit.distance = best;
        hit.point = ray.origin + ray.direction * best;
        hit.normal = Vector3.Normalize(bestN);
        hit.triangleIndex = bestTri;
        hit.barycentricCoordinate = new Vector3(1 - bestU - bestV, bestU, bestV);
        return true;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        Refresh();
        var mesh = _cachedMesh;
        if (mesh is null || _world.Length == 0) return transform.position;
        var w = _world;
        uint count = (uint)w.Length;
        var best = w[0];
        float bestD = float.PositiveInfinity;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            int n = tris.Length - tris.Length % 3;
            for (int i = 0; i < n; i += 3)
            {
                int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
                if ((uint)ia >= count || (uint)ib >= count || (uint)ic >= count) continue;
                var p = ClosestPointOnTriangle(position, w[ia], w[ib], w[ic]);
                float d = Vector3.DistanceSquared(p, position);
                if (d < bestD) { bestD = d; best = p; }
            }
        }
        return best;
    }

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        Refresh();
        if (_cachedMesh is null || _world.Length == 0) return false;
        var b = _worldBounds;
        var outside = Vector3.Max(Vector3.Zero, Vector3.Abs(center - b.center) - b.extents);
        if (outside.LengthSquared() > radius * radius) return false;
        return base.OverlapsSphere(center, radius);
    }

    /// <summary>Nearest point of triangle abc to p (by Voronoi regions of the corners and edges).</summary>
    static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        float v = vb * denom, w = vc * denom;
        return a + ab * v + ac * w;
    }
}
