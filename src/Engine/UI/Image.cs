using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a sprite (or its colour alone) over its rectangle: stretched, nine-sliced by the sprite's border, or filled
/// part-way (horizontally, vertically or radially) by <see cref="fillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial360 }

    /// <summary><see cref="fillOrigin"/> values of a horizontal fill.</summary>
    public enum OriginHorizontal { Left, Right }

    /// <summary><see cref="fillOrigin"/> values of a vertical fill.</summary>
    public enum OriginVertical { Bottom, Top }

    /// <summary><see cref="fillOrigin"/> values of a radial fill: where the filled wedge starts.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>Edge or direction the fill starts from; see the origin enums.</summary>
    public int fillOrigin;

    /// <summary>Radial fills turn clockwise when set.</summary>
    public bool fillClockwise = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect;

    /// <summary>Draws the middle of a nine-slice.</summary>
    public bool fillCenter = true;

    float _fillAmount = 1f;

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    public override Texture2D? mainTexture => sprite?.texture;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(0, sprite.rect.width);
        rt.SetSizeWithCurrentAnchors(1, sprite.rect.height);
    }

    /// <summary>The drawn rectangle in local space: the whole rectangle, or the sprite's proportions kept about the pivot.</summary>
    internal Rect DrawnRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite is null || type == Type.Sliced || r.width <= 0 || r.height <= 0 || sprite.rect.height <= 0) return r;
        float spriteRatio = sprite.rect.width / sprite.rect.height, rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (rectRatio > spriteRatio)
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.X;
            r.width = w;
        }
        else
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.Y;
            r.height = h;
        }
        return r;
    }

    internal override void AddGeometry(List<UIVertex> vertices, Matrix3x2 toScreen, float referencePixelsPerUnit)
    {
        var r = DrawnRect();
        var uv = sprite?.uvRect ?? new Rect(0, 0, 1, 1);
        switch (type)
        {
            case Type.Sliced when sprite is { hasBorder: true }:
                Sliced(vertices, toScreen, r, uv, sprite, referencePixelsPerUnit);
                break;
            case Type.Filled when _fillAmount < 1f:
                Filled(vertices, toScreen, r, uv);
                break;
            default:
                UIGeometry.Quad(vertices, toScreen, r, uv);
                break;
        }
    }

    void Sliced(List<UIVertex> v, Matrix3x2 m, Rect r, Rect uv, Sprite s, float referencePixelsPerUnit)
    {
        // Border in canvas units; shrunk evenly when the rectangle is smaller than the two borders together.
        float k = referencePixelsPerUnit / s.pixelsPerUnit;
        var b = s.border * k;
        if (b.X + b.Z > r.width && b.X + b.Z > 0) { float f = r.width / (b.X + b.Z); b.X *= f; b.Z *= f; }
        if (b.Y + b.W > r.height && b.Y + b.W > 0) { float f = r.height / (b.Y + b.W); b.Y *= f; b.W *= f; }
        float tw = s.texture.width, th = s.texture.height;
        Span<float> xs = [r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax];
        Span<float> us = [uv.xMin, uv.xMin + s.border.X / tw, uv.xMax - s.border.Z / tw, uv.xMax];
        Span<float> vs = [uv.yMin, uv.yMin + s.border.Y / th, uv.yMax - s.border.W / th, uv.yMax];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                UIGeometry.Quad(v, m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
            }
    }

    void Filled(List<UIVertex> v, Matrix3x2 m, Rect r, Rect uv)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if (fillOrigin == (int)OriginHorizontal.Right) Part(v, m, r, uv, 1f - f, 0f, 1f, 1f);
                else Part(v, m, r, uv, 0f, 0f, f, 1f);
                break;
            case FillMethod.Vertical:
                if (fillOrigin == (int)OriginVertical.Top) Part(v, m, r, uv, 0f, 1f - f, 1f, 1f);
                else Part(v, m, r, uv, 0f, 0f, 1f, f);
                break;
            default:
                Radial(v, m, r, uv, f);
                break;
        }
    }

    static void Part(List<UIVertex> v, Matrix3x2 m, Rect r, Rect uv, float nx0, float ny0, float nx1, float ny1) =>
        UIGeometry.Quad(v, m,
            r.x + nx0 * r.width, r.y + ny0 * r.height, r.x + nx1 * r.width, r.y + ny1 * r.height,
            uv.x + nx0 * uv.width, uv.y + ny0 * uv.height, uv.x + nx1 * uv.width, uv.y + ny1 * uv.height);

    /// <summary>A wedge from the centre, fanned out of the points where it meets the rectangle's edge and the corners it passes.</summary>
    void Radial(List<UIVertex> v, Matrix3x2 m, Rect r, Rect uv, float f)
    {
        float start = (fillOrigin & 3) switch
        {
            (int)Origin360.Right => 0f,
            (int)Origin360.Top => 90f,
            (int)Origin360.Left => 180f,
            _ => 270f,
        };
        float dir = fillClockwise ? -1f : 1f;
        float sweep = f * 360f;
        var center = new Vector2(0.5f, 0.5f);
        var prev = EdgePoint(start);
        // The corners sit at 45° + k·90° in the unit square.
        float firstCorner = fillClockwise ? CornerBelow(start) : CornerAbove(start);
        for (float a = firstCorner; (a - start) * dir < sweep; a += 90f * dir)
        {
            var corner = EdgePoint(a);
            UIGeometry.Triangle(v, m, r, uv, center, prev, corner);
            prev = corner;
        }
        UIGeometry.Triangle(v, m, r, uv, center, prev, EdgePoint(start + dir * sweep));
    }

    static float CornerAbove(float a) => MathF.Floor((a - 45f) / 90f) * 90f + 135f;
    static float CornerBelow(float a) => MathF.Ceiling((a - 45f) / 90f) * 90f - 45f;

    /// <summary>Where a ray from the centre of the unit square at an angle meets its edge.</summary>
    static Vector2 EdgePoint(float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * t;
    }
}
