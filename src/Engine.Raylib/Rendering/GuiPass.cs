/*
 * Replays a recorded GUI command list in list order with depth testing off, so later commands
 * cover earlier ones. Draw sets the viewport, matrices and scissor, then sends fills and textures
 * through Quads and text lines to the font library. Everything goes through rlgl's shared batch,
 * so queued geometry has to be flushed before the state it depends on changes. On return culling
 * is on and the scissor off, but the matrices, viewport and disabled depth test stay as set here,
 * so a following pass sets its own.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Raylib.Fonts;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

/// <summary>Draws the immediate GUI's recorded commands over everything, each clipped to its own rectangle.</summary>
internal sealed class GuiPass
{
    readonly GpuTextures _textures;
    readonly FontLibrary _fonts;

    public GuiPass(GpuTextures textures, FontLibrary fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    public void Draw(GuiDrawList list, int screenWidth, int screenHeight)
    {
        if (list.count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(UiPass.ScreenProjection(screenWidth, screenHeight, 0f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
        Rect? clip = null;
        foreach (ref readonly var c in list.commands)
        {
            if (c.color.a <= 0f || c.clip.width <= 0 || c.clip.height <= 0) continue;
            // The null start makes the first drawn command set the scissor; runs of commands
            // sharing a clip then stay in one batch.
            if (clip != c.clip)
            {
                // Quads already queued belong to the old clip and would be cut by the new one if
                // not flushed first.
                Rlgl.DrawRenderBatchActive();
                clip = c.clip;
                // Clip rectangles count from the top-left; GL scissors from the bottom-left.
                int x0 = (int)MathF.Floor(c.clip.xMin), x1 = (int)MathF.Ceiling(c.clip.xMax);
                int y0 = (int)MathF.Floor(c.clip.yMin), y1 = (int)MathF.Ceiling(c.clip.yMax);
                // With a screen 600 high, a clip from y 10.5 to 50.2 rounds outwards to 10 and 51,
                // giving a scissor at y 549 with height 41.
                Rlgl.Scissor(x0, screenHeight - y1, x1 - x0, y1 - y0);
            }
            switch (c.kind)
            {
                case GuiDrawKind.Fill:
                    Quads(c, null);
                    break;
                case GuiDrawKind.Texture:
                    Quads(c, c.texture);
                    break;
                case GuiDrawKind.Text:
                    Color32 t = c.color;
                    var color = new RlColor(t.r, t.g, t.b, t.a);
                    foreach (ref readonly var line in list.LinesOf(c))
                        _fonts.DrawLine(line.text, line.topLeft, c.fontSize, color, c.fontPath);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The command's rectangle, nine-sliced when it has a border.</summary>
    void Quads(in GuiDrawCommand c, Texture2D? texture)
    {
        // A null texture yields the white pixel, so a fill comes out in the plain command colour.
        var tex = _textures.Get(texture);
        Color32 col = c.color;
        var r = c.rect;
        var uv = texture is null ? new Rect(0, 0, 1, 1) : c.uvRect;
        var sb = c.screenBorder;
        var tb = c.textureBorder;
        bool sliced = texture is not null && (sb.X > 0 || sb.Y > 0 || sb.Z > 0 || sb.W > 0);
        // Screen x and y (top-down) of the slice lines, with the texture coordinates (v from the bottom) they show.
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        int n;
        if (sliced)
        {
            float tw = texture!.width, th = texture.height;
            xs[0] = r.xMin; xs[1] = r.xMin + sb.X; xs[2] = r.xMax - sb.Z; xs[3] = r.xMax;
            ys[0] = r.yMin; ys[1] = r.yMin + sb.Y; ys[2] = r.yMax - sb.W; ys[3] = r.yMax;
            // A border of 8 texels on a 32-wide texture with full uv gives 0, 0.25, 0.75, 1, so
            // corners keep their own texels while the middle stretches.
            us[0] = uv.xMin; us[1] = uv.xMin + tb.X / tw; us[2] = uv.xMax - tb.Z / tw; us[3] = uv.xMax;
            vs[0] = uv.yMax; vs[1] = uv.yMax - tb.Y / th; vs[2] = uv.yMin + tb.W / th; vs[3] = uv.yMin;
            n = 4;
        }
        else
        {
            xs[0] = r.xMin; xs[1] = r.xMax; ys[0] = r.yMin; ys[1] = r.yMax;
            us[0] = uv.xMin; us[1] = uv.xMax; vs[0] = uv.yMax; vs[1] = uv.yMin;
            n = 2;
        }
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(col.r, col.g, col.b, col.a);
        for (int j = 0; j + 1 < n; j++)
            for (int i = 0; i + 1 < n; i++)
            {
                // Drops empty slices, and inverted ones when borders outgrow the rectangle: width
                // 15 with borders of 10 gives 0, 10, 5, 15, so the middle column is skipped.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Rlgl.TexCoord2f(us[i], vs[j]); Rlgl.Vertex2f(xs[i], ys[j]);
                Rlgl.TexCoord2f(us[i], vs[j + 1]); Rlgl.Vertex2f(xs[i], ys[j + 1]);
                Rlgl.TexCoord2f(us[i + 1], vs[j + 1]); Rlgl.Vertex2f(xs[i + 1], ys[j + 1]);
                Rlgl.TexCoord2f(us[i + 1], vs[j]); Rlgl.Vertex2f(xs[i + 1], ys[j]);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
