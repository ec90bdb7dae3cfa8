using System.Numerics;

namespace Engine.UI;

/// <summary>Screen-point questions about UI rectangles, answered through their canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point (pixels from the bottom-left) of a point in a UI rectangle's own space.</summary>
    public static bool LocalPointToScreenPoint(RectTransform rect, Vector2 local, out Vector2 screen)
    {
        screen = default;
        if (!ToScreen(rect, out var m)) return false;
        screen = Vector2.Transform(local, m);
        return true;
    }

    /// <summary>A screen point in a UI rectangle's own space (relative to its pivot); false when it is on no active canvas.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (!ToScreen(rect, out var m) || !Matrix3x2.Invert(m, out var inv)) return false;
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.rect.Contains(local);

    /// <summary>The mapping from a UI rectangle's space to screen pixels through its root canvas.</summary>
    internal static bool ToScreen(RectTransform rect, out Matrix3x2 m)
    {
        m = default;
        var canvas = rect.gameObject.GetComponentInParent<Canvas>(true);
        if (canvas is null) return false;
        var root = canvas.rootCanvas;
        if (root.gameObject.transform is not RectTransform rootRt) return false;
        root.Refresh();
        var toRoot = Matrix4x4.Identity;
        for (Transform? t = rect; t is not null && t != rootRt; t = t.parent)
            toRoot *= Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        var px = root.pixelRect;
        float sf = root.scaleFactor;
        var rr = rootRt.rect;
        var canvasToScreen = new Matrix3x2(sf, 0, 0, sf, px.x - rr.x * sf, px.y - rr.y * sf);
        m = new Matrix3x2(toRoot.M11, toRoot.M12, toRoot.M21, toRoot.M22, toRoot.M41, toRoot.M42) * canvasToScreen;
        return true;
    }
}
