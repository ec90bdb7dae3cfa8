using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    internal Collider? hitCollider;

    /// <summary>World point of contact.</summary>
    public Vector3 point;

    /// <summary>Unit surface normal at the point, facing the ray.</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to the point.</summary>
    public float distance;

    /// <summary>Index of the mesh triangle hit (over all submeshes in order), or -1 for other colliders.</summary>
    public int triangleIndex;

    /// <summary>Weights of the hit triangle's three corners at the point (mesh colliders).</summary>
    public Vector3 barycentricCoordinate;

    /// <summary>The collider hit. Reading it from a hit that found nothing throws.</summary>
    public readonly Collider collider => hitCollider ?? throw new InvalidOperationException("This RaycastHit holds no collider: the ray hit nothing.");

    /// <summary>The transform of the collider hit.</summary>
    public readonly Transform transform => collider.transform;

    /// <summary>Texture coordinate at the point, from the hit mesh's first UV set; zero for other colliders or a mesh without UVs.</summary>
    public readonly Vector2 textureCoord
    {
        get
        {
            if (hitCollider is not MeshCollider mc || triangleIndex < 0 || mc.sharedMesh is not { } mesh) return Vector2.Zero;
            var uv = mesh.uv;
            if (!MeshCollider.TryGetTriangle(mesh, triangleIndex, out int a, out int b, out int c)) return Vector2.Zero;
            if (a >= uv.Length || b >= uv.Length || c >= uv.Length) return Vector2.Zero;
            var w = barycentricCoordinate;
            return uv[a] * w.X + uv[b] * w.Y + uv[c] * w.Z;
        }
    }

    public override readonly string ToString() =>
        hitCollider is null ? "RaycastHit(none)" : $"RaycastHit({hitCollider.name}, point {point}, distance {distance:0.###})";
}
