using System.Numerics;
using Engine;

/// <summary>
/// The bubble: a smooth dome over the z = 0 plane, top toward +z, standing on a short skirt that reaches as far
/// below the plane as the dome rises above it. The bounds are therefore centred on the origin and the bounds'
/// z half-extent is the dome's height, so position + half-extent is the top. One mesh serves every bubble.
/// UVs project the dome from the front: u = x / (2r) + 0.5, v = y / (2r) + 0.5.
/// </summary>
public static class BubbleMesh
{
    /// <summary>Dome height as a share of the radius: a little flatter than a half sphere.</summary>
    public const float DefaultHeightRatio = 0.8f;

    public const int Segments = 32;
    public const int Rings = 8;

    public static Mesh Create(float radius) => Create(radius, radius * DefaultHeightRatio);

    public static Mesh Create(float radius, float height)
    {
        if (radius <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "Radius and height must be positive.");
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();

        positions.Add(new Vector3(0, 0, height)); normals.Add(Vector3.UnitZ);
        for (int j = 1; j <= Rings; j++)
        {
            float phi = MathF.PI * 0.5f * j / Rings;
            for (int s = 0; s < Segments; s++)
            {
                float theta = MathF.Tau * s / Segments;
                var dir = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
                positions.Add(new Vector3(dir * (radius * MathF.Sin(phi)), height * MathF.Cos(phi)));
                // Gradient of the ellipsoid (x² + y²) / r² + z² / h² = 1.
                normals.Add(Vector3.Normalize(new Vector3(dir * (MathF.Sin(phi) / radius), MathF.Cos(phi) / height)));
            }
        }
        int skirt = positions.Count;
        for (int s = 0; s < Segments; s++)
        {
            float theta = MathF.Tau * s / Segments;
            var dir = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
            positions.Add(new Vector3(dir * radius, -height)); normals.Add(new Vector3(dir, 0));
        }

        int Ring(int j) => 1 + (j - 1) * Segments;
        for (int s = 0; s < Segments; s++)
        {
            int t = (s + 1) % Segments;
            tris.AddRange([0, Ring(1) + s, Ring(1) + t]);
            for (int j = 1; j < Rings; j++) Quad(tris, Ring(j) + s, Ring(j) + t, Ring(j + 1) + t, Ring(j + 1) + s);
            Quad(tris, Ring(Rings) + s, Ring(Rings) + t, skirt + t, skirt + s);
        }

        var uv = positions.Select(p => new Vector2(p.X / (2 * radius) + 0.5f, p.Y / (2 * radius) + 0.5f)).ToArray();
        var mesh = new Mesh { name = "bubble", vertices = positions.ToArray() };
        mesh.normals = normals.ToArray();
        mesh.uv = uv;
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    // a, b on the upper ring, c, d below them; a to b runs counter-clockwise seen from above.
    static void Quad(List<int> tris, int a, int b, int c, int d) => tris.AddRange([a, d, c, a, c, b]);
}
