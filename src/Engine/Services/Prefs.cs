using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The preference store: integers, floats and strings under string keys, kept in one JSON file in the persistent-data
/// folder. Loaded once on first use; changes stay in memory until <see cref="Save"/>, which replaces the file
/// atomically (temp file in the same folder, flushed to disk, renamed over the old one), so a crash leaves either the
/// old store or the new one. A file that cannot be read is renamed aside and reported, and the run goes on with an
/// empty store. Any thread may call it.
/// </summary>
public static class Prefs
{
    /// <summary>Name of the store file inside its folder.</summary>
    public const string fileName = "prefs.json";

    const int Format = 1;

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind kind, int i, float f, string? s);

    static readonly object _gate = new();
    static Dictionary<string, Entry>? _store;
    static string? _folderOverride;
    static string? _loadedFolder;
    static bool _dirty;
    // Set when an unreadable store could not be renamed aside: saving then would overwrite the only copy.
    static bool _saveBlocked;

    /// <summary>Called with the temp file's path after it is flushed and before it replaces the store (fault injection in tests).</summary>
    internal static Action<string>? beforeReplace;

    static Prefs() => Runtime.AddResetHook(ResetState);

    /// <summary>
    /// The folder of the store file: the one set here, else Application.persistentDataPath as it was when the store was
    /// loaded. Setting it (null to follow Application.persistentDataPath again) drops the loaded store and unsaved changes.
    /// </summary>
    [AllowNull]
    public static string folder
    {
        get
        {
            lock (_gate) return _loadedFolder ?? _folderOverride ?? Application.persistentDataPath;
        }
        set
        {
            lock (_gate)
            {
                _folderOverride = value is null ? null : Path.GetFullPath(value);
                Drop();
            }
        }
    }

    /// <summary>Full path of the store file.</summary>
    public static string filePath => Path.Combine(folder, fileName);

    /// <summary>Drops the store from memory (unsaved changes too); the next call reads the file again.</summary>
    public static void Reload()
    {
        lock (_gate) Drop();
    }

    /// <summary>The integer under the key, or defaultValue when absent or of another type.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return Store().TryGetValue(Key(key), out var e) && e.kind == Kind.Int ? e.i : defaultValue;
    }

    /// <summary>Stores an integer; written at the next Save.</summary>
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    /// <summary>The float under the key, or defaultValue when absent or of another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return Store().TryGetValue(Key(key), out var e) && e.kind == Kind.Float ? e.f : defaultValue;
    }

    /// <summary>Stores a float; written at the next Save.</summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>The string under the key, or defaultValue when absent or of another type.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return Store().TryGetValue(Key(key), out var e) && e.kind == Kind.String ? e.s! : defaultValue;
    }

    /// <summary>Stores a string; written at the next Save.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0, value));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        lock (_gate) return Store().ContainsKey(Key(key));
    }

    /// <summary>Removes the key, whatever its type.</summary>
    public static void DeleteKey(string key)
    {
        lock (_gate)
            if (Store().Remove(Key(key))) _dirty = true;
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        lock (_gate)
        {
            var s = Store();
            if (s.Count == 0) return;
            s.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the changes made since the last load or save. False (with an error line) when the file could not be written.</summary>
    public static bool Save()
    {
        lock (_gate)
        {
            if (_store is null || !_dirty) return true;
            var path = Path.Combine(_loadedFolder!, fileName);
            if (_saveBlocked)
            {
                Log.Error($"Prefs: not saving over {path}, which could not be read or moved aside.");
                return false;
            }
            var temp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(_loadedFolder!);
                var bytes = Serialize(_store);
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                beforeReplace?.Invoke(temp);
                File.Move(temp, path, overwrite: true);
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Prefs: could not save {path}: {e.Message}");
                try { File.Delete(temp); }
                catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
                return false;
            }
        }
    }

    static string Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    static void Set(string key, Entry value)
    {
        lock (_gate)
        {
            var s = Store();
            if (s.TryGetValue(Key(key), out var old) && old == value) return;
            s[key] = value;
            _dirty = true;
        }
    }

    static void Drop()
    {
        _store = null;
        _loadedFolder = null;
        _dirty = false;
        _saveBlocked = false;
    }

    static void ResetState()
    {
        lock (_gate)
        {
            _folderOverride = null;
            Drop();
        }
    }

    static Dictionary<string, Entry> Store()
    {
        if (_store is not null) return _store;
        var dir = _folderOverride ?? Application.persistentDataPath;
        _loadedFolder = dir;
        _store = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var path = Path.Combine(dir, fileName);
        if (!File.Exists(path)) return _store;

        string reason;
        try
        {
            Parse(File.ReadAllBytes(path), _store);
            return _store;
        }
        catch (JsonException e) { reason = e.Message; }
        catch (FormatException e) { reason = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }

        _store.Clear();
        MoveAside(path, reason);
        return _store;
    }

    static void MoveAside(string path, string reason)
    {
#pragma warning disable RS0030 // the name a person finds the kept file by; no game logic reads it
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Error($"Prefs: {path} could not be read ({reason}); kept it as {Path.GetFileName(aside)} and started with an empty store.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = true;
            Log.Error($"Prefs: {path} could not be read ({reason}) nor moved aside ({e.Message}); running with an empty store that will not be saved.");
        }
    }

    // {"format":1,"ints":{...},"floats":{...},"strings":{...}}; non-finite floats are written as strings.
    static byte[] Serialize(Dictionary<string, Entry> store)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            WriteSection(w, store, "ints", Kind.Int);
            WriteSection(w, store, "floats", Kind.Float);
            WriteSection(w, store, "strings", Kind.String);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void WriteSection(Utf8JsonWriter w, Dictionary<string, Entry> store, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (k, e) in store.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (e.kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(k, e.i); break;
                case Kind.Float when float.IsFinite(e.f): w.WriteNumber(k, e.f); break;
                case Kind.Float: w.WriteString(k, e.f.ToString(CultureInfo.InvariantCulture)); break;
                default: w.WriteString(k, e.s); break;
            }
        }
        w.WriteEndObject();
    }

    static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the store is not a JSON object");
        if (root.TryGetProperty("format", out var fmt) && (!fmt.TryGetInt32(out var f) || f != Format))
            throw new FormatException($"unknown store format {fmt}");
        foreach (var section in root.EnumerateObject())
        {
            Kind kind;
            switch (section.Name)
            {
                case "ints": kind = Kind.Int; break;
                case "floats": kind = Kind.Float; break;
                case "strings": kind = Kind.String; break;
                default: continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is not an object");
            foreach (var p in section.Value.EnumerateObject()) into[p.Name] = ReadEntry(kind, p);
        }
    }

    static Entry ReadEntry(Kind kind, JsonProperty p)
    {
        var v = p.Value;
        switch (kind)
        {
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                return new Entry(Kind.Int, i, 0, null);
            case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                return new Entry(Kind.Float, 0, f, null);
            case Kind.Float when v.ValueKind == JsonValueKind.String
                && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf) && !float.IsFinite(nf):
                return new Entry(Kind.Float, 0, nf, null);
            case Kind.String when v.ValueKind == JsonValueKind.String:
                return new Entry(Kind.String, 0, 0, v.GetString());
            default:
                throw new FormatException($"bad value for \"{p.Name}\": {v.GetRawText()}");
        }
    }
}
