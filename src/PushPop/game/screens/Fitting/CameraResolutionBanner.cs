using System.Numerics;
using Engine;

/// <summary>
/// Fits its camera's viewport to the design proportions inside the safe area: pillar-boxed on wider screens, clear of
/// a banner strip at the bottom, and never taller than <see cref="MaxHeight"/> allows (then centred on the screen).
/// Starting from the safe area makes a repeated call give the same viewport, so it can follow screen changes.
/// </summary>
public sealed class CameraResolutionBanner : Behaviour
{
    public float Width = 750f;
    public float Height = 1334f;
    public float MaxHeight = 1500f;
    public bool applySafeArea = true;
    public bool UseBannerHeight = true;
    public float BannerHeight;
    public bool maintainWidth;
    public int adaptPosition;

    [NonSerialized] public float _defaultWidth;
    [NonSerialized] public float _defaultHeight;
    [NonSerialized] public Vector3 _defaultCamPos;
    [NonSerialized] Camera? _cam;

    protected override void Awake()
    {
        _cam = GetComponent<Camera>();
        if (_cam is null) return;
        _defaultHeight = _cam.orthographicSize;
        _defaultWidth = _defaultHeight * Width / Height;
        _defaultCamPos = _cam.transform.position;
        Resolution();
    }

    public void Resolution(int bannerHeight)
    {
        BannerHeight = bannerHeight;
        Resolution();
    }

    public void Resolution()
    {
        if (!_cam.IsLive()) return;
        var cam = _cam!;
        float sw = Screen.width, sh = Screen.height;
        var r = cam.rect;
        if (applySafeArea)
        {
            var safe = Screen.safeArea;
            r = new Rect(safe.x / sw, safe.y / sh, safe.width / sw, safe.height / sh);
        }
        float a = r.width * sw;
        if (a / Width > r.height * sh / Height)
        {
            a = r.height * sh / Height * Width;
            r.width = a / sw;
            r.x = (1f - r.width) * 0.5f;
        }
        float b = UseBannerHeight ? BannerHeight : 0f;
        r.height -= b / sh;
        r.y += b / sh;
        float c = r.height * sh;
        if (a / c < Width / MaxHeight)
        {
            c = a / (Width / MaxHeight);
            r.height = c / sh;
            r.y = (1f - r.height) * 0.5f;
        }
        cam.rect = r;
        if (maintainWidth && cam.orthographic)
        {
            float size = _defaultWidth / (a / c);
            cam.orthographicSize = size;
            var p = _defaultCamPos;
            cam.transform.position = new Vector3(p.X, p.Y + (_defaultHeight - size) * adaptPosition, p.Z);
        }
    }
}
