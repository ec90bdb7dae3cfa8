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

    /// <summary>Vertices around the rim, which is the outline seen from the camera.</summary>
    public const int Segments = 32;

    /// <summary>Rings of vertices from the top (exclusive) down to the rim.</summary>
    public const int Rings = 6;

    // Vertices per ring, top to rim. Seen from the front only the rim makes the outline, and the shaders normalise
    // interpolated normals per pixel, so rings nearer the top can be sparser; the ring count keeps the highlight's
    // shape. Software rasterisers pay per vertex: 256 triangles draw about as fast as 192 and look much closer to
    // a dense dome.
    static readonly int[] s_ringSegments = [8, 12, 16, 20, 24, Segments];

    public static Mesh Create(float radius) => Create(radius, radius * DefaultHeightRatio);

    public static Mesh Create(float radius, float height)
    {
        if (radius <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "Radius and height must be positive.");
        int count = 1 + Segments;
        foreach (int n in s_ringSegments) count += n;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var ringStart = new int[Rings + 2];

        positions[0] = new Vector3(0, 0, height);
        normals[0] = Vector3.UnitZ;
        int next = 1;
        for (int j = 1; j <= Rings; j++)
        {
            ringStart[j] = next;
            float phi = MathF.PI * 0.5f * j / Rings;
            // Exact at the rim, where cos(pi / 2) in floats would dip the outline just below the plane.
            float sin = j == Rings ? 1f : MathF.Sin(phi), cos = j == Rings ? 0f : MathF.Cos(phi);
            int segments = s_ringSegments[j - 1];
            for (int s = 0; s < segments; s++, next++)
            {
                var dir = Direction(s, segments);
                positions[next] = new Vector3(dir * (radius * sin), height * cos);
                // Gradient of the ellipsoid (x² + y²) / r² + z² / h² = 1.
                normals[next] = Vector3.Normalize(new Vector3(dir * (sin / radius), cos / height));
            }
        }
        ringStart[Rings + 1] = next;
        for (int s = 0; s < Segments; s++, next++)
        {
            var dir = Direction(s, Segments);
            positions[next] = new Vector3(dir * radius, -height);
            normals[next] = new Vector3(dir, 0);
        }

        var tris = new List<int>();
        int top = s_ringSegments[0];
        for (int s = 0; s < top; s++) tris.AddRange([0, ringStart[1] + s, ringStart[1] + (s + 1) % top]);
        for (int j = 1; j <= Rings; j++)
        {
            int lower = j < Rings ? s_ringSegments[j] : Segments;
            Band(tris, ringStart[j], s_ringSegments[j - 1], ringStart[j + 1], lower);
        }

        var uv = new Vector2[count];
        for (int i = 0; i < count; i++) uv[i] = new Vector2(positions[i].X / (2 * radius) + 0.5f, positions[i].Y / (2 * radius) + 0.5f);
        var mesh = new Mesh { name = "bubble", vertices = positions };
        mesh.normals = normals;
        mesh.uv = uv;
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    /// <summary>Depth of a popped bubble's hollow below its rim, as a share of its radius.</summary>
    public const float DimpleDepthRatio = 0.22f;

    /// <summary>How much steeper the hollow is shaded than it is built, so a shallow dip still reads as pressed in.</summary>
    const float DimpleShadingTilt = 1.6f;

    /// <summary>
    /// A popped bubble: a shallow bowl whose rim lies at <paramref name="rimZ"/>, facing +z. Its normals lean toward
    /// the axis, so a matcap lit from above shades it as a hollow (the lower rim catches the light, the upper rim is
    /// in shadow); vertex colours darken it toward the bottom and the shaded side. UVs as the dome's.
    /// </summary>
    public static Mesh CreateDimple(float radius, float rimZ, float depth)
    {
        if (radius <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "Radius and depth must be positive.");
        int count = 1;
        foreach (int n in s_ringSegments) count += n;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new Color32[count];
        var ringStart = new int[Rings + 2];

        positions[0] = new Vector3(0, 0, rimZ - depth);
        normals[0] = Vector3.UnitZ;
        colors[0] = Shade(0f, 0f);
        int next = 1;
        for (int j = 1; j <= Rings; j++)
        {
            ringStart[j] = next;
            float rho = (float)j / Rings;
            int segments = s_ringSegments[j - 1];
            // z = rimZ - depth (1 - rho^2): the slope grows toward the rim, where the hollow turns up to meet it.
            float slope = 2f * depth * rho / radius * DimpleShadingTilt;
            for (int s = 0; s < segments; s++, next++)
            {
                var dir = Direction(s, segments);
                positions[next] = new Vector3(dir * (radius * rho), rimZ - depth * (1f - rho * rho));
                normals[next] = Vector3.Normalize(new Vector3(-dir * slope, 1f));
                colors[next] = Shade(rho, dir.Y);
            }
        }
        var tris = new List<int>();
        int top = s_ringSegments[0];
        for (int s = 0; s < top; s++) tris.AddRange([0, ringStart[1] + s, ringStart[1] + (s + 1) % top]);
        for (int j = 1; j < Rings; j++) Band(tris, ringStart[j], s_ringSegments[j - 1], ringStart[j + 1], s_ringSegments[j]);

        var uv = new Vector2[count];
        for (int i = 0; i < count; i++) uv[i] = new Vector2(positions[i].X / (2 * radius) + 0.5f, positions[i].Y / (2 * radius) + 0.5f);
        var mesh = new Mesh { name = "bubble dimple", vertices = positions };
        mesh.normals = normals;
        mesh.uv = uv;
        mesh.colors = colors;
        mesh.triangles = tris.ToArray();
        return mesh;

        // Darker at the bottom of the hollow and under its upper rim, which the light does not reach.
        static Color32 Shade(float rho, float up)
        {
            float v = 0.64f + 0.2f * rho - 0.12f * rho * MathF.Max(0f, up);
            byte b = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
            return new Color32(b, b, b, 255);
        }
    }

    static Vector2 Direction(int s, int segments)
    {
        float theta = MathF.Tau * s / segments;
        return new Vector2(MathF.Cos(theta), MathF.Sin(theta));
    }

    /// <summary>
    /// Joins an upper ring to the ring below it, each starting at angle 0 and running counter-clockwise seen from
    /// above, with any counts: walking both rings by angle, each step fans to whichever ring's next vertex comes first.
    /// </summary>
    static void Band(List<int> tris, int upper, int upperCount, int lower, int lowerCount)
    {
        int i = 0, k = 0;
        while (i < upperCount || k < lowerCount)
        {
            int a = upper + i % upperCount, b = lower + k % lowerCount;
            // Compare the next angles, (i + 1) / upperCount against (k + 1) / lowerCount, in whole numbers.
            bool stepLower = k < lowerCount && (i >= upperCount || (k + 1) * upperCount <= (i + 1) * lowerCount);
            if (stepLower)
            {
                tris.AddRange([a, b, lower + (k + 1) % lowerCount]);
                k++;
            }
            else
            {
                tris.AddRange([a, b, upper + (i + 1) % upperCount]);
                i++;
            }
        }
    }
}
