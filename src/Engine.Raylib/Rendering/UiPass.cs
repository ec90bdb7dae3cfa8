using System.Numerics;
using Engine.Raylib.Fonts;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws batches of the UI draw list. Positions arrive in pixels from the bottom-left; they are drawn in raylib's
/// top-left screen space so text glyphs come out upright. A camera canvas is drawn at its plane's depth, so 3D objects
/// in front of the plane cover it.
/// </summary>
internal sealed class UiPass
{
    readonly GpuTextures _textures;
    readonly FontLibrary _fonts;

    public UiPass(GpuTextures textures, FontLibrary fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>Top-left pixel space; every vertex gets the same clip depth (NDC), whatever its own z.</summary>
    internal static Matrix4x4 ScreenProjection(int width, int height, float depthNdc)
    {
        var m = default(Matrix4x4);
        m.M11 = 2f / width;
        m.M41 = -1f;
        m.M22 = -2f / height;
        m.M42 = 1f;
        m.M43 = depthNdc;
        m.M44 = 1f;
        return m;
    }

    /// <summary>Clip depth of a point on the camera's axis at a distance in front of it.</summary>
    static float PlaneDepth(Camera cam, float distance)
    {
        var clip = Vector4.Transform(new Vector4(0, 0, -distance, 1), cam.projectionMatrix);
        return clip.W != 0 ? Math.Clamp(clip.Z / clip.W, -1f, 1f) : 0f;
    }

    public void Draw(UIDrawList list, in UIDrawBatch batch, int screenWidth, int screenHeight)
    {
        if (batch.itemCount == 0) return;
        bool onCamera = batch.renderMode == RenderMode.ScreenSpaceCamera && batch.camera is not null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ScreenProjection(screenWidth, screenHeight, onCamera ? PlaneDepth(batch.camera!, batch.planeDistance) : 0f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // Geometry arrives with either winding.
        Rlgl.DisableBackfaceCulling();
        if (onCamera) { Rlgl.EnableDepthTest(); Rlgl.DisableDepthMask(); }
        else Rlgl.DisableDepthTest();
        DrawClip.To(ScreenAreas.Of(batch));

        foreach (ref readonly var item in list.ItemsOf(batch))
        {
            if (item.color.a <= 0f) continue;
            if (!DrawClip.whole && DrawClip.Skips(ScreenAreas.Of(list, item))) continue;
            if (item.kind is UIDrawKind.Text or UIDrawKind.SdfText) DrawText(list, item, screenHeight);
            else DrawTriangles(list, item, screenHeight);
        }

        DrawClip.Reset();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Tells the damage tracker what a batch will draw: each visible item, what it draws with and where.</summary>
    public void Record(DamageTracker damage, UIDrawList list, in UIDrawBatch batch)
    {
        var clip = ScreenAreas.Of(batch);
        var b = new DrawSignature(2);
        b.Add((int)batch.renderMode);
        b.AddIdentity(batch.camera);
        // A camera canvas's plane depth comes from its camera's projection.
        if (batch.camera is not null) b.Add(batch.camera.projectionMatrix);
        b.Add(batch.planeDistance);
        b.Add(batch.pixelRect);
        foreach (ref readonly var item in list.ItemsOf(batch))
        {
            if (item.color.a <= 0f) continue;
            damage.Add(item.graphic, 0, Signature(b, list, item), ScreenAreas.Of(list, item).Intersect(clip));
            _textures.Touch(item.texture);
        }
    }

    static ulong Signature(DrawSignature s, UIDrawList list, in UIDrawItem item)
    {
        s.Add((int)item.kind);
        s.Add(item.rect);
        s.Add(item.pivotPoint);
        s.Add(item.rotation);
        s.Add(item.scale);
        s.Add(item.color);
        MeshPass.AddTexture(ref s, item.texture);
        s.Add(item.uvRect);
        s.Add((int)item.imageType);
        s.Add(item.fillAmount);
        foreach (ref readonly var v in list.VerticesOf(item)) { s.Add(v.position); s.Add(v.uv); }
        s.Add(item.lineCount);
        foreach (ref readonly var line in list.LinesOf(item)) { s.Add(line.topLeft); s.Add(line.width); s.Add(line.text); }
        s.Add(item.fontSize);
        s.Add(item.fontPath ?? "");
        s.Add((int)item.alignment);
        s.Add(item.outlineWidth);
        s.Add(item.outlineColor);
        return s.value;
    }

    void DrawTriangles(UIDrawList list, in UIDrawItem item, int screenHeight)
    {
        var verts = list.VerticesOf(item);
        if (verts.Length < 3) return;
        var tex = _textures.Get(item.texture);
        Color32 c = item.color;
        // Raylib's batch mis-aligns quads that follow triangles (glyphs then sample their neighbours' texels), so
        // every triangle goes in as a quad whose last corner repeats its third. Begin with a new mode also resets
        // the draw's texture, so the texture is set after it.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        int n = verts.Length - verts.Length % 3;
        for (int i = 0; i < n; i += 3)
        {
            Vertex(verts[i], screenHeight);
            Vertex(verts[i + 1], screenHeight);
            Vertex(verts[i + 2], screenHeight);
            Vertex(verts[i + 2], screenHeight);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(in UIVertex v, int screenHeight)
    {
        // Engine texture rows are stored bottom-up, as GL addresses them, so UVs pass through unchanged.
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.position.X, screenHeight - v.position.Y);
    }

    void DrawText(UIDrawList list, in UIDrawItem item, int screenHeight)
    {
        var lines = list.LinesOf(item);
        if (lines.Length == 0 || item.fontSize <= 0) return;
        Color32 c32 = item.color;
        var color = new RlColor(c32.r, c32.g, c32.b, c32.a);
        bool rotated = MathF.Abs(item.rotation) > 0.01f;
        if (rotated)
        {
            var p = new Vector2(item.pivotPoint.X, screenHeight - item.pivotPoint.Y);
            Rlgl.PushMatrix();
            Rlgl.Translatef(p.X, p.Y, 0);
            // Counter-clockwise with y up is clockwise with y down.
            Rlgl.Rotatef(-item.rotation, 0, 0, 1);
            Rlgl.Translatef(-p.X, -p.Y, 0);
        }
        Color32 o32 = item.outlineColor;
        var outline = new RlColor(o32.r, o32.g, o32.b, o32.a);
        foreach (ref readonly var line in lines)
            _fonts.DrawLine(line.text, new Vector2(line.topLeft.X, screenHeight - line.topLeft.Y), item.fontSize, color, item.fontPath, item.outlineWidth, outline);
        if (rotated) Rlgl.PopMatrix();
    }
}
