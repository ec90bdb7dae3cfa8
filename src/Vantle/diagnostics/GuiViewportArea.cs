using System.Numerics;
using Engine;
using Engine.Gui;

namespace Vantle;

/// <summary>
/// The layout both diagnostics overlays share: a virtual space 750 GUI units wide laid over the main camera's viewport.
/// </summary>
internal static class GuiViewportArea
{
    /// <summary>Width of the virtual GUI space in units.</summary>
    public const float DesignWidth = 750f;

    /// <summary>The main camera's viewport in screen fractions; the whole screen when there is no main camera.</summary>
    public static Rect CurrentViewport()
    {
        var cam = Camera.main;
        return cam.IsLive() ? cam!.rect : new Rect(0, 0, 1, 1);
    }

    /// <summary>The GUI transform and the area in GUI units for a viewport; the translation by (s, s) is kept as shipped.</summary>
    public static void Compute(Rect viewport, out Matrix4x4 guiMatrix, out Rect guiArea)
    {
        float sw = Screen.width, sh = Screen.height;
        float s = sw * viewport.width / DesignWidth;
        if (!(s > 0f)) s = 1f;
        guiMatrix = GUIUtility.TRS(new Vector3(s, s, 0f), Quaternion.Identity, new Vector3(s, s, s));
        guiArea = new Rect(
            viewport.x * sw / s,
            (sh - (viewport.y + viewport.height) * sh) / s,
            DesignWidth,
            viewport.height * sh / s);
    }
}
