using System.Numerics;

namespace Engine.UI;

/// <summary>A font by name, with the file that draws it; a null path draws with the platform's default font.</summary>
public sealed class Font : IAsset
{
    public string name;

    /// <summary>Font file for the backend; null or missing falls back to the default font.</summary>
    public string? path;

    public Font(string name, string? path = null)
    {
        this.name = name;
        this.path = path;
    }

    public override string ToString() => name;
}

/// <summary>A picture cut from a texture: a pixel rectangle and an optional nine-slice border.</summary>
public sealed class Sprite : IAsset
{
    public string name = "";
    public readonly Texture2D texture;

    /// <summary>The part of the texture in pixels from the bottom-left.</summary>
    public readonly Rect rect;

    /// <summary>Nine-slice border in texture pixels: left, bottom, right, top.</summary>
    public readonly Vector4 border;

    public readonly float pixelsPerUnit;

    Sprite(Texture2D texture, Rect rect, Vector4 border, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite of the whole texture, or of a pixel rectangle of it.</summary>
    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new Rect(0, 0, texture.width, texture.height);
        return new Sprite(texture, r, border, pixelsPerUnit <= 0 ? 100f : pixelsPerUnit) { name = texture.name };
    }

    /// <summary>The sprite's rectangle in texture coordinates (0..1 from the bottom-left).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    public bool hasBorder => border != Vector4.Zero;

    public override string ToString() => name;
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }
