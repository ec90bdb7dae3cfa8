using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The preference store: integers, floats and strings under string keys, kept in one JSON file in the persistent-data
/// folder. Loaded once on first use; changes stay in memory until <see cref="Save"/>, which replaces the file
/// atomically (temp file in the same folder, flushed to disk, renamed over the old one), so a crash leaves either the
/// old store or the new one. A file that cannot be read is renamed aside and reported, and the run goes on with every
/// value that still read well. A folder that cannot be written is found at load: the store then lives in memory only
/// and <see cref="unsavedReason"/> says why. Any thread may call it.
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
    // Kept for the saves: a match saves at every coin, so the store's paths, its keys in file order and the
    // serializer's buffer are made once per load instead of at every save.
    static string? _storePath;
    static string[]? _sortedKeys;
    static ArrayBufferWriter<byte>? _serialized;
    static Utf8JsonWriter? _serializer;
    // Set when saving must not be tried: an unreadable store that could not be renamed aside (saving would overwrite
    // the only copy), or a folder found unusable at load.
    static bool _saveBlocked;
    static string? _unsavedReason;

    /// <summary>Largest store file read; a bigger one is kept aside unread.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Why changes will not reach the disk (the folder is unusable, or the last save failed); null when they will.</summary>
    public static string? unsavedReason
    {
        get
        {
            lock (_gate) return _unsavedReason;
        }
    }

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
                _folderOverride = value is null ? null : string.IsNullOrWhiteSpace(value) ? "" : Path.GetFullPath(value);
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
            if (Store().Remove(Key(key)))
            {
                _dirty = true;
                _sortedKeys = null;
            }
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
            _sortedKeys = null;
        }
    }

    /// <summary>Writes the changes made since the last load or save. False (with an error line) when the file could not be written.</summary>
    public static bool Save()
    {
        lock (_gate)
        {
            if (_store is null || !_dirty) return true;
            var path = _storePath ??= Path.Combine(_loadedFolder!, fileName);
            // Reported once, when the store was loaded.
            if (_saveBlocked) return false;
            var temp = TempPath(path);
            try
            {
                // Made again if it went since the load; looked for first, since making it returns a new object each time.
                if (!Directory.Exists(_loadedFolder)) Directory.CreateDirectory(_loadedFolder!);
                var bytes = Serialize(_store);
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                beforeReplace?.Invoke(temp);
                File.Move(temp, path, overwrite: true);
                _dirty = false;
                _unsavedReason = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Prefs: could not save {path}: {e.Message}");
                _unsavedReason = $"the store {path} could not be written ({e.Message})";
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
            bool had = s.TryGetValue(Key(key), out var old);
            if (had && old == value) return;
            s[key] = value;
            if (!had) _sortedKeys = null;
            _dirty = true;
        }
    }

    static void Drop()
    {
        _store = null;
        _loadedFolder = null;
        _storePath = null;
        _tempPath = null;
        _sortedKeys = null;
        _dirty = false;
        _saveBlocked = false;
        _unsavedReason = null;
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
        if (FolderProblem(dir) is { } unusable)
        {
            Block(unusable);
            return _store;
        }
        var path = Path.Combine(dir, fileName);
        if (Directory.Exists(path))
        {
            Block($"{path} is a folder, not a store file");
            return _store;
        }
        if (File.Exists(path)) Load(path, _store);
        // Found now rather than at the first save: a read-only or full disk, or a folder that takes no files.
        if (!_saveBlocked && WriteProblem(path) is { } unwritable) Block(unwritable);
        return _store;
    }

    static void Load(string path, Dictionary<string, Entry> into)
    {
        string reason;
        try
        {
            if (!IsRegularFile(path)) reason = "it is not a regular file";
            else if (ReadAtMost(path, MaxFileBytes) is not { } bytes) reason = $"it is larger than {MaxFileBytes / (1 << 20)} MiB";
            else
            {
                var dropped = new List<string>();
                Parse(bytes, into, dropped);
                if (dropped.Count == 0) return;
                // The next save writes what was kept, since the file itself goes aside.
                _dirty = true;
                MoveAside(path, "some values are unreadable", $"kept the other keys and dropped {string.Join(", ", dropped)}");
                return;
            }
        }
        catch (JsonException e) { reason = e.Message; }
        catch (FormatException e) { reason = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }

        into.Clear();
        MoveAside(path, reason, "started with an empty store");
    }

    // The store's folder, made here once per load; why it cannot hold the store, or null.
    static string? FolderProblem(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "no data folder was given";
        try
        {
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder {dir} cannot be made ({e.Message})";
        }
    }

    // Writes the store as it would be saved to the temp file and removes it again.
    static string? WriteProblem(string path)
    {
        var temp = TempPath(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize(_store!));
                fs.Flush(flushToDisk: true);
            }
            File.Delete(temp);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
            return $"the data folder {Path.GetDirectoryName(path)} cannot be written ({e.Message})";
        }
    }

    static void Block(string reason)
    {
        _saveBlocked = true;
        _unsavedReason = reason;
        Log.Error($"Prefs: {reason}; progress is kept in memory only and will not be saved.");
    }

    // The whole file when it holds at most max bytes, else null; never reads more than max + 1 bytes.
    static byte[]? ReadAtMost(string path, int max)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        var buffer = new byte[max + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        return total > max ? null : buffer.AsSpan(0, total).ToArray();
    }

    // A device, pipe or socket in the store's place (directly or through a link) is never opened: a pipe blocks, a
    // device reads without end.
    static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return true; // unknown: the bounded read still guards
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        int mode = buffer[StatxModeOffset] | (buffer[StatxModeOffset + 1] << 8);
        return (mode & 0xF000) == 0x8000;
    }

    const int AtFdCwd = -100;
    const uint StatxType = 1;
    // struct statx keeps stx_mode (a 16-bit field) at this offset on every Linux architecture.
    const int StatxModeOffset = 28;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "statx", SetLastError = false)]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    static extern int Statx(int dirfd, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    static void MoveAside(string path, string reason, string outcome)
    {
#pragma warning disable RS0030 // the name a person finds the kept file by; no game logic reads it
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Error($"Prefs: {path} could not be read ({reason}); kept it as {Path.GetFileName(aside)} and {outcome}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: {path} could not be read ({reason}) nor moved aside ({e.Message}); {outcome}.");
            Block($"{path} could not be moved aside, and saving would overwrite it");
        }
    }

    // {"format":1,"ints":{...},"floats":{...},"strings":{...}}; non-finite floats are written as strings.
    // The bytes stay valid until the next call (under _gate).
    static ReadOnlySpan<byte> Serialize(Dictionary<string, Entry> store)
    {
        var buffer = _serialized ??= new ArrayBufferWriter<byte>();
        buffer.ResetWrittenCount();
        var w = _serializer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        w.Reset(buffer);
        if (_sortedKeys is null || _sortedKeys.Length != store.Count)
        {
            _sortedKeys = [.. store.Keys];
            Array.Sort(_sortedKeys, StringComparer.Ordinal);
        }
        w.WriteStartObject();
        w.WriteNumber("format", Format);
        WriteSection(w, store, _sortedKeys, "ints", Kind.Int);
        WriteSection(w, store, _sortedKeys, "floats", Kind.Float);
        WriteSection(w, store, _sortedKeys, "strings", Kind.String);
        w.WriteEndObject();
        w.Flush();
        return buffer.WrittenSpan;
    }

    static string? _tempPath;

    // Every caller passes the loaded store's path.
    static string TempPath(string path) => _tempPath ??= path + ".tmp";

    static void WriteSection(Utf8JsonWriter w, Dictionary<string, Entry> store, string[] sortedKeys, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var k in sortedKeys)
        {
            var e = store[k];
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

    // Whole-file faults throw; a section or value of the wrong shape is left out and named in dropped.
    static void Parse(byte[] bytes, Dictionary<string, Entry> into, List<string> dropped)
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
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                dropped.Add($"the section \"{section.Name}\"");
                continue;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                if (ReadEntry(kind, p) is { } e) into[p.Name] = e;
                else dropped.Add($"{p.Name} ({Shorten(p.Value.GetRawText())})");
            }
        }
    }

    static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    static Entry? ReadEntry(Kind kind, JsonProperty p)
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
                return null;
        }
    }
}
