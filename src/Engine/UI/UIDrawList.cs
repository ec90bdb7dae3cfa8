using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>What a draw item is: a textured image, a raw image, a bitmap-font text or a distance-field text.</summary>
public enum UIDrawKind { Image, RawImage, Text, SdfText }

/// <summary>One canvas's run of items: a root canvas, or a nested canvas that sorts on its own.</summary>
public struct UIDrawBatch
{
    public Canvas canvas;

    /// <summary>The mode in effect (a camera canvas without a live camera is an overlay).</summary>
    public RenderMode renderMode;

    /// <summary>The camera of a camera canvas; null for overlays.</summary>
    public Camera? camera;
    public float planeDistance;
    public int sortingOrder;

    /// <summary>The screen area of the canvas in pixels from the bottom-left (the camera's viewport for camera canvases).</summary>
    public Rect pixelRect;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor;

    public int itemStart, itemCount;
}

/// <summary>
/// One graphic to draw. Screen positions are pixels from the bottom-left. Images and raw images come as triangles in
/// <see cref="UIDrawList.vertices"/> (three vertices each, already rotated, scaled, sliced and filled; winding varies);
/// texts come as lines in <see cref="UIDrawList.textLines"/>.
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind kind;
    public Graphic graphic;

    /// <summary>The graphic's rectangle on screen before rotation; it turns by <see cref="rotation"/> about <see cref="pivotPoint"/>.</summary>
    public Rect rect;
    public Vector2 pivotPoint;

    /// <summary>Degrees counter-clockwise.</summary>
    public float rotation;

    /// <summary>Screen pixels per unit of the graphic's own rectangle, along its x and y axes.</summary>
    public Vector2 scale;

    /// <summary>Colour to multiply the texture by: the graphic's colour, its control's state tint and the canvas groups' alpha.</summary>
    public Color color;

    /// <summary>Null draws the colour alone.</summary>
    public Texture2D? texture;

    /// <summary>Texture coordinates of the whole rectangle (0..1 from the bottom-left; may exceed 1 for repeating textures).</summary>
    public Rect uvRect;

    public int vertexStart, vertexCount;

    public Image.Type imageType;
    public float fillAmount;

    public int lineStart, lineCount;

    /// <summary>Font size in screen pixels.</summary>
    public float fontSize;

    /// <summary>The face key for the backend: a font file, or a distance-field key (<see cref="SdfFont.IsKey"/>); null for the default font.</summary>
    public string? fontPath;
    public TextAnchor alignment;

    /// <summary>Outline of a distance-field text, as a fraction of the font size; 0 for none.</summary>
    public float outlineWidth;

    /// <summary>Outline colour of a distance-field text, with the canvas groups' alpha.</summary>
    public Color outlineColor;
}

/// <summary>
/// What the canvases draw this frame, for the backend. <see cref="Build"/> walks the live UI: batches come bottom
/// first (camera canvases by camera depth, then sorting order, then farther plane first; then overlays by sorting
/// order; ties in the order the canvases were enabled) and each batch's items in hierarchy order (parent before
/// children, siblings in order). Only active objects and enabled graphics appear; items of alpha 0 are kept. The
/// buffers are reused: read them before the next build.
/// </summary>
public sealed class UIDrawList
{
    readonly List<UIDrawBatch> _batches = new();
    readonly List<UIDrawItem> _items = new();
    readonly List<UIVertex> _vertices = new();
    readonly List<ScreenTextLine> _lines = new();

    static UIDrawList()
    {
        UISystem.Install();
        Runtime.AddResetHook(() => shared.Clear());
    }

    /// <summary>The list the backend draws from.</summary>
    public static UIDrawList shared { get; } = new();

    /// <summary>Builds <see cref="shared"/> from the live UI and returns it.</summary>
    public static UIDrawList Collect()
    {
        shared.Build();
        return shared;
    }

    public ReadOnlySpan<UIDrawBatch> batches => CollectionsMarshal.AsSpan(_batches);
    public ReadOnlySpan<UIDrawItem> items => CollectionsMarshal.AsSpan(_items);
    public ReadOnlySpan<UIVertex> vertices => CollectionsMarshal.AsSpan(_vertices);
    public ReadOnlySpan<ScreenTextLine> textLines => CollectionsMarshal.AsSpan(_lines);

    public ReadOnlySpan<UIDrawItem> ItemsOf(in UIDrawBatch b) => items.Slice(b.itemStart, b.itemCount);
    public ReadOnlySpan<UIVertex> VerticesOf(in UIDrawItem item) => vertices.Slice(item.vertexStart, item.vertexCount);
    /// <summary>The lines of a text item, y up from the bottom and unrotated; a rotated item turns them about its pivot point.</summary>
    public ReadOnlySpan<ScreenTextLine> LinesOf(in UIDrawItem item) => textLines.Slice(item.lineStart, item.lineCount);

    public void Clear()
    {
        _batches.Clear(); _items.Clear(); _vertices.Clear(); _lines.Clear();
    }

    public void Build()
    {
        Clear();
        UIWalker.Walk();
        var wb = UIWalker.batches;
        var nodes = UIWalker.nodes;
        foreach (var bi in UIWalker.order)
        {
            var b = wb[bi];
            var batch = new UIDrawBatch
            {
                canvas = b.canvas,
                renderMode = b.overlay ? RenderMode.ScreenSpaceOverlay : RenderMode.ScreenSpaceCamera,
                camera = b.camera,
                planeDistance = b.root.planeDistance,
                sortingOrder = b.canvas.sortingOrder,
                pixelRect = b.pixelRect,
                scaleFactor = b.scaleFactor,
                itemStart = _items.Count,
            };
            for (int n = b.nodeStart; n < b.nodeStart + b.nodeCount; n++) AddItem(nodes[n], b.root.referencePixelsPerUnit);
            batch.itemCount = _items.Count - batch.itemStart;
            _batches.Add(batch);
        }
    }

    void AddItem(in UIWalker.Node node, float referencePixelsPerUnit)
    {
        var g = node.graphic;
        var m = node.toScreen;
        var r = g.rectTransform.rect;
        var color = g.drawColor;
        color.a *= node.groupAlpha;
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        var scale = new Vector2(xAxis.Length(), yAxis.Length());
        var pivot = new Vector2(m.M31, m.M32);
        var item = new UIDrawItem
        {
            graphic = g,
            rect = new Rect(pivot.X + r.xMin * scale.X, pivot.Y + r.yMin * scale.Y, r.width * scale.X, r.height * scale.Y),
            pivotPoint = pivot,
            rotation = MathF.Atan2(xAxis.Y, xAxis.X) * Mathf.Rad2Deg,
            scale = scale,
            color = color,
            texture = g.mainTexture,
            uvRect = new Rect(0, 0, 1, 1),
            fillAmount = 1f,
            vertexStart = _vertices.Count,
            lineStart = _lines.Count,
        };
        switch (g)
        {
            case TextGraphic text:
                item.kind = text is SdfText ? UIDrawKind.SdfText : UIDrawKind.Text;
                item.fontSize = text.usedFontSize * scale.Y;
                item.fontPath = text.drawFontKey;
                item.alignment = text.alignment;
                if (text is SdfText sdf && sdf.outlineWidth > 0f)
                {
                    item.outlineWidth = sdf.outlineWidth;
                    var oc = sdf.outlineColor;
                    oc.a *= color.a;
                    item.outlineColor = oc;
                }
                var placed = text.placed;
                for (int i = 0; i < placed.Count; i++)
                {
                    var pl = placed[i];
                    _lines.Add(new ScreenTextLine
                    {
                        line = pl.line,
                        topLeft = new Vector2(pivot.X + (r.xMin + pl.x) * scale.X, pivot.Y + (r.yMax - pl.y) * scale.Y),
                        width = pl.line.width * scale.X,
                    });
                }
                break;
            case Image image:
                item.kind = UIDrawKind.Image;
                item.uvRect = image.sprite?.uvRect ?? new Rect(0, 0, 1, 1);
                item.imageType = image.type;
                item.fillAmount = image.type == Image.Type.Filled ? image.fillAmount : 1f;
                image.AddGeometry(_vertices, m, referencePixelsPerUnit);
                break;
            case RawImage raw:
                item.kind = UIDrawKind.RawImage;
                item.uvRect = raw.uvRect;
                raw.AddGeometry(_vertices, m, referencePixelsPerUnit);
                break;
            default:
                item.kind = UIDrawKind.Image;
                g.AddGeometry(_vertices, m, referencePixelsPerUnit);
                break;
        }
        item.vertexCount = _vertices.Count - item.vertexStart;
        item.lineCount = _lines.Count - item.lineStart;
        _items.Add(item);
    }
}
