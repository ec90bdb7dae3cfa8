using System.Text.Json.Serialization;
using Engine;

/// <summary>The game-wide look settings: the two matcap shaders and the default look.</summary>
public sealed class PushPopSettings : DataAsset
{
    public Shader? normalMatcapShader;
    public Shader? glowMatcapShader;
    [JsonConverter(typeof(DataAssetRef<MaterialColor>))]
    public MaterialColor? defaultMaterialColor;

    public Shader? GetShader(ShaderType type) => type == ShaderType.Glow ? glowMatcapShader : normalMatcapShader;
}
