using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a colour and whether pointers hit it. It must sit on a UI object (RectTransform)
/// under a canvas; it draws its rectangle in hierarchy order.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    Color _color = Color.white;

    /// <summary>Whether pointers hit this graphic (it then blocks what lies below, even when fully transparent).</summary>
    public bool raycastTarget = true;

    /// <summary>Colour a control's transition multiplies in (the control's state), apart from the authored colour.</summary>
    [NonSerialized] internal Color tint = Color.white;

    /// <summary>Visibility a toggle gives its check mark, multiplied into the alpha.</summary>
    [NonSerialized] internal float displayAlpha = 1f;

    static Graphic() => UISystem.Install();

    /// <summary>The authored colour; tweens and animation tracks drive it.</summary>
    public Color color { get => _color; set => _color = value; }

    /// <summary>The colour's alpha; setting it keeps red, green and blue.</summary>
    public float alpha
    {
        get => _color.a;
        set => _color.a = value;
    }

    public RectTransform rectTransform =>
        gameObject.transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' needs a UI object (RectTransform).");

    /// <summary>The nearest canvas above (or on) this graphic's object.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The texture drawn, or null for a plain colour.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>The colour as it would be drawn, with a control's state tint and the check-mark visibility, before canvas groups.</summary>
    public Color drawColor
    {
        get
        {
            var c = _color * tint;
            c.a *= displayAlpha;
            return c;
        }
    }

    /// <summary>Adds the triangles that cover this graphic, with positions mapped by toScreen.</summary>
    internal virtual void AddGeometry(List<UIVertex> vertices, Matrix3x2 toScreen, float referencePixelsPerUnit) =>
        UIGeometry.Quad(vertices, toScreen, rectTransform.rect, new Rect(0, 0, 1, 1));
}

/// <summary>A vertex of a UI triangle: a screen position in pixels from the bottom-left and a texture coordinate.</summary>
public readonly struct UIVertex
{
    public readonly Vector2 position;
    public readonly Vector2 uv;

    public UIVertex(Vector2 position, Vector2 uv)
    {
        this.position = position; this.uv = uv;
    }

    public override string ToString() => $"{position} uv {uv}";
}

/// <summary>Triangles for rectangles, nine-slices and fills, in local space mapped to the screen.</summary>
internal static class UIGeometry
{
    internal static void Quad(List<UIVertex> v, Matrix3x2 m, Rect r, Rect uv) =>
        Quad(v, m, r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax);

    internal static void Quad(List<UIVertex> v, Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var a = new UIVertex(Vector2.Transform(new Vector2(x0, y0), m), new Vector2(u0, v0));
        var b = new UIVertex(Vector2.Transform(new Vector2(x0, y1), m), new Vector2(u0, v1));
        var c = new UIVertex(Vector2.Transform(new Vector2(x1, y1), m), new Vector2(u1, v1));
        var d = new UIVertex(Vector2.Transform(new Vector2(x1, y0), m), new Vector2(u1, v0));
        v.Add(a); v.Add(b); v.Add(c);
        v.Add(a); v.Add(c); v.Add(d);
    }

    internal static void Triangle(List<UIVertex> v, Matrix3x2 m, Rect r, Rect uv, Vector2 n0, Vector2 n1, Vector2 n2)
    {
        v.Add(Map(m, r, uv, n0));
        v.Add(Map(m, r, uv, n1));
        v.Add(Map(m, r, uv, n2));
    }

    /// <summary>A point given in fractions of the rectangle, with the texture coordinate at the same fraction of the UV rectangle.</summary>
    static UIVertex Map(Matrix3x2 m, Rect r, Rect uv, Vector2 n) =>
        new(Vector2.Transform(new Vector2(r.x + n.X * r.width, r.y + n.Y * r.height), m), new Vector2(uv.x + n.X * uv.width, uv.y + n.Y * uv.height));
}
