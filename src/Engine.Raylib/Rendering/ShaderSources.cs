namespace Engine.Raylib.Rendering;

/// <summary>GLSL 330 sources of the built-in shaders, keyed by the engine's shader names.</summary>
internal static class ShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        out vec2 fragUV;
        out vec3 viewNormal;
        out vec3 viewPos;
        out vec4 fragColor;
        void main()
        {
            vec4 vp = matView * (matModel * vec4(vertexPosition, 1.0));
            viewPos = vp.xyz;
            viewNormal = mat3(matView) * (mat3(matNormal) * vertexNormal);
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared by both matcap shaders, which are compiled once per set of GRADIENT and PATTERN (see WithFeatures).
    // The matcap holds grey shading meant to have _Add_to_Matcap added; whatever rises above 1 becomes a white
    // highlight instead of clipping the surface's hue.
    const string MatcapCommon = """
        #version 330
        in vec2 fragUV;
        in vec3 viewNormal;
        in vec3 viewPos;
        in vec4 fragColor;
        uniform sampler2D _Main_Texture;
        uniform sampler2D _Matcap;
        uniform sampler2D _Pattern;
        uniform mat4 matProjection;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        uniform vec4 _Add_to_Matcap;
        uniform vec4 _emmissive_color;
        uniform float _glow;
        out vec4 finalColor;

        // The normal is expressed in a frame facing the eye ray, so a bubble near the screen edge
        // keeps its highlight where the centre ones have it.
        vec2 MatcapUV(vec3 n, vec3 v)
        {
            vec3 x = normalize(vec3(v.z, 0.0, -v.x));
            vec3 y = cross(v, x);
            return vec2(dot(x, n), dot(y, n)) * 0.495 + 0.5;
        }

        vec3 EyeDir()
        {
            return matProjection[3][3] > 0.5 ? vec3(0.0, 0.0, 1.0) : normalize(-viewPos);
        }

        vec4 Surface()
        {
        #if GRADIENT
            vec4 base = texture(_Main_Texture, fragUV);
        #else
            vec4 base = _Color;
        #endif
        #if PATTERN
            vec4 p = texture(_Pattern, fragUV);
            base.rgb = mix(base.rgb, base.rgb * p.rgb, p.a);
        #endif
            return base;
        }

        vec3 Shade(vec3 n, vec3 v, vec4 base)
        {
            vec3 mc = texture(_Matcap, MatcapUV(n, v)).rgb + _Add_to_Matcap.rgb;
            vec3 col = base.rgb * min(mc, vec3(1.0)) + max(mc - vec3(1.0), vec3(0.0));
            return col + _emmissive_color.rgb * _glow;
        }

        """;

    public const string NormalFragment = MatcapCommon + """
        void main()
        {
            vec3 n = normalize(viewNormal);
            if (!gl_FrontFacing) n = -n;
            vec4 base = Surface();
            // Vertex colours (white on meshes that have none) carry shading baked into a mesh, such as a hollow's.
            finalColor = vec4(Shade(n, EyeDir(), base) * colDiffuse.rgb * fragColor.rgb, base.a * colDiffuse.a);
        }
        """;

    public const string GlowFragment = MatcapCommon + """
        uniform float _fresnel;
        uniform float _glow2;
        void main()
        {
            vec3 n = normalize(viewNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = EyeDir();
            vec4 base = Surface();
            vec3 col = Shade(n, v, base);
            float ndv = clamp(dot(n, v), 0.0, 1.0);
            // A rim in the brightened surface colour, and a soft inner glow toward the centre.
            col += mix(base.rgb, vec3(1.0), 0.5) * pow(1.0 - ndv, 3.0) * _fresnel;
            col += (base.rgb + _emmissive_color.rgb) * ndv * ndv * _glow2 * 0.5;
            finalColor = vec4(col * colDiffuse.rgb * fragColor.rgb, base.a * colDiffuse.a);
        }
        """;

    /// <summary>
    /// A matcap fragment source with its surface features fixed: the texture by UV (GRADIENT) in place of the flat
    /// colour, and the pattern over it (PATTERN).
    /// </summary>
    public static string WithFeatures(string matcapFragment, bool gradient, bool pattern)
    {
        const string Version = "#version 330\n";
        if (!matcapFragment.StartsWith(Version, StringComparison.Ordinal)) throw new ArgumentException("not a built-in matcap source", nameof(matcapFragment));
        return Version + $"#define GRADIENT {(gradient ? 1 : 0)}\n#define PATTERN {(pattern ? 1 : 0)}\n" + matcapFragment[Version.Length..];
    }

    /// <summary>Colour times texture times vertex colour; what any shader name without its own source draws with.</summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragUV;
        in vec3 viewNormal;
        in vec3 viewPos;
        in vec4 fragColor;
        uniform sampler2D _Main_Texture;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_Main_Texture, fragUV) * _Color * fragColor * colDiffuse;
        }
        """;
}
