using Engine;

/// <summary>One look of a matcap surface: shader, matcaps, flat colour or gradient, glow.</summary>
public sealed class MaterialColor : DataAsset
{
    public ShaderType shaderType = ShaderType.Normal;
    public Texture2D? matcap;
    public Texture2D? matcap_dim;
    public Color add_to_matcap = new(0.3882353f, 0.3882353f, 0.3882353f, 1f);
    public Color add_to_matcap_dim = new(0.2235294f, 0.2235294f, 0.2235294f, 1f);
    public bool use_gradient;
    public Texture2D? mainTexture;
    public List<Color> gradientColors = new();
    public Color color = Color.white;
    public Color emmissive_color = new(0f, 0f, 0f, 0f);
    public float glow;
    public float fresnel;
    public float glow2;

    /// <summary>The gradient's sample colour at index, clamped into range; white when there are none.</summary>
    public Color GetGradientColor(int index)
    {
        if (gradientColors is null || gradientColors.Count == 0) return Color.white;
        return gradientColors[Mathf.Clamp(index, 0, gradientColors.Count - 1)];
    }

    /// <summary>Writes this look into a material with the given shader, colour and matcap.</summary>
    public void SetMaterialColor(Material? mat, Shader? shader, in Color color, Texture2D? matcap, in Color add_to_matcap, bool use_pattern, Texture2D? pattern)
    {
        if (mat is null || shader is null) return;
        mat.shader = shader;
        mat.SetTexture("_Matcap", matcap);
        mat.SetColor("_Add_to_Matcap", add_to_matcap);
        if (use_gradient)
        {
            mat.SetFloat("_use_gradient", 1f);
            mat.SetTexture("_Main_Texture", mainTexture);
        }
        else
        {
            mat.SetFloat("_use_gradient", 0f);
            mat.SetColor("_Color", color);
        }
        mat.SetColor("_emmissive_color", emmissive_color);
        mat.SetFloat("_glow", glow);
        if (shaderType == ShaderType.Glow)
        {
            mat.SetFloat("_fresnel", fresnel);
            mat.SetFloat("_glow2", glow2);
        }
        if (use_pattern)
        {
            mat.SetFloat("_use_pattern", 1f);
            mat.SetTexture("_Pattern", pattern);
        }
    }
}
