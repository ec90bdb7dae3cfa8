namespace Engine.Painting;

/// <summary>
/// A texture that paint lands in, bound to one material slot of the object's renderer and one texture property of
/// that material. On activation (by the object's <see cref="Paintable"/>) it is created at its size, filled with the
/// base colour and set on the renderer's own material instance. Paint on a slot lands on the triangles of the
/// submesh drawn with that slot.
/// </summary>
public sealed class PaintableTexture : Behaviour
{
    /// <summary>Index into the renderer's materials.</summary>
    public int materialIndex;

    /// <summary>The material's texture property that shows the paint.</summary>
    public string textureName = "_MainTex";

    /// <summary>The colour the texture starts with.</summary>
    public Color color = Color.white;

    public int width = 256;
    public int height = 256;

    [NonSerialized] Texture2D? _texture;

    // Textures of destroyed paintables, by size, for the next ones: a match builds its paint canvases again each time.
    static readonly Dictionary<(int w, int h), Stack<Texture2D>> _spare = new();
    const int SparePerSize = 128;

    static PaintableTexture() => Runtime.AddResetHook(static () => _spare.Clear());

    /// <summary>The texture painted into; null until activated.</summary>
    public Texture2D? texture => _texture;

    internal bool Initialise(MeshRenderer renderer)
    {
        var mats = renderer.materials;
        if ((uint)materialIndex >= (uint)mats.Length || mats[materialIndex] is not { } material)
        {
            Log.Warning($"PaintableTexture on '{name}': the renderer has no material at index {materialIndex}.");
            return false;
        }
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"PaintableTexture on '{name}': size {width}x{height} is not valid.");
            return false;
        }
        _texture = TakeSpare(width, height) ?? new Texture2D(width, height);
        var textureLabel = textureName + " (Paint)";
        if (_texture.name != textureLabel) _texture.name = textureLabel;
        _texture.wrapMode = TextureWrapMode.Clamp;
        _texture.filterMode = FilterMode.Bilinear;
        _texture.Fill(color);
        _texture.Apply();
        material.SetTexture(textureName, _texture);
        return true;
    }

    static Texture2D? TakeSpare(int w, int h) =>
        _spare.TryGetValue((w, h), out var stack) && stack.TryPop(out var t) ? t : null;

    // The texture goes back for reuse and this component lets go of it; nothing draws a destroyed object's material.
    protected internal override void OnDestroy()
    {
        if (_texture is not { } t) return;
        _texture = null;
        if (!_spare.TryGetValue((t.width, t.height), out var stack)) _spare[(t.width, t.height)] = stack = new Stack<Texture2D>();
        if (stack.Count < SparePerSize) stack.Push(t);
    }

    /// <summary>Fills the texture with the base colour again.</summary>
    public void Clear()
    {
        if (_texture is null) return;
        _texture.Fill(color);
        _texture.Apply();
    }
}
