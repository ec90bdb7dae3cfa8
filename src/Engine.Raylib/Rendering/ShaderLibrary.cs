using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMaterial = Engine.Material;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The compiled built-in shaders and the one raylib material every mesh draw goes through.
/// Shaders are shared by many engine materials, so uniforms and texture slots are written before each draw. A matcap
/// shader is compiled once for each set of surface features a material turns on (its texture by UV, a pattern), on
/// first use: with the switch read from a uniform, a software rasterizer still read the texture a flat surface ignores.
/// </summary>
internal sealed unsafe class ShaderLibrary : IDisposable
{
    internal enum Kind { Unlit, Normal, Glow }

    internal sealed class Program
    {
        public RlShader shader;
        public Kind kind;
        public int color, addToMatcap, emissive, glow, fresnel, glow2;
    }

    // Raylib binds a material's map textures to the sampler whose location sits in the map's slot;
    // pointing the slots at our own sampler names gives three textures per draw.
    const int MainSlot = (int)MaterialMapIndex.Albedo;
    const int MatcapSlot = (int)MaterialMapIndex.Metalness;
    const int PatternSlot = (int)MaterialMapIndex.Normal;

    const int Gradient = 1, Pattern = 2;

    readonly Program _unlit;
    // By kind (normal, glow) and features: [kind * 4 + features].
    readonly Program?[] _matcap = new Program?[8];
    readonly GpuTextures _textures;
    RlMaterial _material;
    bool _allCompiled;

    public ShaderLibrary(GpuTextures textures)
    {
        _textures = textures;
        _unlit = Compile(Kind.Unlit, ShaderSources.UnlitFragment);
        // The plain variants now, so a source that does not compile is known (and said) at start.
        _allCompiled = _unlit.shader.Id != DefaultId && Matcap(Kind.Normal, 0).shader.Id != DefaultId && Matcap(Kind.Glow, 0).shader.Id != DefaultId;
        _material = LoadMaterialDefault();
    }

    /// <summary>True when every built-in shader compiled; false leaves raylib's default shader in their place.</summary>
    public bool AllCompiled => _allCompiled;

    static uint DefaultId => Rlgl.GetShaderIdDefault();

    Program Matcap(Kind kind, int features)
    {
        int slot = (kind == Kind.Glow ? 4 : 0) + features;
        if (_matcap[slot] is { } p) return p;
        var source = kind == Kind.Glow ? ShaderSources.GlowFragment : ShaderSources.NormalFragment;
        p = Compile(kind, ShaderSources.WithFeatures(source, (features & Gradient) != 0, (features & Pattern) != 0));
        if (p.shader.Id == DefaultId) _allCompiled = false;
        return _matcap[slot] = p;
    }

    static Program Compile(Kind kind, string fragment)
    {
        var sh = LoadShaderFromMemory(ShaderSources.Vertex, fragment);
        if (sh.Id == 0) sh = LoadShaderFromMemory((string)null!, (string)null!);
        var p = new Program { shader = sh, kind = kind };
        sh.Locs[(int)ShaderLocationIndex.MapAlbedo + MainSlot] = GetShaderLocation(sh, "_Main_Texture");
        sh.Locs[(int)ShaderLocationIndex.MapAlbedo + MatcapSlot] = GetShaderLocation(sh, "_Matcap");
        sh.Locs[(int)ShaderLocationIndex.MapAlbedo + PatternSlot] = GetShaderLocation(sh, "_Pattern");
        p.color = GetShaderLocation(sh, "_Color");
        p.addToMatcap = GetShaderLocation(sh, "_Add_to_Matcap");
        p.emissive = GetShaderLocation(sh, "_emmissive_color");
        p.glow = GetShaderLocation(sh, "_glow");
        p.fresnel = GetShaderLocation(sh, "_fresnel");
        p.glow2 = GetShaderLocation(sh, "_glow2");
        return p;
    }

    /// <summary>
    /// The program for a material: the two matcap shaders by name, with the features the material turns on; the unlit
    /// colour shader for anything else.
    /// </summary>
    Program For(EngineMaterial? material)
    {
        var kind = material?.shader.name switch { "normal" => Kind.Normal, "glow" => Kind.Glow, _ => Kind.Unlit };
        if (kind == Kind.Unlit) return _unlit;
        int features = (material!.GetFloat("_use_gradient") > 0.5f ? Gradient : 0) | (material.GetFloat("_use_pattern") > 0.5f ? Pattern : 0);
        return Matcap(kind, features);
    }

    /// <summary>Writes the material's properties into its program and returns the raylib material to draw with.</summary>
    public RlMaterial Bind(EngineMaterial? material, Color tint)
    {
        var p = For(material);
        var sh = p.shader;
        _material.Shader = sh;
        _material.Maps[0].Color = ToRl(tint);
        if (material is null)
        {
            _material.Maps[MainSlot].Texture = _textures.White;
            SetVec4(sh, p.color, Vector4.One);
            return _material;
        }
        if (p.kind == Kind.Unlit)
        {
            var tex = material.GetTexture("_MainTex") ?? material.GetTexture("_Main_Texture");
            _material.Maps[MainSlot].Texture = _textures.Get(tex);
            SetVec4(sh, p.color, material.HasColor("_Color") ? material.GetColor("_Color").ToVector4() : Vector4.One);
            return _material;
        }
        _material.Maps[MainSlot].Texture = _textures.Get(material.GetTexture("_Main_Texture"));
        _material.Maps[MatcapSlot].Texture = _textures.Get(material.GetTexture("_Matcap"));
        _material.Maps[PatternSlot].Texture = _textures.Get(material.GetTexture("_Pattern"));
        SetVec4(sh, p.color, material.GetColor("_Color").ToVector4());
        // An unset added colour means none; an unset colour reads as white.
        SetVec4(sh, p.addToMatcap, material.HasColor("_Add_to_Matcap") ? material.GetColor("_Add_to_Matcap").ToVector4() : Vector4.Zero);
        SetVec4(sh, p.emissive, material.HasColor("_emmissive_color") ? material.GetColor("_emmissive_color").ToVector4() : Vector4.Zero);
        SetFloat(sh, p.glow, material.GetFloat("_glow"));
        if (p.kind == Kind.Glow)
        {
            SetFloat(sh, p.fresnel, material.GetFloat("_fresnel"));
            SetFloat(sh, p.glow2, material.GetFloat("_glow2"));
        }
        return _material;
    }

    static void SetVec4(RlShader sh, int loc, Vector4 v)
    {
        if (loc >= 0) SetShaderValue(sh, loc, v, ShaderUniformDataType.Vec4);
    }

    static void SetFloat(RlShader sh, int loc, float v)
    {
        if (loc >= 0) SetShaderValue(sh, loc, v, ShaderUniformDataType.Float);
    }

    public static Raylib_cs.Color ToRl(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        foreach (var p in _matcap.Append(_unlit))
            if (p is not null && p.shader.Id != 0 && p.shader.Id != DefaultId) UnloadShader(p.shader);
        // The material's maps were allocated by raylib; its shader is ours and already gone.
        _material.Shader = default;
        MemFree(_material.Maps);
    }
}
