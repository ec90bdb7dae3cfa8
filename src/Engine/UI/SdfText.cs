namespace Engine.UI;

/// <summary>
/// A font asset for <see cref="SdfText"/>: a font file whose glyphs the backend renders once as signed distance
/// fields and scales to any size, so large text stays sharp. A null path uses the platform's default face.
/// </summary>
public sealed class SdfFont : IAsset
{
    /// <summary>Starts the face keys of distance-field faces, so the metrics can tell them from bitmap faces.</summary>
    public const string KeyPrefix = "sdf:";

    /// <summary>The face's name, for logs and the inspector.</summary>
    public string name;

    /// <summary>Font file for the backend; null or missing falls back to the default face.</summary>
    public string? path;

    /// <summary>A font asset of a name and a font file.</summary>
    public SdfFont(string name, string? path = null)
    {
        this.name = name;
        this.path = path;
    }

    // Texts ask for the key several times a frame: it is made again only when the path changed.
    string? _key;
    string? _keyPath;

    /// <summary>The face key the platform's metrics and drawing receive.</summary>
    public string key
    {
        get
        {
            if (_key is null || !ReferenceEquals(_keyPath, path))
            {
                _key = KeyPrefix + (path ?? "");
                _keyPath = path;
            }
            return _key;
        }
    }

    /// <summary>Whether a face key names a distance-field face.</summary>
    public static bool IsKey(string? fontKey) => fontKey is not null && fontKey.StartsWith(KeyPrefix, StringComparison.Ordinal);

    /// <summary>The font file of a distance-field face key; null for the default face.</summary>
    public static string? PathOf(string fontKey) => fontKey.Length > KeyPrefix.Length ? fontKey[KeyPrefix.Length..] : null;

    public override string ToString() => name;
}

/// <summary>
/// A UI text drawn from distance-field glyphs: the same layout as <see cref="Text"/> (wrapping, alignment, best fit),
/// sharp at any scale, with an optional outline drawn by the same glyphs.
/// </summary>
public sealed class SdfText : TextGraphic
{
    /// <summary>Default distance-field face when unset.</summary>
    static readonly string DefaultKey = SdfFont.KeyPrefix;

    /// <summary>The font asset; null draws with the platform's default face.</summary>
    public SdfFont? font;

    /// <summary>Outline thickness as a fraction of the font size (0 for none; the glyphs' fields reach about 0.1).</summary>
    public float outlineWidth;

    /// <summary>Colour of the outline (its alpha multiplies with the text's).</summary>
    public Color outlineColor = Color.black;

    /// <inheritdoc/>
    protected override string? fontKey => font?.key ?? DefaultKey;
}
