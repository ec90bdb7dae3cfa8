/*
 * Rasterises a frame's mesh and bubbles on the CPU into parallel per-pixel buffers of colour,
 * cover id and depth. Render is the way in: the constructor fixes the view matrix and picture size
 * from the frame's bounds, then Draw runs once for each submesh and each bubble. The shared depth
 * buffer settles overlaps, so draw order matters only where depths tie exactly. ToPixel and Draw
 * use the same projection, so a world point's pixel can be looked up with IdAt; EncodePng passes
 * the finished colours to PngWriter.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Debug pictures of frames: a small software rasteriser (orthographic, depth-tested, back faces culled, simple
/// light) that draws the frame mesh and a bubble on every slot, so shapes can be looked at without a window.
/// </summary>
internal sealed class FramePreview
{
    /// <summary>What covers a pixel: 0 background, 1 main surface, 2 inner surface, 3 + i bubble i.</summary>
    public const int Background = 0, MainSurface = 1, InnerSurface = 2, FirstBubble = 3;

    public int width { get; }
    public int height { get; }
    public byte[] rgba { get; }
    /// <summary>
    /// A new array holds zeros, which equals Background, so it needs no fill; Draw sets an entry
    /// only together with its depth and colour.
    /// </summary>
    public int[] ids { get; }

    readonly float[] depth;
    readonly Matrix4x4 view;
    /// <summary>
    /// Lower left corner of the content in view units; it lands at pixel position (Pad, height -
    /// Pad).
    /// </summary>
    readonly Vector2 viewMin;
    readonly float pixelsPerUnit;
    const int Pad = 12;

    /// <summary>
    /// Given in view space, since Draw lights view-space normals: the light stays with the viewer
    /// when the frame tilts.
    /// </summary>
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.75f));
    static readonly Color BackgroundColor = new(0.93f, 0.94f, 0.97f);
    static readonly Color FrameColor = new(0.99f, 0.62f, 0.76f);
    static readonly Color InnerColor = new(0.62f, 0.36f, 0.48f);

    FramePreview(FrameShape shape, float pixelsPerUnit, float tiltDegrees)
    {
        this.pixelsPerUnit = pixelsPerUnit;
        // A tilt t gives view y = y cos t + z sin t and view z = z cos t - y sin t; larger view z
        // is nearer the viewer.
        view = Matrix4x4.CreateRotationX(-tiltDegrees * MathF.PI / 180f);
        // Frame corners seen through the tilt give the picture's extent.
        var b = shape.bounds;
        var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
        foreach (var x in new[] { b.xMin, b.xMax })
            foreach (var y in new[] { b.yMin, b.yMax })
                foreach (var z in new[] { -FrameMeshBuilder.Thickness, FrameShape.BubbleRadius })
                {
                    var v = Vector3.Transform(new Vector3(x, y, z), view);
                    mn = Vector2.Min(mn, new Vector2(v.X, v.Y)); mx = Vector2.Max(mx, new Vector2(v.X, v.Y));
                }
        viewMin = mn;
        // Rounding up keeps the far edge inside: 10 units at 40 pixels per unit give 400 + 24 =
        // 424 pixels.
        width = (int)MathF.Ceiling((mx.X - mn.X) * pixelsPerUnit) + Pad * 2;
        height = (int)MathF.Ceiling((mx.Y - mn.Y) * pixelsPerUnit) + Pad * 2;
        rgba = new byte[width * height * 4];
        ids = new int[width * height];
        depth = new float[width * height];
        Array.Fill(depth, float.MinValue);
        for (int i = 0; i < width * height; i++) Put(i, BackgroundColor);
    }

    /// <param name="tiltDegrees">0 looks straight down the z axis; larger values look from lower down, showing the top edge.</param>
    public static FramePreview Render(FrameShape shape, float pixelsPerUnit = 40f, float tiltDegrees = 0f, bool bubbles = true)
    {
        var preview = new FramePreview(shape, pixelsPerUnit, tiltDegrees);
        var frame = FrameMeshBuilder.Build(shape);
        preview.Draw(frame, 0, Matrix4x4.Identity, FrameColor, MainSurface);
        preview.Draw(frame, 1, Matrix4x4.Identity, InnerColor, InnerSurface);
        if (bubbles)
        {
            var bubble = BubbleMesh.Create(FrameShape.BubbleRadius);
            for (int i = 0; i < shape.bubbles.Count; i++)
            {
                var slot = shape.bubbles[i];
                var colour = ColumnColour(slot.column, shape.columnCount);
                preview.Draw(bubble, 0, Matrix4x4.CreateTranslation(new Vector3(slot.position, 0)), colour, FirstBubble + i);
            }
        }
        return preview;
    }

    /// <summary>A pastel rainbow across the columns, as a column gradient would colour them.</summary>
    public static Color ColumnColour(int column, int columnCount)
    {
        // Stopping at 0.8 of the colour circle keeps the last column from returning to the first
        // one's colour. A single column takes 0, which avoids dividing by zero; 0 gives about (1,
        // 0.59, 0.59).
        float h = columnCount > 1 ? column / (float)(columnCount - 1) * 0.8f : 0f;
        float r = 0.5f + 0.5f * MathF.Cos(MathF.Tau * h);
        float g = 0.5f + 0.5f * MathF.Cos(MathF.Tau * (h - 1f / 3f));
        float bl = 0.5f + 0.5f * MathF.Cos(MathF.Tau * (h - 2f / 3f));
        return new Color(0.45f + 0.55f * r, 0.45f + 0.55f * g, 0.45f + 0.55f * bl);
    }

    /// <summary>Pixel position of a world point.</summary>
    public Vector2 ToPixel(Vector3 world)
    {
        var v = Vector3.Transform(world, view);
        // The y axis is flipped because row 0 is the top; keep this formula in step with the one
        // in Draw.
        return new Vector2((v.X - viewMin.X) * pixelsPerUnit + Pad, height - ((v.Y - viewMin.Y) * pixelsPerUnit + Pad));
    }

    public int IdAt(int x, int y) => ids[y * width + x];

    public byte[] EncodePng() => PngWriter.Encode(width, height, rgba);

    void Put(int i, Color c)
    {
        // Clamping comes first because highlight and rim can push a channel past 1; adding 0.5
        // turns the cast's truncation into rounding.
        rgba[i * 4] = (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f);
        rgba[i * 4 + 1] = (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f);
        rgba[i * 4 + 2] = (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f);
        rgba[i * 4 + 3] = 255;
    }

    /// <summary>
    /// Vertices go through the model matrix first, then the view. Normals use the same matrix
    /// without an inverse transpose, which holds for the rotations and translations passed here but
    /// would not for uneven scaling.
    /// </summary>
    void Draw(Mesh mesh, int submesh, Matrix4x4 model, Color colour, int id)
    {
        var tris = mesh.GetTriangles(submesh);
        var verts = mesh.vertices; var normals = mesh.normals;
        var toView = model * view;
        var screen = new Vector3[verts.Length];
        var viewNormals = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var v = Vector3.Transform(verts[i], toView);
            screen[i] = new Vector3((v.X - viewMin.X) * pixelsPerUnit + Pad, height - ((v.Y - viewMin.Y) * pixelsPerUnit + Pad), v.Z);
            viewNormals[i] = Vector3.Normalize(Vector3.TransformNormal(normals[i], toView));
        }
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = screen[tris[t]]; var b = screen[tris[t + 1]]; var c = screen[tris[t + 2]];
            // Pixel rows run downward, so a counter-clockwise front face has negative area here.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // Zero area is skipped along with back faces, so the divisions by area below never
            // divide by zero.
            if (area >= 0) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // Barycentric weights: each is an edge's signed area over the whole, and the
                    // negative area makes them positive inside. With a (0,4), b (4,4), c (0,0),
                    // area is -16 and the pixel centre (0.5,2.5) gets 0.5, 0.125 and 0.375.
                    float w0 = ((c.X - b.X) * (py - b.Y) - (c.Y - b.Y) * (px - b.X)) / area;
                    float w1 = ((a.X - c.X) * (py - c.Y) - (a.Y - c.Y) * (px - c.X)) / area;
                    float w2 = 1f - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = a.Z * w0 + b.Z * w1 + c.Z * w2;
                    int i = y * width + x;
                    // Nearer means larger z, and a tie keeps what was drawn first.
                    if (z <= depth[i]) continue;
                    depth[i] = z;
                    ids[i] = id;
                    // A blend of unit normals is shorter than one, so it is normalised again
                    // before lighting.
                    var n = Vector3.Normalize(viewNormals[tris[t]] * w0 + viewNormals[tris[t + 1]] * w1 + viewNormals[tris[t + 2]] * w2);
                    Put(i, Shade(colour, n));
                }
        }
    }

    /// <summary>
    /// Expects a unit normal in view space, where +z points at the viewer. Diffuse light scales the
    /// base colour between 0.5 and 1, while highlight and rim are added equally to all channels.
    /// For a normal of (0,0,1), diffuse is about 0.71, so k is about 0.85, and the rim is 0.
    /// </summary>
    static Color Shade(Color baseColour, Vector3 n)
    {
        float diffuse = MathF.Max(0f, Vector3.Dot(n, Light));
        var half = Vector3.Normalize(Light + Vector3.UnitZ);
        float highlight = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, half)), 40f);
        float rim = MathF.Pow(1f - MathF.Max(0f, n.Z), 3f) * 0.15f;
        float k = 0.5f + 0.5f * diffuse;
        return new Color(baseColour.r * k + highlight * 0.45f + rim, baseColour.g * k + highlight * 0.45f + rim, baseColour.b * k + highlight * 0.45f + rim);
    }
}
