/*
 * Checks how a colour entry ends up as shader properties on a renderer's materials.
 * FrameColorData.SetMaterial takes the entry's own look if it uses one, otherwise the default look
 * of the settings with the entry's colour, and PushPopSettings supplies the shader for that look.
 * Material 0 is the main surface and material 1, where there is one, the inner surface. Renderer
 * makes bare surfaces with none of these properties set, so HasColor, HasFloat and HasTexture tell
 * whether something was written at all. The remaining tests read colours from entries and
 * gradients, with their clamping and fallbacks.
 */
using Engine;
using TestKit;

namespace PushPop.Tests.Match;

public sealed class ColourTests : EngineTest
{
    /// <summary>
    /// The textures are compared by reference, so these single instances are what a material must
    /// hand back.
    /// </summary>
    static readonly Texture2D Matcap = new(2, 2) { name = "mc" };
    static readonly Texture2D MatcapDim = new(2, 2) { name = "mc dim" };
    static readonly Texture2D Gradient = new(4, 1) { name = "gradient" };
    static readonly Texture2D Pattern = new(2, 2) { name = "pattern" };
    static readonly Color Pink = new(1f, 0.4f, 0.7f);
    /// <summary>
    /// Three pure colours, so the colour that comes back reveals which gradient index was read.
    /// </summary>
    static readonly Color[] Steps = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];

    /// <summary>
    /// The numeric fields all differ, so a value written to the wrong shader property shows up in
    /// the checks.
    /// </summary>
    static MaterialColor FlatLook(ShaderType type = ShaderType.Normal) => new()
    {
        shaderType = type,
        matcap = Matcap,
        matcap_dim = MatcapDim,
        color = Color.yellow,
        emmissive_color = new Color(0.1f, 0.2f, 0.3f, 1f),
        glow = 0.4f,
        fresnel = 0.8f,
        glow2 = 0.6f,
    };

    /// <summary>
    /// Sets no flat colour and no dim matcap. The list is a copy of Steps, so changing one look
    /// cannot alter the expected colours.
    /// </summary>
    static MaterialColor GradientLook() => new() { use_gradient = true, mainTexture = Gradient, matcap = Matcap, gradientColors = Steps.ToList() };

    static PushPopSettings Settings(MaterialColor look) => new()
    {
        normalMatcapShader = Shader.Find("normal"),
        glowMatcapShader = Shader.Find("glow"),
        defaultMaterialColor = look,
    };

    /// <summary>
    /// Gives the surface as many plain "unlit" materials as asked for; 0 makes a renderer with
    /// nothing to paint on, which SetMaterial has to refuse.
    /// </summary>
    static MeshRenderer Renderer(int materials)
    {
        var go = new GameObject("surface");
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = Enumerable.Range(0, materials).Select(i => (Material?)new Material(Shader.Find("unlit")) { name = "m" + i }).ToArray();
        return r;
    }

    [Fact]
    public void EntryWithoutOwnLookPaintsItsColourWithTheDefaultLooksMatcapsGlowAndShader()
    {
        var r = Renderer(2);
        // Copied before painting, to compare with afterwards: SetMaterial must write to the
        // renderer's own materials and leave the shared ones untouched.
        var shared = r.sharedMaterials.ToArray();

        Assert.True(new FrameColorData { _color = Pink }.SetMaterial(true, r, Settings(FlatLook()), false, null));

        var main = r.materials[0]!;
        var inner = r.materials[1]!;
        Assert.NotSame(shared[0], main);
        Assert.False(shared[0]!.HasColor("_Color"));
        Assert.Equal("normal", main.shader.name);
        Assert.Equal(Pink, main.GetColor("_Color"));
        Assert.Equal(0f, main.GetFloat("_use_gradient"));
        Assert.Same(Matcap, main.GetTexture("_Matcap"));
        // 0.3882353 is 99/255, added to the main surface's matcap. The inner surface uses the dim
        // matcap and the smaller 57/255, or 0.2235294.
        Assert.Equal(new Color(0.3882353f, 0.3882353f, 0.3882353f, 1f), main.GetColor("_Add_to_Matcap"));
        Assert.Equal(0.4f, main.GetFloat("_glow"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), main.GetColor("_emmissive_color"));
        Assert.Same(MatcapDim, inner.GetTexture("_Matcap"));
        Assert.Equal(new Color(0.2235294f, 0.2235294f, 0.2235294f, 1f), inner.GetColor("_Add_to_Matcap"));
        Assert.Equal(Pink, inner.GetColor("_Color"));
    }

    [Fact]
    public void GradientDefaultLookShowsItsTextureNotTheEntrysColour()
    {
        var r = Renderer(1);
        Assert.True(new FrameColorData { _color = Pink }.SetMaterial(false, r, Settings(GradientLook()), false, null));
        var m = r.materials[0]!;
        Assert.Equal(1f, m.GetFloat("_use_gradient"));
        Assert.Same(Gradient, m.GetTexture("_Main_Texture"));
        // The entry's pink is not written at all, so the gradient texture alone decides what is
        // seen.
        Assert.False(m.HasColor("_Color"));
    }

    /// <summary>
    /// The column is clamped first and then looked up: 7 becomes 2, whose entry in [2, 0, 1] is 1,
    /// and -1 becomes 0, whose entry is 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(7, 1)]
    [InlineData(-1, 2)]
    public void ColumnColourReadsTheGradientThroughTheClampedColumnIndex(int column, int expectedStep)
    {
        var entry = new FrameColorData { _useCustomMaterialColor = true, materialColor = GradientLook(), columnGradientIndices = [2, 0, 1] };
        Assert.Equal(Steps[expectedStep], entry.GetColumnColor(column));
    }

    /// <summary>
    /// White stands in wherever an entry uses its own look but that look cannot supply a colour. A
    /// plain entry ignores its column indices and answers with its own colour.
    /// </summary>
    public static TheoryData<string, FrameColorData, Color> ColumnColourFallbacks() => new()
    {
        { "plain entry: its colour in every column", new FrameColorData { _color = Pink, columnGradientIndices = [1] }, Pink },
        { "custom without a look", new FrameColorData { _useCustomMaterialColor = true }, Color.white },
        { "flat look", new FrameColorData { _useCustomMaterialColor = true, materialColor = new MaterialColor { color = Pink } }, Pink },
        { "gradient without indices", new FrameColorData { _useCustomMaterialColor = true, materialColor = GradientLook() }, Color.white },
        { "gradient without colours", new FrameColorData { _useCustomMaterialColor = true, materialColor = new MaterialColor { use_gradient = true }, columnGradientIndices = [0, 3] }, Color.white },
    };

    [Theory]
    [MemberData(nameof(ColumnColourFallbacks))]
    public void ColumnColourFallsBackAsTheEntryAllows(string _, FrameColorData entry, Color expected)
    {
        // Covers a column below the range, two ordinary ones and one past the end, since a
        // fallback must not depend on the column.
        foreach (var column in new[] { -1, 0, 1, 5 }) Assert.Equal(expected, entry.GetColumnColor(column));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(99, 2)]
    public void GradientColourClampsItsIndex(int index, int step) => Assert.Equal(Steps[step], GradientLook().GetGradientColor(index));

    [Fact]
    public void EntryColourComesFromItsLookOnlyWhenItUsesOne()
    {
        Assert.Equal(Pink, new FrameColorData { _color = Pink }.color);
        Assert.Equal(Color.yellow, new FrameColorData { _useCustomMaterialColor = true, materialColor = FlatLook(), _color = Pink }.color);
        // An entry set to use its own look but without one answers white; it does not go back to
        // its plain colour.
        Assert.Equal(Color.white, new FrameColorData { _useCustomMaterialColor = true, _color = Pink }.color);
    }

    [Fact]
    public void OneMaterialFrameGetsItsMainSurfaceOnly()
    {
        var r = Renderer(1);
        // The same call that paints two surfaces elsewhere succeeds with one material and skips
        // the inner surface.
        Assert.True(new FrameColorData { _color = Pink }.SetMaterial(true, r, Settings(FlatLook()), false, null));
        Assert.Single(r.materials);
        Assert.Equal(Pink, r.materials[0]!.GetColor("_Color"));
    }

    [Fact]
    public void GlowLookWritesFresnelAndSecondGlowAndNormalLookLeavesThem()
    {
        var glow = Renderer(1);
        // The glow type comes from the entry's own look; the default look in the settings is a
        // normal one and must not decide the shader.
        new FrameColorData { _useCustomMaterialColor = true, materialColor = FlatLook(ShaderType.Glow) }.SetMaterial(false, glow, Settings(FlatLook()), false, null);
        Assert.Equal("glow", glow.materials[0]!.shader.name);
        Assert.Equal(0.8f, glow.materials[0]!.GetFloat("_fresnel"));
        Assert.Equal(0.6f, glow.materials[0]!.GetFloat("_glow2"));
        Assert.Equal(Color.yellow, glow.materials[0]!.GetColor("_Color"));

        var normal = Renderer(1);
        new FrameColorData { _useCustomMaterialColor = true, materialColor = FlatLook() }.SetMaterial(false, normal, Settings(FlatLook()), false, null);
        // Not merely zero but never set, so a normal look leaves the glow-only properties alone.
        Assert.False(normal.materials[0]!.HasFloat("_fresnel"));
        Assert.False(normal.materials[0]!.HasFloat("_glow2"));
    }

    [Fact]
    public void PatternGoesOnTheMainSurfaceNeverTheInnerOne()
    {
        var r = Renderer(2);
        // Two materials are needed here, as the inner surface must stay without a pattern although
        // the same call paints it.
        new FrameColorData { _color = Pink }.SetMaterial(true, r, Settings(FlatLook()), true, Pattern);
        Assert.Equal(1f, r.materials[0]!.GetFloat("_use_pattern"));
        Assert.Same(Pattern, r.materials[0]!.GetTexture("_Pattern"));
        Assert.False(r.materials[1]!.HasFloat("_use_pattern"));
        Assert.False(r.materials[1]!.HasTexture("_Pattern"));
    }

    [Fact]
    public void SetMaterialFailsAndWritesNothingWithoutSettingsRendererLookOrMaterials()
    {
        var entry = new FrameColorData { _color = Pink };
        var r = Renderer(1);
        Assert.False(entry.SetMaterial(true, r, null, false, null));
        Assert.False(entry.SetMaterial(true, null, Settings(FlatLook()), false, null));
        // A look can be absent in two ways: the settings have no default one, or the entry insists
        // on its own and has none.
        Assert.False(entry.SetMaterial(true, r, new PushPopSettings { normalMatcapShader = Shader.Find("normal") }, false, null));
        Assert.False(new FrameColorData { _useCustomMaterialColor = true }.SetMaterial(true, r, Settings(FlatLook()), false, null));
        Assert.False(entry.SetMaterial(true, Renderer(0), Settings(FlatLook()), false, null));
        // Checked after the refused calls on this renderer, so a call that painted part of it
        // before giving up would be caught.
        Assert.False(r.sharedMaterials[0]!.HasColor("_Color"));
    }

    [Fact]
    public void SetMaterialColorIgnoresAMissingMaterialOrShader()
    {
        var m = new Material(Shader.Find("unlit"));
        // Either null makes the call do nothing, so the material also keeps its old shader.
        FlatLook().SetMaterialColor(m, null, Pink, Matcap, Color.white, false, null);
        FlatLook().SetMaterialColor(null, Shader.Find("normal"), Pink, Matcap, Color.white, false, null);
        Assert.Equal("unlit", m.shader.name);
        Assert.False(m.HasColor("_Color"));
    }

    /// <summary>
    /// 7 is not a defined ShaderType; an unknown value gets the normal shader, not null.
    /// </summary>
    [Theory]
    [InlineData(ShaderType.Normal, "normal")]
    [InlineData(ShaderType.Glow, "glow")]
    [InlineData((ShaderType)7, "normal")]
    public void SettingsPickTheGlowShaderOnlyForGlowLooks(ShaderType type, string shader) =>
        Assert.Equal(shader, Settings(FlatLook()).GetShader(type)!.name);
}
