using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;
using Engine;

/// <summary>A highlight blob on a matcap: centred on the normal <paramref name="Direction"/>, <paramref name="Size"/> radians wide.</summary>
internal readonly record struct MatcapHighlight(Vector3 Direction, float Size, float Softness, float Strength)
{
    /// <summary>Cosines of the angles where the blob starts and where it reaches full strength.</summary>
    public (float edge, float core) Cosines
    {
        get
        {
            float edge = MathF.Cos(Size);
            return (edge, MathF.Max(MathF.Cos(Size * (1 - Softness)), edge + 1e-4f));
        }
    }
}

/// <summary>
/// One lit-sphere look. Greys are chosen for the matcap shaders, which add a constant grey and turn what rises above
/// 1 into white: the lit side lands near full surface colour, the shadow side darker, highlights go white.
/// </summary>
internal sealed record MatcapLook(
    float Shadow,
    float Lit,
    float Wrap,
    float Rim,
    float Occlusion,
    Color WarmTint,
    Color CoolTint,
    MatcapHighlight[] Highlights);

internal static class MatcapArt
{
    public const int Size = 256;

    // The shaders map a view-space normal to uv = n.xy * 0.495 + 0.5, so the sphere's silhouette lies at this radius.
    public const float DiscRadius = 0.495f;

    static readonly Vector3 KeyLight = Vector3.Normalize(new(-0.5f, 0.62f, 0.6f));
    static readonly Vector3 Bounce = Vector3.Normalize(new(0.55f, -0.65f, 0.1f));
    static readonly Color Warm = new(1f, 0.985f, 0.95f);
    static readonly Color Cool = new(0.93f, 0.95f, 1f);

    static Vector3 Dir(float x, float y, float z) => Vector3.Normalize(new(x, y, z));

    /// <summary>Silicone: light wraps far round, one broad soft sheen and a small soft spot.</summary>
    public static readonly MatcapLook Soft = new(0.25f, 0.6f, 0.7f, 0.2f, 0.35f, Warm, Cool,
    [
        new(Dir(-0.42f, 0.5f, 0.76f), 0.8f, 1f, 0.16f),
        new(Dir(-0.38f, 0.46f, 0.8f), 0.34f, 0.9f, 0.4f),
    ]);

    /// <summary>Lacquered toy: a crisp window highlight, a faint broad sheen and a small reflection low on the right.</summary>
    public static readonly MatcapLook Glossy = new(0.17f, 0.6f, 0.35f, 0.22f, 0.4f, Warm, Cool,
    [
        new(Dir(-0.4f, 0.48f, 0.78f), 0.6f, 1f, 0.12f),
        new(Dir(-0.36f, 0.44f, 0.82f), 0.22f, 0.12f, 0.9f),
        new(Dir(0.5f, -0.55f, 0.67f), 0.16f, 0.6f, 0.3f),
    ]);

    /// <summary>
    /// Matte-satin silicone for the domes: light wraps far round, one broad soft sheen with a soft core instead of a
    /// window reflection, and a faint glow toward the middle, as light scattered inside the rubber.
    /// </summary>
    public static readonly MatcapLook Satin = new(0.2f, 0.6f, 0.6f, 0.16f, 0.32f, Warm, Cool,
    [
        new(Dir(-0.42f, 0.5f, 0.76f), 0.95f, 1f, 0.1f),
        new(Dir(-0.38f, 0.46f, 0.8f), 0.42f, 1f, 0.22f),
        new(Dir(0f, 0.05f, 1f), 1.1f, 1f, 0.06f),
    ]);

    /// <summary>Lit from inside: flat and bright, for the glow shader, which adds its own rim.</summary>
    public static readonly MatcapLook Glow = new(0.42f, 0.66f, 0.9f, 0.05f, 0.15f, Warm, Warm,
    [
        new(Dir(-0.3f, 0.4f, 0.86f), 0.9f, 1f, 0.18f),
        new(Dir(-0.34f, 0.44f, 0.83f), 0.28f, 0.9f, 0.3f),
    ]);

    /// <summary>A frame's inner wall: shadowed, low contrast, only a hint of sheen.</summary>
    public static readonly MatcapLook Dim = new(0.22f, 0.52f, 0.5f, 0.08f, 0.45f, Warm, Cool,
    [
        new(Dir(-0.4f, 0.5f, 0.77f), 0.6f, 1f, 0.08f),
    ]);

    public static Texture2D Create(string name, MatcapLook look)
    {
        var canvas = new ArtCanvas(Size, Size);
        float radius = DiscRadius * Size;
        var centre = canvas.Centre;
        var cosines = Array.ConvertAll(look.Highlights, h => h.Cosines);
        canvas.Fill([MethodImpl(AggressiveOptimization)] (p) =>
        {
            var offset = (p - centre) / radius;
            float len = offset.Length();
            // Outside the disc the colour continues from the silhouette, so filtering at the edge stays clean.
            var xy = len > 0.999f ? offset / len * 0.999f : offset;
            var n = new Vector3(xy, MathF.Sqrt(MathF.Max(0, 1 - xy.LengthSquared())));
            float alpha = Math.Clamp((1 - len) * radius + 0.5f, 0, 1);
            return Shade(look, cosines, n).WithAlpha(alpha);
        });
        return canvas.ToTexture(name);
    }

    /// <summary>The look's colour for a view-space normal (z toward the viewer).</summary>
    [MethodImpl(AggressiveOptimization)]
    internal static Color Shade(MatcapLook look, (float edge, float core)[] cosines, Vector3 n)
    {
        float diffuse = Math.Clamp((Vector3.Dot(n, KeyLight) + look.Wrap) / (1 + look.Wrap), 0, 1);
        float occlusion = 1 - look.Occlusion * (1 - MathF.Sqrt(n.Z));
        float edge = 1 - n.Z;
        float rim = look.Rim * edge * edge * (0.5f + 0.5f * MathF.Max(0, Vector3.Dot(n, Bounce)));
        float grey = (look.Shadow + (look.Lit - look.Shadow) * diffuse) * occlusion + rim;
        var tint = Color.Lerp(look.CoolTint, look.WarmTint, diffuse);
        float shine = 0;
        for (int i = 0; i < cosines.Length; i++)
        {
            var h = look.Highlights[i];
            shine += h.Strength * ArtPaints.Smoothstep(cosines[i].edge, cosines[i].core, Vector3.Dot(n, h.Direction));
        }
        return new Color(tint.r * grey + shine, tint.g * grey + shine, tint.b * grey + shine);
    }
}
