using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMaterial = Engine.Material;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The compiled built-in shaders and the one raylib material every mesh draw goes through.
/// Shaders are shared by many engine materials, so uniforms and texture slots are written before each draw.
/// </summary>
internal sealed unsafe class ShaderLibrary : IDisposable
{
    internal enum Kind { Unlit, Normal, Glow }

    internal sealed class Program
    {
        public RlShader shader;
        public Kind kind;
        public int color, addToMatcap, useGradient, usePattern, emissive, glow, fresnel, glow2;
    }

    // Raylib binds a material's map textures to the sampler whose location sits in the map's slot;
    // pointing the slots at our own sampler names gives three textures per draw.
    const int MainSlot = (int)MaterialMapIndex.Albedo;
    const int MatcapSlot = (int)MaterialMapIndex.Metalness;
    const int PatternSlot = (int)MaterialMapIndex.Normal;

    readonly Program _unlit, _normal, _glow;
    readonly GpuTextures _textures;
    RlMaterial _material;

    public ShaderLibrary(GpuTextures textures)
    {
        _textures = textures;
        _unlit = Compile(Kind.Unlit, ShaderSources.UnlitFragment);
        _normal = Compile(Kind.Normal, ShaderSources.NormalFragment);
        _glow = Compile(Kind.Glow, ShaderSources.GlowFragment);
        _material = LoadMaterialDefault();
    }

    /// <summary>True when every built-in shader compiled; false leaves raylib's default shader in their place.</summary>
    public bool AllCompiled => _unlit.shader.Id != 0 && _normal.shader.Id != 0 && _glow.shader.Id != 0;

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
        p.useGradient = GetShaderLocation(sh, "_use_gradient");
        p.usePattern = GetShaderLocation(sh, "_use_pattern");
        p.emissive = GetShaderLocation(sh, "_emmissive_color");
        p.glow = GetShaderLocation(sh, "_glow");
        p.fresnel = GetShaderLocation(sh, "_fresnel");
        p.glow2 = GetShaderLocation(sh, "_glow2");
        return p;
    }

    /// <summary>The program for a shader name: the two matcap shaders by name, the unlit colour shader for anything else.</summary>
    public Program For(string? shaderName) => shaderName switch
    {
        "normal" => _normal,
        "glow" => _glow,
        _ => _unlit,
    };

    /// <summary>Writes the material's properties into its program and returns the raylib material to draw with.</summary>
    public RlMaterial Bind(EngineMaterial? material, Color tint)
    {
        var p = For(material?.shader.name);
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
        SetFloat(sh, p.useGradient, material.GetFloat("_use_gradient"));
        SetFloat(sh, p.usePattern, material.GetFloat("_use_pattern"));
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
        foreach (var p in new[] { _unlit, _normal, _glow })
            if (p.shader.Id != 0 && p.shader.Id != Rlgl.GetShaderIdDefault()) UnloadShader(p.shader);
        // The material's maps were allocated by raylib; its shader is ours and already gone.
        _material.Shader = default;
        MemFree(_material.Maps);
    }
}
