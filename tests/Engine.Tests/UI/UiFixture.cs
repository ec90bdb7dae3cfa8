using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small UI hierarchies the way scene builders do, and reads back what the canvases would draw.</summary>
static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, float? match = 0f)
    {
        var go = GameObject.CreateUI(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        if (match is { } m) go.AddComponent<CanvasScaler>().matchWidthOrHeight = m;
        return canvas;
    }

    /// <summary>A graphic on a new UI object anchored at a point of its parent (centre by default), with a pivot at its centre.</summary>
    public static T Add<T>(Component parent, string name, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null) where T : Graphic, new()
    {
        var go = GameObject.CreateUI(name, parent.transform);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>A graphic stretched over its parent with offsets (left, bottom) and (right, top) inwards.</summary>
    public static T Stretch<T>(Component parent, string name, Vector2 insetMin, Vector2 insetMax) where T : Graphic, new()
    {
        var go = GameObject.CreateUI(name, parent.transform);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = insetMin;
        rt.offsetMax = -insetMax;
        return go.AddComponent<T>();
    }

    public static UIDrawItem Item(Graphic g)
    {
        var list = UIDrawList.Collect();
        foreach (var item in list.items)
            if (item.graphic == g) return item;
        throw new Xunit.Sdk.XunitException($"{g.name} is not in the draw list");
    }

    public static Rect ScreenRect(Graphic g) => Item(g).rect;

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>Area covered by an item's triangles, in square pixels.</summary>
    public static float Area(UIDrawList list, in UIDrawItem item)
    {
        var v = list.VerticesOf(item);
        float area = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var a = v[i].position; var b = v[i + 1].position; var c = v[i + 2].position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }
}
