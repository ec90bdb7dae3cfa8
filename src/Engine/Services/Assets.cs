using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>A text or binary file loaded as an asset (.txt, .json, .csv, .bytes).</summary>
public sealed class TextAsset : IAsset
{
    string? _text;

    public string name { get; set; } = "";

    /// <summary>The file's bytes as stored.</summary>
    public byte[] bytes { get; }

    /// <summary>The bytes read as UTF-8 (a byte-order mark is dropped).</summary>
    public string text => _text ??= new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);

    public TextAsset(byte[] bytes) => this.bytes = bytes;

    public TextAsset(string text)
    {
        _text = text;
        bytes = Encoding.UTF8.GetBytes(text);
    }

    public override string ToString() => text;
}

/// <summary>
/// File loaders by asset type and file extension. A backend adds the formats it can decode (PNG, WAV, OGG); a file
/// under assets/ then overrides an asset registered in code under the same path, but only when its loader succeeds.
/// </summary>
public sealed class AssetFileLoaders
{
    internal readonly record struct Loader(Type type, string extension, Func<string, object?> load);

    readonly List<Loader> _loaders = new();

    /// <summary>Adds (or replaces) the loader of T for files with the extension; loaders are tried in the order added.</summary>
    public void Add<T>(string extension, Func<string, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        var ext = Normalize(extension);
        lock (_loaders)
        {
            var entry = new Loader(typeof(T), ext, path => load(path));
            int i = _loaders.FindIndex(l => l.type == typeof(T) && l.extension == ext);
            if (i >= 0) _loaders[i] = entry;
            else _loaders.Add(entry);
        }
    }

    public bool Remove<T>(string extension) where T : class
    {
        var ext = Normalize(extension);
        lock (_loaders) return _loaders.RemoveAll(l => l.type == typeof(T) && l.extension == ext) > 0;
    }

    /// <summary>The extensions whose files can be loaded as the given type, in the order they are tried.</summary>
    public IReadOnlyList<string> ExtensionsFor(Type type)
    {
        lock (_loaders) return _loaders.Where(l => type.IsAssignableFrom(l.type)).Select(l => l.extension).ToArray();
    }

    /// <summary>Whether files with the extension can be loaded as the given type; allocates nothing, for checks made at every scene build.</summary>
    public bool Has(Type type, string extension)
    {
        var ext = Normalize(extension);
        lock (_loaders)
        {
            foreach (var l in _loaders)
                if (l.extension == ext && type.IsAssignableFrom(l.type)) return true;
        }
        return false;
    }

    internal Loader[] For(Type type)
    {
        lock (_loaders) return _loaders.Where(l => type.IsAssignableFrom(l.type)).ToArray();
    }

    internal void Clear()
    {
        lock (_loaders) _loaders.Clear();
    }

    static string Normalize(string extension)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(extension);
        return extension[0] == '.' ? extension : "." + extension;
    }
}

/// <summary>
/// Assets by path without extension, relative to the assets folder ("Level/3"): files under assets/ read by a loader
/// for the asked type (text assets, JSON data assets, and whatever formats the backend adds), else assets registered in
/// code. A loaded asset is cached, so the same path gives the same object. Failures are log lines and a null result:
/// a missing asset is a warning, a path that would leave the assets folder or a file that cannot be parsed an error.
/// </summary>
public static class Assets
{
    static readonly object _gate = new();
    static readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    static readonly Dictionary<(Type, string), object> _cache = new();
    static string? _root;
    static string? _defaultRootOf, _defaultRoot;

    static Assets()
    {
        AddBuiltInLoaders();
        Runtime.AddResetHook(ResetState);
    }

    /// <summary>Loaders for file formats; the backend adds its own.</summary>
    public static AssetFileLoaders fileLoaders { get; } = new();

    /// <summary>The options JSON data assets are read with: fields included, names case-sensitive, enums as names or numbers, colours as "#RRGGBBAA" or {r,g,b,a}.</summary>
    public static JsonSerializerOptions jsonOptions => _json.Value;

    // Made on first use: building the options costs tens of milliseconds that a start without JSON data need not pay
    // on the main thread (PrepareJsonTypes makes them on the thread pool).
    static readonly Lazy<JsonSerializerOptions> _json = new(CreateJsonOptions);

    /// <summary>
    /// Builds on the thread pool what reading JSON data of these types needs (their member tables and converters, and
    /// those of the types they hold), so a first load on the main thread only reads. Reads no file and loads no asset;
    /// a type that cannot be read is left for its load to report.
    /// </summary>
    public static Task PrepareJsonTypes(params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        var roots = types.ToArray();
        return Task.Run(() =>
        {
            var seen = new HashSet<Type>();
            foreach (var t in roots) PrepareJsonType(t, seen);
        });
    }

    static void PrepareJsonType(Type? type, HashSet<Type> seen)
    {
        if (type is null || !seen.Add(type)) return;
        System.Text.Json.Serialization.Metadata.JsonTypeInfo info;
        try { info = jsonOptions.GetTypeInfo(type); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { return; }
        PrepareJsonType(info.ElementType, seen);
        PrepareJsonType(info.KeyType, seen);
        foreach (var p in info.Properties) PrepareJsonType(p.PropertyType, seen);
    }

    /// <summary>The assets folder: Application.dataPath + "/assets" unless set (tests). Setting it empties the cache.</summary>
    [AllowNull]
    public static string root
    {
        get
        {
            lock (_gate)
            {
                if (_root is not null) return _root;
                // Asked for at every level load and file lookup: made again only when the data folder changes.
                var data = Application.dataPath;
                if (!string.Equals(data, _defaultRootOf, StringComparison.Ordinal)) (_defaultRootOf, _defaultRoot) = (data, Path.Combine(data, "assets"));
                return _defaultRoot!;
            }
        }
        set
        {
            lock (_gate)
            {
                _root = value is null ? null : Path.GetFullPath(value);
                _cache.Clear();
            }
        }
    }

    /// <summary>The asset at path as a T, or null with a warning line when there is none.</summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path, warnMissing: true);

    /// <summary>As Load, but a missing asset gives false without a log line (for callers that report it their own way).</summary>
    public static bool TryLoad<T>(string path, out T? asset) where T : class
    {
        asset = (T?)Load(typeof(T), path, warnMissing: false);
        return asset is not null;
    }

    /// <summary>Registers an asset made in code (texture, clip, mesh, material, template, data) under a path.</summary>
    public static bool Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!IsSafe(path)) return false;
        lock (_gate)
        {
            _registered[path] = asset;
            Invalidate(path);
        }
        return true;
    }

    /// <summary>Registers an asset that is made on its first load: for costly assets of which a run needs only a few.</summary>
    public static bool RegisterLazy(string path, Func<object> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (!IsSafe(path)) return false;
        lock (_gate)
        {
            _registered[path] = new Deferred(make);
            Invalidate(path);
        }
        return true;
    }

    sealed class Deferred(Func<object> make)
    {
        public readonly Func<object> make = make;
    }

    public static bool Unregister(string path)
    {
        lock (_gate)
        {
            Invalidate(path);
            return _registered.Remove(path);
        }
    }

    public static bool IsRegistered(string path)
    {
        lock (_gate) return _registered.ContainsKey(path);
    }

    /// <summary>Forgets loaded files, so the next load reads them again.</summary>
    public static void ClearCache()
    {
        lock (_gate) _cache.Clear();
    }

    static void Invalidate(string path)
    {
        foreach (var k in _cache.Keys.Where(k => k.Item2 == path).ToArray()) _cache.Remove(k);
    }

    static object? Load(Type type, string path, bool warnMissing)
    {
        if (!IsSafe(path)) return null;
        lock (_gate)
        {
            if (_cache.TryGetValue((type, path), out var cached)) return cached;
            var result = LoadFile(type, path, out var file);
            // A file that leaves the root through a link is refused outright: no generated stand-in hides the attempt.
            if (file == FileOutcome.Refused) return null;
            result ??= FromRegistry(type, path);
            if (result is null)
            {
                // A file that failed has been reported already; it is not also "not found".
                if (warnMissing && file != FileOutcome.Failed) Log.Warning("Asset not found: " + Log.Clip(path));
                return null;
            }
            _cache[(type, path)] = result;
            return result;
        }
    }

    enum FileOutcome { None, Failed, Refused }

    static object? LoadFile(Type type, string path, out FileOutcome outcome)
    {
        outcome = FileOutcome.None;
        var rootDir = root;
        var basePath = Path.Combine(rootDir, path);
        string? realRoot = null;
        foreach (var loader in fileLoaders.For(type))
        {
            var file = Contained(basePath + loader.extension, rootDir, ref realRoot, path, ref outcome);
            if (outcome == FileOutcome.Refused) return null;
            if (file is null) continue;
            object? asset;
            try { asset = loader.load(file); }
            catch (Exception e)
            {
                outcome = FileOutcome.Failed;
                Log.Warning($"Asset file {path}{loader.extension} could not be loaded as {type.Name}: {e.Message}");
                continue;
            }
            if (asset is null)
            {
                outcome = FileOutcome.Failed;
                Log.Warning($"Asset file {path}{loader.extension} could not be loaded as {type.Name}.");
                continue;
            }
            Name(asset, path);
            return asset;
        }
        if (IsJsonData(type))
        {
            var file = Contained(basePath + ".json", rootDir, ref realRoot, path, ref outcome);
            if (outcome == FileOutcome.Refused || file is null) return null;
            try
            {
                var asset = JsonSerializer.Deserialize(File.ReadAllBytes(file), type, jsonOptions)
                    ?? throw new JsonException("the file holds null");
                Name(asset, path);
                return asset;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or IOException or ArgumentException)
            {
                outcome = FileOutcome.Failed;
                Log.Error($"Asset {path}.json could not be read as {type.Name}: {e.Message}");
            }
        }
        return null;
    }

    /// <summary>
    /// The real file behind a candidate path, every link followed, when it exists; null when it does not. A real file
    /// outside the real assets root is refused with the refusal line, so a link cannot reach what a path may not.
    /// </summary>
    static string? Contained(string candidate, string rootDir, ref string? realRoot, string path, ref FileOutcome outcome)
    {
        if (!File.Exists(candidate)) return null;
        var real = PathResolver.Real(candidate);
        // A link loop or a dangling link leads to no file: missing, not refused.
        if (real is null || !File.Exists(real)) return null;
        realRoot ??= PathResolver.Real(rootDir) ?? Path.GetFullPath(rootDir);
        if (PathResolver.IsInside(real, realRoot)) return real;
        Refuse(path);
        outcome = FileOutcome.Refused;
        return null;
    }

    static void Refuse(string? path) =>
        Log.Error($"Asset path refused, it must stay inside the assets folder: '{Log.Clip(path)}'");

    static object? FromRegistry(Type type, string path)
    {
        if (!_registered.TryGetValue(path, out var asset)) return null;
        if (asset is Deferred d) _registered[path] = asset = d.make();
        if (type.IsInstanceOfType(asset)) return asset;
        // A component type asks for the component on a registered template.
        if (typeof(Component).IsAssignableFrom(type) && asset is GameObject go) return go.GetComponent(type);
        return null;
    }

    static void Name(object asset, string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        switch (asset)
        {
            case DataAsset d: d.name = name; break;
            case TextAsset t: t.name = name; break;
            case Texture2D t when t.name.Length == 0: t.name = name; break;
            case AudioClip c when string.IsNullOrEmpty(c.name): c.name = name; break;
        }
    }

    static bool IsJsonData(Type t) =>
        t.IsClass && !t.IsAbstract && t != typeof(string) && t != typeof(object) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(EngineObject).IsAssignableFrom(t) && !EngineAssetConverter.IsEngineAsset(t);

    /// <summary>A relative path of plain segments: no "..", ".", empty segments, backslashes, control characters or root.</summary>
    static bool IsSafe(string? path)
    {
        if (!string.IsNullOrWhiteSpace(path) && !Path.IsPathRooted(path) && path.AsSpan().IndexOfAny('\\', ':') < 0 && !HasControl(path))
        {
            bool ok = true;
            foreach (var range in path.AsSpan().Split('/'))
            {
                var seg = path.AsSpan()[range];
                if (seg.Length == 0 || seg is "." or "..") { ok = false; break; }
            }
            if (ok) return true;
        }
        Refuse(path);
        return false;
    }

    static bool HasControl(string path)
    {
        foreach (var c in path)
            if (char.IsControl(c) || c is '\u2028' or '\u2029') return true;
        return false;
    }

    static void AddBuiltInLoaders()
    {
        foreach (var ext in new[] { ".txt", ".json", ".csv", ".bytes" })
            fileLoaders.Add(ext, static file => new TextAsset(File.ReadAllBytes(file)));
    }

    static void ResetState()
    {
        lock (_gate)
        {
            _registered.Clear();
            _cache.Clear();
            _root = null;
            fileLoaders.Clear();
            AddBuiltInLoaders();
        }
    }

    static JsonSerializerOptions CreateJsonOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new Color32Converter());
        o.Converters.Add(new VectorConverter<Vector2>(2, v => [v.X, v.Y], a => new Vector2(a[0], a[1])));
        o.Converters.Add(new VectorConverter<Vector3>(3, v => [v.X, v.Y, v.Z], a => new Vector3(a[0], a[1], a[2])));
        o.Converters.Add(new VectorConverter<Vector4>(4, v => [v.X, v.Y, v.Z, v.W], a => new Vector4(a[0], a[1], a[2], a[3])));
        o.Converters.Add(new EngineAssetConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    static float[] ReadChannels(ref Utf8JsonReader reader, string[] names, float[] defaults, Type type)
    {
        var v = (float[])defaults.Clone();
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            int i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (i >= v.Length) throw new JsonException($"too many values for {type.Name}");
                v[i++] = reader.GetSingle();
            }
            if (i < MinCount(defaults)) throw new JsonException($"too few values for {type.Name}");
            return v;
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an object or array for {type.Name}");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            int i = Array.IndexOf(names, name);
            if (i < 0) { reader.Skip(); continue; }
            v[i] = reader.GetSingle();
        }
        return v;
    }

    // Channels with a non-zero default (a colour's alpha) may be left out of an array.
    static int MinCount(float[] defaults)
    {
        int n = defaults.Length;
        while (n > 0 && defaults[n - 1] != 0) n--;
        return n;
    }

    sealed class ColorConverter : JsonConverter<Color>
    {
        static readonly string[] _names = ["r", "g", "b", "a"];

        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                try { return Color.FromHex(reader.GetString()!); }
                catch (FormatException e) { throw new JsonException(e.Message); }
            }
            var c = ReadChannels(ref reader, _names, [0, 0, 0, 1], typeof(Color));
            return new Color(c[0], c[1], c[2], c[3]);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("r", value.r);
            writer.WriteNumber("g", value.g);
            writer.WriteNumber("b", value.b);
            writer.WriteNumber("a", value.a);
            writer.WriteEndObject();
        }
    }

    sealed class Color32Converter : JsonConverter<Color32>
    {
        static readonly string[] _names = ["r", "g", "b", "a"];

        public override Color32 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                try { return Color.FromHex(reader.GetString()!); }
                catch (FormatException e) { throw new JsonException(e.Message); }
            }
            var c = ReadChannels(ref reader, _names, [0, 0, 0, 255], typeof(Color32));
            static byte B(float f) => f is >= 0 and <= 255 && f == MathF.Floor(f) ? (byte)f : throw new JsonException($"colour channel {f} is not a byte");
            return new Color32(B(c[0]), B(c[1]), B(c[2]), B(c[3]));
        }

        public override void Write(Utf8JsonWriter writer, Color32 value, JsonSerializerOptions options) =>
            writer.WriteStringValue(((Color)value).ToHex());
    }

    sealed class VectorConverter<TVec>(int count, Func<TVec, float[]> split, Func<float[], TVec> make) : JsonConverter<TVec>
    {
        static readonly string[] _names = ["x", "y", "z", "w"];

        public override TVec Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            make(ReadChannels(ref reader, _names[..count], new float[count], typeof(TVec)));

        public override void Write(Utf8JsonWriter writer, TVec value, JsonSerializerOptions options)
        {
            var a = split(value);
            writer.WriteStartObject();
            for (int i = 0; i < count; i++) writer.WriteNumber(_names[i], a[i]);
            writer.WriteEndObject();
        }
    }

    /// <summary>Fields holding engine assets (templates, textures, clips, meshes, materials, text) are written in JSON as asset paths; shaders by name.</summary>
    sealed class EngineAssetConverter : JsonConverterFactory
    {
        internal static bool IsEngineAsset(Type t) =>
            t == typeof(GameObject) || t == typeof(Texture2D) || t == typeof(AudioClip) || t == typeof(Mesh) || t == typeof(Material)
            || t == typeof(Shader) || t == typeof(TextAsset) || typeof(Component).IsAssignableFrom(t);

        public override bool CanConvert(Type typeToConvert) => IsEngineAsset(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(ByPath<>).MakeGenericType(typeToConvert))!;

        sealed class ByPath<TAsset> : JsonConverter<TAsset> where TAsset : class
        {
            public override bool HandleNull => true;

            public override TAsset? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            {
                if (reader.TokenType == JsonTokenType.Null) return null;
                if (reader.TokenType != JsonTokenType.String) throw new JsonException($"expected the asset path of a {typeof(TAsset).Name}");
                var path = reader.GetString()!;
                if (typeof(TAsset) == typeof(Shader)) return (TAsset)(object)Shader.Find(path);
                return path.Length == 0 ? null : (TAsset?)Load(typeof(TAsset), path, warnMissing: true);
            }

            public override void Write(Utf8JsonWriter writer, TAsset? value, JsonSerializerOptions options)
            {
                var name = value switch
                {
                    null => null,
                    Shader s => s.name,
                    EngineObject o => o.name,
                    TextAsset t => t.name,
                    Texture2D t => t.name,
                    AudioClip c => c.name,
                    Mesh m => m.name,
                    Material m => m.name,
                    _ => null,
                };
                if (name is null) writer.WriteNullValue();
                else writer.WriteStringValue(name);
            }
        }
    }
}
