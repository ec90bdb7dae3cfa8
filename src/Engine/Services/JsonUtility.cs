/*
 * Turns records into JSON text and back by walking cached type descriptions. Both directions start
 * at Describe, which on first use has Build and KindOf reflect over a type and keeps its kind,
 * fields, channels and element type in a shared dictionary. ToJson then follows that description
 * through WriteValue, while the reading methods let Parse check the text and fill objects through
 * ReadValue and ReadRecordInto, which call each other for nested records. A dotted path goes down
 * both walks so that a warning or exception can name the field. The writing and reading switches
 * must agree on each kind, so a new one needs a branch in KindOf and a case in both.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads and writes plain records as JSON objects: the public instance fields (not read-only, not [NonSerialized]) of
/// a class or struct, in declaration order. Field types: numbers, bool, string, enums (written as their integer),
/// vectors, quaternions and colours (as objects of their lower-case channels), arrays and lists of those, and nested
/// plain classes and structs of the program (no [Serializable] mark needed); engine types (scene objects, components,
/// assets), delegates, interfaces and other collections are skipped. An unset string is written as "", an unset
/// list or array as [], an unset nested record as a record with its defaults. Reading keeps a field whose key is missing
/// at its default and ignores unknown keys. The top level must be an object on both sides; a text that is not JSON, or
/// whose values do not fit the fields, throws <see cref="ArgumentException"/> naming the field.
/// </summary>
public static class JsonUtility
{
    /// <summary>Records nested deeper than this are not written, so a record that holds its own type cannot recurse for ever.</summary>
    public const int MaxDepth = 10;

    /// <summary>
    /// KindOf chooses the kind; WriteValue and ReadValue switch on it. Build drops fields of kind
    /// Skip, so neither walk meets one inside a record.
    /// </summary>
    enum Kind { Skip, Bool, Integer, Float, Double, String, Enum, Channels, Record, Array, List }

    /// <summary>
    /// The info describes the declared type of the field, not the object it holds: a subclass
    /// instance in a base-typed field is written with the fields of the base type alone.
    /// </summary>
    sealed record FieldInfoEx(FieldInfo field, TypeInfoEx info);

    /// <summary>
    /// One description is shared by all uses of a type through the cache, so nothing may change it
    /// once Build has finished.
    /// </summary>
    sealed class TypeInfoEx
    {
        public required Type type;
        public required Kind kind;
        // For Channels: the channel names and their fields; for Record: the serialised fields.
        public string[] channels = [];
        /// <summary>
        /// Runs parallel to channels: index i in both arrays is the same channel.
        /// </summary>
        public FieldInfo[] channelFields = [];
        public FieldInfoEx[] fields = [];
        /// <summary>
        /// Set for arrays and lists, and null for the other kinds.
        /// </summary>
        public TypeInfoEx? element;
    }

    /// <summary>
    /// Keeps reflection to the first use of a type. Build also relies on it to end the recursion
    /// for types that contain themselves.
    /// </summary>
    static readonly ConcurrentDictionary<Type, TypeInfoEx> _types = new();

    static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };
    static readonly JsonWriterOptions Pretty = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true, Indented = true };

    /// <summary>The JSON object text of a record; "" for null. Throws for a value that is not a record (a number, a string, an array).</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj is null) return "";
        // The top level goes by the runtime type, so a subclass passed as object is written with
        // its own fields too.
        var info = Describe(obj.GetType());
        if (info.kind is not (Kind.Record or Kind.Channels))
            throw new ArgumentException($"JsonUtility writes records at the top level, not a {obj.GetType().Name}.", nameof(obj));
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer holds back output until it is flushed; the end of this block disposes it,
        // which must happen before the buffer is read below.
        using (var w = new Utf8JsonWriter(buffer, prettyPrint ? Pretty : Compact))
            WriteValue(w, info, obj, 0, obj.GetType().Name);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A new T read from a JSON object text.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>A new record of the type read from a JSON object text.</summary>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var info = Describe(type);
        if (info.kind is not (Kind.Record or Kind.Channels))
            throw new ArgumentException($"JsonUtility reads records at the top level, not a {type.Name}.", nameof(type));
        // The document may be disposed on return, because ReadValue builds strings, numbers and
        // objects of their own and keeps no JsonElement in the result.
        using var doc = Parse(json);
        return ReadValue(doc.RootElement, info, null, type.Name)!;
    }

    /// <summary>Reads a JSON object text into an existing record: fields named in the text change, the others stay.</summary>
    public static void FromJsonOverwrite(string json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        var type = objectToOverwrite.GetType();
        var info = Describe(type);
        // A struct arrives here boxed, so changes would land in the box and the caller's variable
        // would stay as it was. That is why only classes are accepted.
        if (info.kind != Kind.Record || type.IsValueType)
            throw new ArgumentException($"JsonUtility overwrites class records, not a {type.Name}.", nameof(objectToOverwrite));
        using var doc = Parse(json);
        // Fields are set one by one as they are read. If a later value throws, the earlier ones
        // have already changed.
        ReadRecordInto(doc.RootElement, info, objectToOverwrite, type.Name);
    }

    /// <summary>
    /// Returns a document whose root is an object and which the caller must dispose. Null, blank,
    /// malformed and non-object texts all end in ArgumentException.
    /// </summary>
    static JsonDocument Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException("JSON parse error: the text is empty.", nameof(json));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new ArgumentException("JSON parse error: " + e.Message, nameof(json), e); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // Copied first, since the root element cannot be read once the document is disposed.
            var kind = doc.RootElement.ValueKind;
            doc.Dispose();
            throw new ArgumentException($"JSON must be an object at the top level, not {Describe(kind)}.", nameof(json));
        }
        return doc;
    }

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    // --- type description ---

    static TypeInfoEx Describe(Type type) => _types.GetOrAdd(type, Build);

    /// <summary>
    /// The names must match the public fields exactly, as Build looks them up with GetField, which
    /// is case-sensitive. The JSON keys are their lower-case forms, so X is written as "x".
    /// </summary>
    static readonly (Type type, string[] names)[] ChannelTypes =
    [
        (typeof(Vector2), ["X", "Y"]),
        (typeof(Vector3), ["X", "Y", "Z"]),
        (typeof(Vector4), ["X", "Y", "Z", "W"]),
        (typeof(Quaternion), ["X", "Y", "Z", "W"]),
        (typeof(Color), ["r", "g", "b", "a"]),
        (typeof(Color32), ["r", "g", "b", "a"]),
    ];

    /// <summary>
    /// Runs when the cache has no entry for the type. It calls Describe for element and field
    /// types, so describing one record also describes the records it can reach.
    /// </summary>
    static TypeInfoEx Build(Type type)
    {
        foreach (var (t, names) in ChannelTypes)
            if (t == type)
                return new TypeInfoEx
                {
                    type = type, kind = Kind.Channels,
                    channels = names.Select(n => n.ToLowerInvariant()).ToArray(),
                    channelFields = names.Select(n => type.GetField(n)!).ToArray(),
                };

        var kind = KindOf(type, out var elementType);
        var info = new TypeInfoEx { type = type, kind = kind };
        if (elementType is not null) info.element = Describe(elementType);
        if (kind == Kind.Record)
        {
            // Describe fields lazily through the cache: a record may hold its own type.
            _types.TryAdd(type, info);
            // The info is in the cache by now, so for a class Node with a field of type Node or
            // List<Node>, the inner Describe finds it instead of building without end.
            var list = new List<FieldInfoEx>();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                var fk = KindOf(f.FieldType, out var fe);
                if (fk == Kind.Skip) continue;
                // Looks one level into the element type: int[] stays, while int[][],
                // List<List<int>> and List<DateTime> are left out, as their elements are a
                // collection or a skipped type.
                if (fk is Kind.Array or Kind.List && KindOf(fe!, out _) is Kind.Skip or Kind.Array or Kind.List) continue;
                list.Add(new FieldInfoEx(f, Describe(f.FieldType)));
            }
            // A field that refers back to this type received the info while this array was still
            // empty; assigning it here completes that same object.
            info.fields = list.ToArray();
        }
        return info;
    }

    /// <summary>
    /// Classifies a type without touching the cache; element is set for one-dimensional arrays and
    /// lists. The order of the tests matters: string and List&lt;&gt; are enumerable, and an enum
    /// such as DayOfWeek lives in the runtime assembly, so each must be recognised before the
    /// exclusions further down would skip it.
    /// </summary>
    static Kind KindOf(Type t, out Type? element)
    {
        element = null;
        if (t == typeof(bool)) return Kind.Bool;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte)) return Kind.Integer;
        if (t == typeof(float)) return Kind.Float;
        if (t == typeof(double)) return Kind.Double;
        if (t == typeof(string)) return Kind.String;
        if (t.IsEnum) return Kind.Enum;
        foreach (var (ct, _) in ChannelTypes) if (ct == t) return Kind.Channels;
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) return Kind.Skip;
            element = t.GetElementType();
            return Kind.Array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            return Kind.List;
        }
        // The numeric types and bool have returned by now, so the primitives caught here are those
        // left over, such as char and nint.
        if (t.IsPrimitive || t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef || t.ContainsGenericParameters
            || typeof(Delegate).IsAssignableFrom(t) || typeof(IAsset).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t)
            || t == typeof(object) || t == typeof(decimal) || t == typeof(char) || Nullable.GetUnderlyingType(t) is not null)
            return Kind.Skip;
        // Engine and runtime types (scene objects, meshes, textures, dates) are references or machinery, not record data.
        if (t.Assembly == typeof(JsonUtility).Assembly || t.Assembly == typeof(object).Assembly) return Kind.Skip;
        // What remains is a concrete class or struct from outside the engine and core runtime
        // assemblies.
        return Kind.Record;
    }

    /// <summary>
    /// A parameterless constructor of any visibility is run, so field initialisers give the
    /// defaults. A class without one is created with no constructor or initialiser run, which
    /// leaves its fields zero or null.
    /// </summary>
    static object NewRecord(Type type) =>
        type.IsValueType ? Activator.CreateInstance(type)!
        : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor ? ctor.Invoke(null)
        : RuntimeHelpers.GetUninitializedObject(type);

    // --- writing ---

    static void WriteValue(Utf8JsonWriter w, TypeInfoEx info, object? value, int depth, string path)
    {
        switch (info.kind)
        {
            case Kind.Bool: w.WriteBooleanValue(value is true); break;
            case Kind.Integer:
                // Convert.ToInt64 throws above long.MaxValue, so ulong has its own path to cover
                // values up to 18446744073709551615.
                if (value is ulong u) w.WriteNumberValue(u);
                else w.WriteNumberValue(Convert.ToInt64(value ?? 0, CultureInfo.InvariantCulture));
                break;
            case Kind.Float: WriteReal(w, value is float single ? single : 0f, true); break;
            case Kind.Double: WriteReal(w, value is double d ? d : 0d, false); break;
            case Kind.String: w.WriteStringValue((string?)value ?? ""); break;
            case Kind.Enum:
                w.WriteNumberValue(Convert.ToInt64(value ?? Activator.CreateInstance(info.type)!, CultureInfo.InvariantCulture));
                break;
            case Kind.Channels:
                w.WriteStartObject();
                value ??= Activator.CreateInstance(info.type)!;
                for (int i = 0; i < info.channels.Length; i++)
                {
                    w.WritePropertyName(info.channels[i]);
                    var c = info.channelFields[i].GetValue(value);
                    if (c is float cf) WriteReal(w, cf, true);
                    else w.WriteNumberValue(Convert.ToInt64(c, CultureInfo.InvariantCulture));
                }
                w.WriteEndObject();
                break;
            case Kind.Array:
            case Kind.List:
                w.WriteStartArray();
                // A null array or list fails this test and leaves an empty []. Items keep the
                // depth of their list, so a list adds no level of its own.
                if (value is IList items)
                    foreach (var item in items) WriteValue(w, info.element!, item, depth, path);
                w.WriteEndArray();
                break;
            case Kind.Record:
                w.WriteStartObject();
                // A null record is written out with its defaults. A null field of the record's own
                // type therefore expands again at each level until the depth limit stops it.
                value ??= NewRecord(info.type);
                foreach (var f in info.fields)
                {
                    var fieldPath = path + "." + f.field.Name;
                    // Only fields that lead to another record count against the limit; numbers,
                    // strings, vectors and lists of them are still written at the deepest level.
                    bool nested = f.info.kind == Kind.Record || (f.info.kind is Kind.Array or Kind.List && f.info.element!.kind == Kind.Record);
                    // The top record has depth 0, so records appear at depths 0 to 9, ten levels
                    // in all. At depth 9 the test is 10 >= 10 and the key is left out, so reading
                    // keeps the default there.
                    if (nested && depth + 1 >= MaxDepth)
                    {
                        Log.Warning($"Serialization depth limit {MaxDepth} exceeded at '{fieldPath}'. There may be an object composition cycle in one or more of your serialized classes.");
                        continue;
                    }
                    w.WritePropertyName(f.field.Name);
                    WriteValue(w, f.info, f.field.GetValue(value), depth + 1, fieldPath);
                }
                w.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities, so they become strings that ReadReal accepts.
    /// A float is narrowed again before formatting to get its own shortest text: 0.1f gives 0.1,
    /// where its double value would give 0.10000000149011612.
    /// </summary>
    static void WriteReal(Utf8JsonWriter w, double v, bool single)
    {
        if (double.IsNaN(v)) w.WriteStringValue("NaN");
        else if (double.IsPositiveInfinity(v)) w.WriteStringValue("Infinity");
        else if (double.IsNegativeInfinity(v)) w.WriteStringValue("-Infinity");
        else w.WriteRawValue(single ? ((float)v).ToString("R", CultureInfo.InvariantCulture) : v.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
    }

    // --- reading ---

    static object? ReadValue(JsonElement e, TypeInfoEx info, object? existing, string path)
    {
        // Returns a boxed value of exactly the described type, ready for SetValue or a list. The
        // existing argument is a record to fill in place, or null to start anew. MaxDepth plays no
        // part here; nesting is bounded by the parser's own default limit.
        switch (info.kind)
        {
            case Kind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(path, "true or false", e),
                };
            case Kind.Integer:
                return ReadInteger(e, info.type, path);
            case Kind.Float:
                return (float)ReadReal(e, path);
            case Kind.Double:
                return ReadReal(e, path);
            case Kind.String:
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw Mismatch(path, "a string", e),
                };
            case Kind.Enum:
                // Names must match in case. A string that does not parse falls through to
                // ReadInteger, which throws, while a number is accepted even if the enum defines
                // no member for it.
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(info.type, e.GetString(), false, out var named)) return named;
                return Enum.ToObject(info.type, ReadInteger(e, Enum.GetUnderlyingType(info.type), path));
            case Kind.Channels:
                {
                    if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", e);
                    // The struct stays boxed while its channels are set, so each SetValue changes
                    // this one object and not a copy. A channel missing from the text keeps its
                    // starting value.
                    object boxed = existing ?? Activator.CreateInstance(info.type)!;
                    for (int i = 0; i < info.channels.Length; i++)
                    {
                        if (!e.TryGetProperty(info.channels[i], out var c)) continue;
                        var ft = info.channelFields[i].FieldType;
                        var v = ft == typeof(float) ? (float)ReadReal(c, path + "." + info.channels[i]) : ReadInteger(c, ft, path + "." + info.channels[i]);
                        info.channelFields[i].SetValue(boxed, v);
                    }
                    return boxed;
                }
            case Kind.Array:
            case Kind.List:
                {
                    // An explicit null gives an empty collection, matching how an unset one is
                    // written.
                    if (e.ValueKind == JsonValueKind.Null) return info.kind == Kind.Array ? Array.CreateInstance(info.element!.type, 0) : Activator.CreateInstance(info.type);
                    if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, "an array", e);
                    int n = e.GetArrayLength();
                    IList list = info.kind == Kind.Array ? Array.CreateInstance(info.element!.type, n) : (IList)Activator.CreateInstance(info.type)!;
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        var v = ReadValue(item, info.element!, null, $"{path}[{i}]");
                        // An array already has its full length and cannot grow, so items go in by
                        // index; a list starts empty and must be added to.
                        if (info.kind == Kind.Array) list[i] = v;
                        else list.Add(v);
                        i++;
                    }
                    return list;
                }
            case Kind.Record:
                {
                    // An explicit null replaces the record with a fresh one, even where an
                    // existing record was passed; a missing key leaves it alone.
                    if (e.ValueKind == JsonValueKind.Null) return NewRecord(info.type);
                    if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", e);
                    var record = existing ?? NewRecord(info.type);
                    ReadRecordInto(e, info, record, path);
                    return record;
                }
            default:
                return null;
        }
    }

    /// <summary>
    /// Fills the record in place. A struct must come in boxed, so that the caller sees the changes
    /// in the same box.
    /// </summary>
    static void ReadRecordInto(JsonElement e, TypeInfoEx info, object record, string path)
    {
        foreach (var f in info.fields)
        {
            // Keys match the field name exactly, including case; if a key appears twice, the last
            // one counts.
            if (!e.TryGetProperty(f.field.Name, out var value)) continue;
            // A nested class object is passed on and merged, so its unnamed fields survive.
            // Structs, vectors and lists are built anew: reading {"pos":{"x":5}} over a Vector3
            // field pos of (1, 2, 3) gives (5, 0, 0).
            var current = f.info.kind is Kind.Record && !f.info.type.IsValueType ? f.field.GetValue(record) : null;
            f.field.SetValue(record, ReadValue(value, f.info, current, path + "." + f.field.Name));
        }
    }

    /// <summary>
    /// Returns the number boxed as exactly the given type, which reflection needs when setting a
    /// field. Decimal is the common middle form because it holds the full long and ulong ranges
    /// without rounding, as double cannot.
    /// </summary>
    static object ReadInteger(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch(path, "a whole number", e);
        decimal d;
        if (e.TryGetInt64(out var l)) d = l;
        else if (e.TryGetUInt64(out var ul)) d = ul;
        else if (e.TryGetDouble(out var dbl) && dbl == Math.Floor(dbl) && Math.Abs(dbl) < 7.9e28) d = (decimal)dbl;
        else throw Mismatch(path, "a whole number", e);
        if (d != decimal.Truncate(d)) throw Mismatch(path, "a whole number", e);
        // The range check is left to the conversion: 300 for a byte overflows and is reported with
        // its path.
        try { return Convert.ChangeType(d, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new ArgumentException($"JSON value {e.GetRawText()} at '{path}' does not fit a {type.Name}."); }
    }

    static double ReadReal(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        // Only these three spellings, the ones WriteReal produces, are accepted; any other string,
        // even "1.5", leaves the switch and is reported as a mismatch.
        if (e.ValueKind == JsonValueKind.String)
            switch (e.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        throw Mismatch(path, "a number", e);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// within a switch.
    /// </summary>
    static ArgumentException Mismatch(string path, string expected, JsonElement e) =>
        new($"JSON value at '{path}' should be {expected}, not {Describe(e.ValueKind)} ({Shorten(e.GetRawText())}).");

    /// <summary>
    /// Keeps a large value from flooding the message: 40 characters pass whole, while 50 become the
    /// first 40 and three dots.
    /// </summary>
    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
