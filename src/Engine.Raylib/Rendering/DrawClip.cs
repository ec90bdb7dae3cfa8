using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The area the scene is being redrawn in. Every pass clips to it: its own scissors are cut down to it, and where it
/// turns its scissor off it comes back to this area instead. Items wholly outside it are skipped.
/// </summary>
internal static class DrawClip
{
    static PixelRect s_area = PixelRect.Everything;

    public static PixelRect area => s_area;
    public static bool whole => s_area == PixelRect.Everything;

    /// <summary>Starts drawing into an area; <see cref="PixelRect.Everything"/> draws without a clip.</summary>
    public static void Begin(PixelRect area)
    {
        s_area = area;
        Reset();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        s_area = PixelRect.Everything;
        Rlgl.DisableScissorTest();
    }

    /// <summary>Scissors to a rectangle within the area.</summary>
    public static void To(PixelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        var c = r.Intersect(s_area);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(c.x0, c.y0, c.width, c.height);
    }

    /// <summary>Back to the area's own scissor (none when drawing everything).</summary>
    public static void Reset()
    {
        Rlgl.DrawRenderBatchActive();
        if (whole) { Rlgl.DisableScissorTest(); return; }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(s_area.x0, s_area.y0, s_area.width, s_area.height);
    }

    public static bool Skips(in PixelRect r) => !whole && !r.Overlaps(s_area);
}

/// <summary>Where things land on the screen, in pixels from the bottom-left; generous rather than tight.</summary>
internal static class ScreenAreas
{
    public static PixelRect Of(in ViewSetup v) => new(v.x, v.y, v.x + v.width, v.y + v.height);

    /// <summary>The view's pixels a world box can reach; all of the view when the box reaches behind the camera.</summary>
    public static PixelRect Of(in Bounds b, in ViewSetup v, in Matrix4x4 viewProjection)
    {
        var view = Of(v);
        var mn = b.min;
        var mx = b.max;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector4((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z, 1f);
            var clip = Vector4.Transform(c, viewProjection);
            if (!(clip.W > 1e-4f)) return view;
            float px = v.x + (clip.X / clip.W * 0.5f + 0.5f) * v.width;
            float py = v.y + (clip.Y / clip.W * 0.5f + 0.5f) * v.height;
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px);
            y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
        return PixelRect.Around(x0, y0, x1, y1).Grow(2).Intersect(view);
    }

    /// <summary>A canvas batch's scissor, as the UI pass sets it.</summary>
    public static PixelRect Of(in UIDrawBatch b)
    {
        var c = b.pixelRect;
        return new PixelRect((int)c.x, (int)c.y, (int)c.x + (int)MathF.Ceiling(c.width), (int)c.y + (int)MathF.Ceiling(c.height));
    }

    /// <summary>A UI item's pixels: its triangles, or its text lines with room for glyphs, outlines and turning.</summary>
    public static PixelRect Of(UIDrawList list, in UIDrawItem item)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        if (item.kind is UIDrawKind.Text or UIDrawKind.SdfText)
        {
            float pad = item.fontSize * (0.75f + 2f * MathF.Max(0f, item.outlineWidth)) + 2f;
            foreach (ref readonly var line in list.LinesOf(item))
            {
                x0 = MathF.Min(x0, line.topLeft.X - pad);
                x1 = MathF.Max(x1, line.topLeft.X + line.width + pad);
                y1 = MathF.Max(y1, line.topLeft.Y + pad);
                y0 = MathF.Min(y0, line.topLeft.Y - item.fontSize * 1.5f - pad);
            }
            if (x0 > x1) return default;
            if (MathF.Abs(item.rotation) > 0.01f) Turn(item.pivotPoint, item.rotation, ref x0, ref y0, ref x1, ref y1);
        }
        else
        {
            foreach (ref readonly var vert in list.VerticesOf(item))
            {
                x0 = MathF.Min(x0, vert.position.X); x1 = MathF.Max(x1, vert.position.X);
                y0 = MathF.Min(y0, vert.position.Y); y1 = MathF.Max(y1, vert.position.Y);
            }
            if (x0 > x1) return default;
        }
        return PixelRect.Around(x0, y0, x1, y1).Grow(1);
    }

    // The box around a box turned about a pivot (degrees counter-clockwise, y up).
    static void Turn(Vector2 pivot, float degrees, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        float r = degrees * Mathf.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        float nx0 = float.MaxValue, ny0 = float.MaxValue, nx1 = float.MinValue, ny1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float dx = ((i & 1) != 0 ? x1 : x0) - pivot.X, dy = ((i & 2) != 0 ? y1 : y0) - pivot.Y;
            float px = pivot.X + dx * c - dy * s, py = pivot.Y + dx * s + dy * c;
            nx0 = MathF.Min(nx0, px); nx1 = MathF.Max(nx1, px);
            ny0 = MathF.Min(ny0, py); ny1 = MathF.Max(ny1, py);
        }
        (x0, y0, x1, y1) = (nx0, ny0, nx1, ny1);
    }
}
