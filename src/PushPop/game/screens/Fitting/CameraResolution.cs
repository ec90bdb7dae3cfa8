using System.Globalization;
using Engine;

/// <summary>
/// Shrinks its camera's viewport to the design proportions (pillar-boxed when the screen is wider), leaves a banner
/// strip at the bottom and caps the view's height. Each call starts from the current viewport and scales an
/// orthographic size again, so it is meant to be called once per screen set-up.
/// </summary>
public sealed class CameraResolution : Behaviour
{
    public float Width = 750f;
    public float Height = 1334f;
    public float MaxHeight = 1500f;
    public bool UseBannerHeight = true;
    public int BannerHeight;

    public void Resolution()
    {
        var cam = GetComponent<Camera>();
        if (cam is null) return;
        var r = cam.rect;
        var safe = Screen.safeArea;
        float w = safe.width, h = safe.height;
        if (w / Width > h / Height)
        {
            r.width = Width * (h / Height) / w;
            r.x = (1f - r.width) * 0.5f;
            w *= r.width;
        }
        Log.Info("Resolution bannerHeight = " + BannerHeight.ToString(CultureInfo.InvariantCulture));
        float a = UseBannerHeight ? BannerHeight : 0f;
        r.height = 1f - a / h;
        r.y = a / h;
        float b = Width / (a + MaxHeight);
        if (w / h < b)
        {
            r.height = (w / b - a) / h;
            r.y += MathF.Max(0f, 1f - r.height - a / h) * 0.5f;
        }
        cam.rect = r;
        if (cam.orthographic)
            cam.orthographicSize = r.height * Screen.height * (cam.orthographicSize / Height) * Width / (r.width * Screen.width);
    }
}
