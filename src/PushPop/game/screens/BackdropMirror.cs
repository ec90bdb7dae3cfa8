using Engine;
using Engine.UI;

/// <summary>
/// Shows the picture of the background that is on, cropped to fill the whole window, for the margins beside a view
/// kept at the design's proportions. The bonus background keeps its scroll and tile scale.
/// </summary>
public sealed class BackdropMirror : Behaviour
{
    public BackgroundUI? source;
    public RawImage? target;

    /// <summary>How far the copy is faded toward white, so the design area stands out.</summary>
    public float veil = 0.35f;

    static float PixelsPerUnit(Graphic g) => g.canvas?.rootCanvas.scaleFactor ?? 1f;

    protected override void LateUpdate()
    {
        if (!source.IsLive() || !target.IsLive()) return;
        var tr = source!.transform;
        Graphic? shown = null;
        for (int i = 0; i < tr.childCount; i++)
        {
            var child = tr.GetChild(i).gameObject;
            if (!child.activeSelf) continue;
            shown = child.GetComponent<Graphic>();
            if (shown is not null) break;
        }
        var t = target!;
        if (shown is null)
        {
            t.enabled = false;
            return;
        }
        t.enabled = true;
        var colour = Color.Lerp(shown.color, Color.white, veil);
        colour.a = 1f;
        t.color = colour;
        switch (shown)
        {
            case RawImage raw when raw.GetComponent<CoverUV>() is null:
                // A tiled picture: the same tile scale, continued over the wider area.
                var src = raw.rectTransform.rect.size * PixelsPerUnit(raw);
                var dst = t.rectTransform.rect.size * PixelsPerUnit(t);
                var uv = raw.uvRect;
                float sx = src.X > 0 ? dst.X / src.X : 1f, sy = src.Y > 0 ? dst.Y / src.Y : 1f;
                t.texture = raw.texture;
                t.uvRect = new Rect(uv.x - uv.width * (sx - 1f) * 0.5f, uv.y - uv.height * (sy - 1f) * 0.5f, uv.width * sx, uv.height * sy);
                break;
            case RawImage raw:
                t.texture = raw.texture;
                var r = t.rectTransform.rect;
                if (raw.texture is { height: > 0 } tex && r.height > 0) t.uvRect = CoverUV.Cover(r.width / r.height, (float)tex.width / tex.height);
                break;
            case Image image:
                t.texture = image.sprite?.texture;
                t.uvRect = new Rect(0, 0, 1, 1);
                break;
        }
    }
}
