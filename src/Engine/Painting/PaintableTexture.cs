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
        _texture = new Texture2D(width, height) { name = $"{textureName} (Paint)", wrapMode = TextureWrapMode.Clamp };
        _texture.Fill(color);
        _texture.Apply();
        material.SetTexture(textureName, _texture);
        return true;
    }

    /// <summary>Fills the texture with the base colour again.</summary>
    public void Clear()
    {
        if (_texture is null) return;
        _texture.Fill(color);
        _texture.Apply();
    }
}
