using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Makes colliders of each kind in the scene.</summary>
internal static class Shapes
{
    public static readonly int Bubble = LayerMask.NameToLayer("Bubble");

    public static SphereCollider Sphere(Vector3 at, float radius = 0.5f, int layer = 0, string name = "sphere")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        return c;
    }

    public static BoxCollider Box(Vector3 at, Vector3 size, float yawDegrees = 0, int layer = 0, string name = "box")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.transform.eulerAngles = new Vector3(0, yawDegrees, 0);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    /// <summary>A 2 × 2 quad in the object's XY plane, front face toward +Z, UVs 0..1 from the bottom-left.</summary>
    public static Mesh Quad()
    {
        var m = new Mesh
        {
            vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        m.triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>A quad mesh collider; the mesh comes through a mesh filter, as on a frame object.</summary>
    public static MeshCollider MeshQuad(Vector3 at, int layer = 0, string name = "quad")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = Quad();
        return go.AddComponent<MeshCollider>();
    }

    /// <summary>A ray from +Z toward -Z through (x, y).</summary>
    public static Ray Down(float x = 0, float y = 0, float fromZ = 10) => new(new Vector3(x, y, fromZ), -Vector3.UnitZ);
}
