using Engine;
using Engine.UI;

/// <summary>
/// Crops a raw image's texture to the image's proportions, centred, so a picture fills any rectangle without being
/// stretched. Refitted whenever the rectangle or the texture changes shape.
/// </summary>
public sealed class CoverUV : Behaviour
{
    [NonSerialized] RawImage? _image;
    [NonSerialized] float _fittedAspect = -1f;
    [NonSerialized] Texture2D? _fittedTexture;

    protected override void OnEnable()
    {
        _image = GetComponent<RawImage>();
        _fittedAspect = -1f;
        Fit();
    }

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        if (!_image.IsLive() || _image!.texture is not { } tex || tex.height <= 0) return;
        var r = _image.rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        float aspect = r.width / r.height;
        if (aspect == _fittedAspect && ReferenceEquals(tex, _fittedTexture)) return;
        _fittedAspect = aspect;
        _fittedTexture = tex;
        _image.uvRect = Cover(aspect, (float)tex.width / tex.height);
    }

    /// <summary>The centred part of a texture of one aspect that fills a rectangle of another.</summary>
    public static Rect Cover(float rectAspect, float textureAspect)
    {
        if (rectAspect > textureAspect)
        {
            float h = textureAspect / rectAspect;
            return new Rect(0f, (1f - h) * 0.5f, 1f, h);
        }
        float w = rectAspect / textureAspect;
        return new Rect((1f - w) * 0.5f, 0f, w, 1f);
    }
}
