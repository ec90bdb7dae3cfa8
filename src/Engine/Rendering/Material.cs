using System.Numerics;

namespace Engine;

/// <summary>A shader by name. The backend compiles the source it knows under that name.</summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> _byName = new();

    /// <summary>The name the backend knows the shader's source by.</summary>
    public readonly string name;

    Shader(string name) => this.name = name;

    /// <summary>The shader registered under name, made on first use; shaders are identified by name only.</summary>
    public static Shader Find(string name)
    {
        lock (_byName)
        {
            if (!_byName.TryGetValue(name, out var s)) _byName[name] = s = new Shader(name);
            return s;
        }
    }
}

/// <summary>A shader plus named float, colour and texture properties. An asset: renderers share it unless they ask for their own instance.</summary>
public sealed class Material
{
    /// <summary>A name for logs and lookups.</summary>
    public string name = "";
    /// <summary>The shader the material draws with.</summary>
    public Shader shader;
    /// <summary>Tells this material from every other one in the process, for backends' caches.</summary>
    internal readonly long drawId = DrawIds.Next();
    readonly Dictionary<string, float> _floats;
    readonly Dictionary<string, Color> _colors;
    readonly Dictionary<string, Texture2D?> _textures;
    readonly Dictionary<string, Vector4> _vectors;

    /// <summary>Changes with every property write, so backends can cache uniforms.</summary>
    public int version { get; private set; }

    /// <summary>A material with no properties set.</summary>
    public Material(Shader shader)
    {
        this.shader = shader;
        _floats = new();
        _colors = new();
        _textures = new();
        _vectors = new();
    }

    /// <summary>A copy with the same shader and property values (textures shared).</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        // Copied whole (same order, sized once): every bubble of a level copies its material.
        _floats = new(source._floats);
        _colors = new(source._colors);
        _textures = new(source._textures);
        _vectors = new(source._vectors);
    }

    /// <summary>The "_Color" property.</summary>
    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    /// <summary>The "_MainTex" property.</summary>
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) { _floats[name] = value; version++; }
    /// <summary>A float property; 0 when unset.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>Sets a float property from an integer.</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>A float property truncated to an integer.</summary>
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) { _colors[name] = value; version++; }
    /// <summary>A colour property; white when unset.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.white;
    /// <summary>Sets a texture property (null clears the texture but keeps the name).</summary>
    public void SetTexture(string name, Texture2D? value) { _textures[name] = value; version++; }
    /// <summary>A texture property; null when unset.</summary>
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;
    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; version++; }
    /// <summary>A vector property; zero when unset.</summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;

    /// <summary>Whether a property of any kind is set under the name.</summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name) || _vectors.ContainsKey(name);

    /// <summary>Whether a float property is set under the name.</summary>
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    /// <summary>Whether a colour property is set under the name.</summary>
    public bool HasColor(string name) => _colors.ContainsKey(name);
    /// <summary>Whether a texture property is set under the name.</summary>
    public bool HasTexture(string name) => _textures.ContainsKey(name);

    /// <summary>The names of the texture properties set.</summary>
    public IEnumerable<string> TextureNames => _textures.Keys;
}
