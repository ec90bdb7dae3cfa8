using System.Numerics;
using Engine;

namespace PushPop.Tests.Frames;

/// <summary>Structural checks shared by the frame and bubble mesh tests.</summary>
static class MeshChecks
{
    public static IEnumerable<(int a, int b, int c)> Triangles(Mesh mesh, int submesh)
    {
        var t = mesh.GetTriangles(submesh);
        for (int i = 0; i + 2 < t.Length; i += 3) yield return (t[i], t[i + 1], t[i + 2]);
    }

    public static IEnumerable<(int a, int b, int c)> AllTriangles(Mesh mesh) =>
        Enumerable.Range(0, mesh.subMeshCount).SelectMany(s => Triangles(mesh, s));

    public static Vector3 FaceNormal(Mesh mesh, (int a, int b, int c) t)
    {
        var v = mesh.vertices;
        return Vector3.Cross(v[t.b] - v[t.a], v[t.c] - v[t.a]);
    }

    public static void HasConsistentArrays(Mesh mesh, int maxVertices)
    {
        int n = mesh.vertices.Length;
        Assert.InRange(n, 1, maxVertices);
        Assert.True(n < 65535, "needs 32-bit indices");
        Assert.Equal(n, mesh.normals.Length);
        Assert.Equal(n, mesh.uv.Length);
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            Assert.Equal(0, t.Length % 3);
            Assert.All(t, i => Assert.InRange(i, 0, n - 1));
        }
        Assert.All(mesh.normals, nm => Assert.InRange(nm.Length(), 0.9999f, 1.0001f));
        Assert.All(mesh.uv, uv =>
        {
            Assert.InRange(uv.X, -1e-4f, 1.0001f);
            Assert.InRange(uv.Y, -1e-4f, 1.0001f);
        });
    }

    /// <summary>Every triangle turns its front (counter-clockwise side) the way its vertex normals point.</summary>
    public static void FacesAgreeWithNormals(Mesh mesh)
    {
        foreach (var t in AllTriangles(mesh))
        {
            var face = FaceNormal(mesh, t);
            Assert.True(face.Length() > 1e-9f, $"degenerate triangle {t}");
            var smooth = mesh.normals[t.a] + mesh.normals[t.b] + mesh.normals[t.c];
            Assert.True(Vector3.Dot(face, smooth) > 0, $"triangle {t} at {mesh.vertices[t.a]} faces against its normals");
        }
    }

    static (long, long, long) Key(Vector3 p) =>
        ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));

    /// <summary>
    /// Directed edges, with vertices at one place counted as one, that have no partner running the other way.
    /// A closed surface with every face turned outward has none; each edge is used once in each direction.
    /// </summary>
    public static List<(Vector3 from, Vector3 to)> UnpairedEdges(Mesh mesh)
    {
        var v = mesh.vertices;
        var count = new Dictionary<((long, long, long), (long, long, long)), int>();
        foreach (var (a, b, c) in AllTriangles(mesh))
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Key(v[p]), Key(v[q]));
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        var result = new List<(Vector3, Vector3)>();
        var where = new Dictionary<(long, long, long), Vector3>();
        foreach (var p in v) where[Key(p)] = p;
        foreach (var ((from, to), n) in count)
        {
            int back = count.GetValueOrDefault((to, from));
            if (n != 1 || back != 1) result.Add((where[from], where[to]));
        }
        return result;
    }
}
