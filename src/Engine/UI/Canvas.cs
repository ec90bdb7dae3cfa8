using System.Numerics;

namespace Engine.UI;

/// <summary>How a canvas reaches the screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything, covering the whole screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in front of a camera at a distance, covering that camera's viewport.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI hierarchy. A root canvas sizes its rectangle to the screen (or its camera's viewport) divided by
/// the scale factor, so children anchored to it follow screen changes. Nested canvases draw with their root's
/// hierarchy unless they override sorting, in which case they draw as a canvas of their own at their sorting order.
/// A camera canvas without a live camera behaves as an overlay.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera? worldCamera;

    /// <summary>Distance in front of the camera at which a camera canvas is placed.</summary>
    public float planeDistance = 100f;

    /// <summary>A nested canvas with this set draws on its own, at its own sorting order.</summary>
    public bool overrideSorting;

    /// <summary>Canvas units per world unit for sprite borders (with the sprites' pixels per unit).</summary>
    public float referencePixelsPerUnit = 100f;

    int _sortingOrder;
    float _scaleFactor = 1f;

    [NonSerialized] internal int enableSequence;
    [NonSerialized] internal int registrySlot = -1;

    static Canvas() => UISystem.Install();

    /// <summary>Higher orders draw later (on top), and are hit first.</summary>
    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Screen pixels per canvas unit; a canvas scaler on the same object sets it each frame.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    public RectTransform? rectTransform => gameObject.transform as RectTransform;

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The outermost enabled canvas of this hierarchy (this one when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>The mode in effect: a camera canvas whose camera is gone draws as an overlay.</summary>
    public RenderMode effectiveRenderMode =>
        renderMode == RenderMode.ScreenSpaceCamera && worldCamera.IsLive() ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;

    /// <summary>The screen area the root canvas covers, in pixels from the bottom-left.</summary>
    public Rect pixelRect
    {
        get
        {
            var root = rootCanvas;
            return root.effectiveRenderMode == RenderMode.ScreenSpaceCamera ? root.worldCamera!.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
        }
    }

    protected internal override void OnEnable()
    {
        UISystem.Register(this);
        Refresh();
    }

    protected internal override void OnDisable() => UISystem.Unregister(this);

    /// <summary>
    /// Fits a root canvas to its screen area: scale factor from the scaler, rectangle size from the area, and placement
    /// (at the screen in pixels for an overlay, in front of the camera for a camera canvas).
    /// </summary>
    internal void Refresh()
    {
        if (gameObject.transform is not RectTransform rt || !isRootCanvas) return;
        var px = pixelRect;
        if (GetComponent<CanvasScaler>() is { isActiveAndEnabled: true } scaler) scaleFactor = scaler.ComputeScaleFactor(px.size);
        float s = _scaleFactor;
        var size = px.size / s;
        rt.rootSize = size;
        var pivot = rt.pivot;
        if (effectiveRenderMode == RenderMode.ScreenSpaceCamera)
        {
            var cam = worldCamera!;
            var vp = new Vector3(pivot, planeDistance);
            var center = cam.ViewportToWorldPoint(vp);
            var top = cam.ViewportToWorldPoint(new Vector3(pivot.X, 1, planeDistance));
            var bottom = cam.ViewportToWorldPoint(new Vector3(pivot.X, 0, planeDistance));
            float worldPerUnit = size.Y > 0 ? Vector3.Distance(top, bottom) / size.Y : 1f;
            rt.rotation = cam.transform.rotation;
            rt.localScale = new Vector3(worldPerUnit, worldPerUnit, worldPerUnit);
            rt.position = center;
        }
        else
        {
            rt.rotation = Quaternion.Identity;
            rt.localScale = new Vector3(s, s, s);
            rt.position = new Vector3(px.x + pivot.X * px.width, px.y + pivot.Y * px.height, 0);
        }
    }
}
