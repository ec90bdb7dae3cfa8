using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a texture, or the part of it given by a UV rectangle, stretched over its rectangle; without a texture, its colour.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;

    /// <summary>The part of the texture shown, in texture coordinates; values beyond 0..1 repeat a repeating texture.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    public override Texture2D? mainTexture => texture;

    /// <summary>Sizes the rectangle to the texture's pixels.</summary>
    public void SetNativeSize()
    {
        if (texture is null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(0, texture.width * uvRect.width);
        rt.SetSizeWithCurrentAnchors(1, texture.height * uvRect.height);
    }

    internal override void AddGeometry(List<UIVertex> vertices, Matrix3x2 toScreen, float referencePixelsPerUnit) =>
        UIGeometry.Quad(vertices, toScreen, rectTransform.rect, uvRect);
}
