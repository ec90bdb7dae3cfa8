using System.Numerics;

namespace Engine;

/// <summary>
/// Scene queries against the registered colliders (those enabled on objects active in the hierarchy):
/// ray casts giving the nearest hit, and sphere overlaps, each filtered by a layer mask (bit n = layer n).
/// The single-hit ray cast and the non-allocating queries do not allocate.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "Ignore Raycast": the default mask of ray casts.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = ~0;

    static readonly Registry<Collider> _colliders = new(static (c, slot) => c.physicsIndex = slot, 128);
    static readonly List<Collider> _overlapBuffer = new(32);
    static readonly List<RaycastHit> _hitBuffer = new(16);

    static Physics() => Runtime.AddResetHook(() =>
    {
        _colliders.Clear();
        queriesHitBackfaces = false;
    });

    /// <summary>When set, ray casts also hit mesh triangles from behind.</summary>
    public static bool queriesHitBackfaces { get; set; }

    /// <summary>Number of colliders that queries can find now.</summary>
    public static int colliderCount => _colliders.Count;

    internal static void Register(Collider c)
    {
        if (!_colliders.Contains(c, c.physicsIndex)) _colliders.Add(c);
    }

    // Query results keep the order colliders were enabled in.
    internal static void Unregister(Collider c) => _colliders.Remove(c, c.physicsIndex);

    internal static bool IsUsable(in Ray ray)
    {
        var d = ray.direction;
        return float.IsFinite(d.X) && float.IsFinite(d.Y) && float.IsFinite(d.Z) && d != Vector3.Zero
            && float.IsFinite(ray.origin.X) && float.IsFinite(ray.origin.Y) && float.IsFinite(ray.origin.Z);
    }

    static bool InMask(Collider c, int layerMask) => (layerMask & (1 << (c.gameObjectRef.layer & 31))) != 0;

    /// <summary>True when the ray hits a collider on the mask within maxDistance; hitInfo is the nearest hit.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (!IsUsable(ray) || !(maxDistance >= 0)) return false;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!InMask(c, layerMask)) continue;
            if (!c.RaycastShape(ray, best, out var h)) continue;
            if (found && h.distance >= hitInfo.distance) continue;
            h.hitCollider = c;
            hitInfo = h;
            best = h.distance;
            found = true;
        }
        return found;
    }

    /// <summary>True when the ray hits any collider on the mask within maxDistance.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit of the ray on colliders of the mask, nearest first (one per collider).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        _hitBuffer.Clear();
        if (!IsUsable(ray) || !(maxDistance >= 0)) return [];
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!InMask(c, layerMask) || !c.RaycastShape(ray, maxDistance, out var h)) continue;
            h.hitCollider = c;
            InsertByDistance(_hitBuffer, h);
        }
        var result = _hitBuffer.ToArray();
        _hitBuffer.Clear();
        return result;
    }

    /// <summary>Writes the nearest hits, nearest first, into results; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !IsUsable(ray) || !(maxDistance >= 0)) return 0;
        int count = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!InMask(c, layerMask) || !c.RaycastShape(ray, maxDistance, out var h)) continue;
            h.hitCollider = c;
            // Keep the array sorted; a hit farther than a full array's last is dropped.
            int at = count;
            while (at > 0 && results[at - 1].distance > h.distance) at--;
            if (at >= results.Length) continue;
            int last = System.Math.Min(count, results.Length - 1);
            for (int k = last; k > at; k--) results[k] = results[k - 1];
            results[at] = h;
            if (count < results.Length) count++;
        }
        return count;
    }

    static void InsertByDistance(List<RaycastHit> list, RaycastHit h)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1].distance > h.distance) at--;
        list.Insert(at, h);
    }

    /// <summary>The colliders of the mask that touch or lie inside the sphere, in the order they were enabled.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        _overlapBuffer.Clear();
        if (!(radius >= 0)) return [];
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (InMask(c, layerMask) && c.OverlapsSphere(position, radius)) _overlapBuffer.Add(c);
        }
        var result = _overlapBuffer.ToArray();
        _overlapBuffer.Clear();
        return result;
    }

    /// <summary>Writes the overlapping colliders into results (as many as fit); returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0)) return 0;
        int count = 0;
        for (int i = 0; i < _colliders.Count && count < results.Length; i++)
        {
            var c = _colliders[i];
            if (InMask(c, layerMask) && c.OverlapsSphere(position, radius)) results[count++] = c;
        }
        return count;
    }

    /// <summary>True when any collider of the mask touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers)
    {
        if (!(radius >= 0)) return false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (InMask(c, layerMask) && c.OverlapsSphere(position, radius)) return true;
        }
        return false;
    }
}
