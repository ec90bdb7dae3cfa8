using System.Numerics;

namespace Engine.Raylib.Tests.Fixtures;

/// <summary>Small generated assets for window tests.</summary>
public static class TestArt
{
    /// <summary>
    /// A grey lit-sphere matcap lit from the top-left: bright there, dark at the bottom-right, a white-going highlight.
    /// Pixel (x, y) from the bottom-left holds the shade of normal ((x, y) / size * 2 - 1).
    /// </summary>
    public static Texture2D Matcap(int size = 128)
    {
        var t = new Texture2D(size, size);
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.65f));
        var half = Vector3.Normalize(light + Vector3.UnitZ);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var xy = new Vector2((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
                if (xy.LengthSquared() > 0.998f) xy = Vector2.Normalize(xy) * 0.999f;
                var n = new Vector3(xy, MathF.Sqrt(1 - xy.LengthSquared()));
                float wrap = MathF.Max(0, (Vector3.Dot(n, light) + 0.6f) / 1.6f);
                float shine = MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), 14) * 0.5f;
                float v = Math.Clamp(0.1f + 0.5f * wrap + shine, 0, 1);
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }

    /// <summary>A horizontal gradient from left to right colour.</summary>
    public static Texture2D Gradient(Color left, Color right, int width = 32)
    {
        var t = new Texture2D(width, 4);
        for (int x = 0; x < width; x++)
            for (int y = 0; y < 4; y++) t.SetPixel(x, y, Color.Lerp(left, right, x / (float)(width - 1)));
        t.Apply();
        return t;
    }

    public static Texture2D Solid(Color c, int width = 4, int height = 4)
    {
        var t = new Texture2D(width, height);
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>An indexed dome of unit radius over z = 0, top toward +z; UVs project it from the front.</summary>
    public static Mesh Dome(int segments = 24, int rings = 8)
    {
        var pos = new List<Vector3>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI / 2;
            for (int s = 0; s <= segments; s++)
            {
                float th = s / (float)segments * MathF.Tau;
                pos.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi)));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        var mesh = new Mesh { name = "dome", vertices = pos.ToArray() };
        mesh.normals = pos.ToArray();
        mesh.uv = pos.Select(p => new Vector2(p.X * 0.5f + 0.5f, p.Y * 0.5f + 0.5f)).ToArray();
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    /// <summary>A flat rectangle in the z = 0 plane facing +z, with two submeshes (left and right halves).</summary>
    public static Mesh SplitQuad(float width, float height)
    {
        float w = width / 2, h = height / 2;
        var mesh = new Mesh
        {
            name = "split quad",
            vertices = [new(-w, -h, 0), new(0, -h, 0), new(w, -h, 0), new(-w, h, 0), new(0, h, 0), new(w, h, 0)],
        };
        mesh.normals = Enumerable.Repeat(Vector3.UnitZ, 6).ToArray();
        mesh.uv = [new(0, 0), new(0.5f, 0), new(1, 0), new(0, 1), new(0.5f, 1), new(1, 1)];
        mesh.SetTriangles([0, 1, 4, 0, 4, 3], 0);
        mesh.SetTriangles([1, 2, 5, 1, 5, 4], 1);
        return mesh;
    }
}
