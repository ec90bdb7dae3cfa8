using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Scrolls a raw image's texture without end, and sizes the visible part of the texture to the image's size against a
/// reference size, so a repeating background keeps the same texture scale whatever size the image takes.
/// </summary>
public class UVMover : Behaviour
{
    public RectTransform? rectTransform;
    public RawImage? rawImage;

    /// <summary>Working copy of the image's UV rectangle.</summary>
    public Rect uvRect;

    /// <summary>UV units per second.</summary>
    public Vector2 speed = new(1, 1);

    /// <summary>Image size at which the authored UV rectangle looks right.</summary>
    public Vector2 referenceRawImageSize = new(750, 1500);

    /// <summary>Fit the height to the reference first (else the width), then grow both sides to cover the other one.</summary>
    public bool maintainWidth = true;

    // Start rather than Awake: by then the canvas has been fitted to the screen, so a stretched image has its real size.
    protected override void Start()
    {
        rectTransform = transform as RectTransform;
        rawImage = GetComponent<RawImage>();
        UpdateTexture();
    }

    /// <summary>Fits the UV rectangle to the image's size. It multiplies the rectangle the image has now, so it runs once.</summary>
    public void UpdateTexture()
    {
        if (!rawImage.IsLive() || !rectTransform.IsLive()) return;
        var size = rectTransform!.rect.size;
        var reference = referenceRawImageSize;
        // Without proportions on either side there is nothing to fit to.
        if (size.X <= 0 || size.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return;
        float refAspect = reference.X / reference.Y;
        float aspect = size.X / size.Y;
        var uv = rawImage!.uvRect;
        if (maintainWidth)
        {
            uv.height *= size.Y / reference.Y;
            if (aspect > refAspect) Scale(ref uv, aspect / refAspect);
        }
        else
        {
            uv.width *= size.X / reference.X;
            if (aspect < refAspect) Scale(ref uv, refAspect / aspect);
        }
        uvRect = uv;
        rawImage.uvRect = uv;
    }

    static void Scale(ref Rect uv, float k)
    {
        uv.width *= k;
        uv.height *= k;
    }

    protected override void Update()
    {
        if (!rawImage.IsLive()) return;
        var uv = rawImage!.uvRect;
        uv.x += Time.deltaTime * speed.X;
        uv.y += Time.deltaTime * speed.Y;
        uvRect = uv;
        rawImage.uvRect = uv;
    }
}
