using System.Numerics;

namespace Engine;

/// <summary>A shader by name. The backend compiles the source it knows under that name.</summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> _byName = new();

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
    public string name = "";
    public Shader shader;
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color> _colors = new();
    readonly Dictionary<string, Texture2D?> _textures = new();
    readonly Dictionary<string, Vector4> _vectors = new();

    /// <summary>Changes with every property write, so backends can cache uniforms.</summary>
    public int version { get; private set; }

    public Material(Shader shader) => this.shader = shader;

    /// <summary>A copy with the same shader and property values (textures shared).</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetFloat(string name, float value) { _floats[name] = value; version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetColor(string name, Color value) { _colors[name] = value; version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.white;
    public void SetTexture(string name, Texture2D? value) { _textures[name] = value; version++; }
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name) || _vectors.ContainsKey(name);

    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public bool HasColor(string name) => _colors.ContainsKey(name);
    public bool HasTexture(string name) => _textures.ContainsKey(name);

    public IEnumerable<string> TextureNames => _textures.Keys;
}
