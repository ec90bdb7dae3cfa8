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
    // The properties in the order first set, of every kind in one small array searched in order: a material holds a
    // handful, and every bubble of a level copies its own, so four tables each would be most of what a copy costs.
    Property[] _properties;
    int _count;

    enum Kind : byte { Float, Color, Texture, Vector }

    struct Property
    {
        public string name;
        public Kind kind;
        // A float in X, a colour's r, g, b, a in X, Y, Z, W, a vector as it is.
        public Vector4 value;
        public Texture2D? texture;
    }

    /// <summary>Changes with every property write, so backends can cache uniforms.</summary>
    public int version { get; private set; }

    /// <summary>A material with no properties set.</summary>
    public Material(Shader shader)
    {
        this.shader = shader;
        _properties = [];
    }

    /// <summary>A copy with the same shader and property values (textures shared).</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        // Room for a couple more: a copy is made to be changed, and its changes often add a texture or a flag.
        _properties = new Property[source._count + 2];
        Array.Copy(source._properties, _properties, source._count);
        _count = source._count;
    }

    /// <summary>The "_Color" property.</summary>
    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    /// <summary>The "_MainTex" property.</summary>
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => Set(name, Kind.Float, new Vector4(value, 0f, 0f, 0f), null);
    /// <summary>A float property; 0 when unset.</summary>
    public float GetFloat(string name) => Find(name, Kind.Float) is var i and >= 0 ? _properties[i].value.X : 0f;
    /// <summary>Sets a float property from an integer.</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>A float property truncated to an integer.</summary>
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => Set(name, Kind.Color, new Vector4(value.r, value.g, value.b, value.a), null);
    /// <summary>A colour property; white when unset.</summary>
    public Color GetColor(string name)
    {
        if (Find(name, Kind.Color) is not (var i and >= 0)) return Color.white;
        var v = _properties[i].value;
        return new Color(v.X, v.Y, v.Z, v.W);
    }
    /// <summary>Sets a texture property (null clears the texture but keeps the name).</summary>
    public void SetTexture(string name, Texture2D? value) => Set(name, Kind.Texture, default, value);
    /// <summary>A texture property; null when unset.</summary>
    public Texture2D? GetTexture(string name) => Find(name, Kind.Texture) is var i and >= 0 ? _properties[i].texture : null;
    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) => Set(name, Kind.Vector, value, null);
    /// <summary>A vector property; zero when unset.</summary>
    public Vector4 GetVector(string name) => Find(name, Kind.Vector) is var i and >= 0 ? _properties[i].value : default;

    /// <summary>Whether a property of any kind is set under the name.</summary>
    public bool HasProperty(string name) =>
        HasFloat(name) || HasColor(name) || HasTexture(name) || Find(name, Kind.Vector) >= 0;

    /// <summary>Whether a float property is set under the name.</summary>
    public bool HasFloat(string name) => Find(name, Kind.Float) >= 0;
    /// <summary>Whether a colour property is set under the name.</summary>
    public bool HasColor(string name) => Find(name, Kind.Color) >= 0;
    /// <summary>Whether a texture property is set under the name.</summary>
    public bool HasTexture(string name) => Find(name, Kind.Texture) >= 0;

    /// <summary>The names of the texture properties set.</summary>
    public IEnumerable<string> TextureNames
    {
        get
        {
            for (int i = 0; i < _count; i++)
                if (_properties[i].kind == Kind.Texture) yield return _properties[i].name;
        }
    }

    int Find(string name, Kind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _properties[i];
            if (p.kind == kind && (ReferenceEquals(p.name, name) || string.Equals(p.name, name))) return i;
        }
        return -1;
    }

    void Set(string name, Kind kind, Vector4 value, Texture2D? texture)
    {
        int i = Find(name, kind);
        if (i < 0)
        {
            if (_count == _properties.Length) Array.Resize(ref _properties, Math.Max(4, _count + _count / 2));
            i = _count++;
            _properties[i].name = name;
            _properties[i].kind = kind;
        }
        _properties[i].value = value;
        _properties[i].texture = texture;
        version++;
    }
}
