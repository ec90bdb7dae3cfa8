using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// A colour entry of a level: a flat colour over the game's default look, or a look of its own whose gradient
/// may colour each bubble column differently.
/// </summary>
[Serializable]
public sealed class FrameColorData
{
    public bool _useCustomMaterialColor;
    [JsonConverter(typeof(DataAssetRef<MaterialColor>))]
    public MaterialColor? materialColor;
    public Color _color = Color.white;
    public List<int> columnGradientIndices = new();

    public Color color => !_useCustomMaterialColor ? _color : materialColor?.color ?? Color.white;

    public Color GetColumnColor(int column)
    {
        if (!_useCustomMaterialColor) return _color;
        if (materialColor is null) return Color.white;
        if (!materialColor.use_gradient) return materialColor.color;
        if (columnGradientIndices is null || columnGradientIndices.Count == 0) return Color.white;
        int c = Mathf.Clamp(column, 0, columnGradientIndices.Count - 1);
        return materialColor.GetGradientColor(columnGradientIndices[c]);
    }

    /// <summary>Applies this entry to a renderer's own materials: main surface, and the inner one of a frame.</summary>
    public bool SetMaterial(bool isFrame, MeshRenderer? renderer, PushPopSettings? settings, bool use_pattern, Texture2D? pattern)
    {
        if (settings is null || !renderer.IsLive()) return false;
        var (look, c) = Look(settings);
        if (look is null) return false;
        var mats = renderer!.materials;
        if (mats.Length == 0) return false;
        var shader = settings.GetShader(look.shaderType);
        look.SetMaterialColor(mats[0], shader, c, look.matcap, look.add_to_matcap, use_pattern, pattern);
        if (isFrame && mats.Length >= 2)
            look.SetMaterialColor(mats[1], shader, c, look.matcap_dim, look.add_to_matcap_dim, false, pattern);
        return true;
    }

    /// <summary>Writes this entry's main surface (no pattern) into one material; false without settings or a look.</summary>
    public bool SetSurface(Material mat, PushPopSettings? settings)
    {
        if (settings is null) return false;
        var (look, c) = Look(settings);
        if (look is null) return false;
        look.SetMaterialColor(mat, settings.GetShader(look.shaderType), c, look.matcap, look.add_to_matcap, false, null);
        return true;
    }

    (MaterialColor? look, Color colour) Look(PushPopSettings settings) =>
        _useCustomMaterialColor ? (materialColor, materialColor?.color ?? Color.white) : (settings.defaultMaterialColor, _color);
}
