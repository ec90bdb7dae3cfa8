/*
 * Converts a MapData tree to JSON text and back. Writing goes from map to tiles to objects, all
 * appending to one shared StringBuilder. Reading parses the whole text into a JsonDocument first,
 * then fills new records by matching property names, with ReadList checking each array and passing
 * its entries to ReadTile or ReadObject. A value of the wrong kind ends the read with a
 * JsonException built by Fault, so no half-filled map is returned. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vantle;

/// <summary>
/// The map text format. The writer is exact (fixed key order, no white space) so that a map written back equals the
/// file it came from; the reader is tolerant of key order, unknown keys and missing keys, and strict about the rest.
/// </summary>
internal static class MapJson
{
    public static string Write(MapData map)
    {
        // The capacity is only a starting guess, 1536 characters for 10 tiles; the builder grows
        // when the text is longer.
        var sb = new StringBuilder(256 + map.tileDataList.Count * 128);
        sb.Append("{\"tileDataList\":[");
        for (int i = 0; i < map.tileDataList.Count; i++)
        {
            if (i > 0) sb.Append(',');
            WriteTile(sb, map.tileDataList[i]);
        }
        sb.Append("],\"customData\":");
        WriteString(sb, map.customData);
        sb.Append('}');
        return sb.ToString();
    }

    static void WriteTile(StringBuilder sb, MapTileData? tile)
    {
        // A null entry is written as a default tile, because the reader refuses null entries and
        // skipping it would shift the index of the tiles behind it. The map's own list is not
        // changed.
        tile ??= new MapTileData();
        sb.Append("{\"templateType\":").Append(tile.templateType.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"templateIndex\":").Append(tile.templateIndex.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"templateName\":");
        WriteString(sb, tile.templateName);
        sb.Append(",\"customData\":");
        WriteString(sb, tile.customData);
        sb.Append(",\"objectList\":[");
        var objects = tile.objectList;
        // The null test sits in the loop condition, so a missing list is written as an empty
        // array.
        for (int i = 0; objects is not null && i < objects.Count; i++)
        {
            if (i > 0) sb.Append(',');
            WriteObject(sb, objects[i]);
        }
        sb.Append("]}");
    }

    static void WriteObject(StringBuilder sb, MapObjectData? obj)
    {
        obj ??= new MapObjectData();
        sb.Append("{\"row\":").Append(obj.row.ToString(CultureInfo.InvariantCulture));
        // Written as its number, so Middle gives 4; a number without a name in the enum is also
        // written unchanged.
        sb.Append(",\"anchor\":").Append(((int)obj.anchor).ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"templateType\":").Append(obj.templateType.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"templateIndex\":").Append(obj.templateIndex.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"templateName\":");
        WriteString(sb, obj.templateName);
        sb.Append(",\"customData\":");
        WriteString(sb, obj.customData);
        sb.Append('}');
    }

    // Quotes, backslashes and control characters escaped; everything else as it is.
    static void WriteString(StringBuilder sb, string? s)
    {
        // Null and empty strings both give just the two quotes, so a null string comes back as an
        // empty one.
        sb.Append('"');
        if (s is not null)
        {
            foreach (var c in s)
            {
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default:
                        if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        else sb.Append(c);
                        break;
                }
            }
        }
        sb.Append('"');
    }

    public static MapData Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // Rethrown with a plainer message; the parser's own message is kept in the text and
            // its exception as the inner one.
            throw new JsonException("The map text is not valid JSON: " + e.Message, e);
        }
        // The elements can be read only until the document is disposed, so the whole map is built
        // inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault("the map", "a JSON object", root);
            var map = new MapData();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "tileDataList": ReadList(p.Value, "tileDataList", map.tileDataList, ReadTile); break;
                    case "customData": map.customData = ReadString(p.Value, "customData", map.customData); break;
                }
            }
            return map;
        }
    }

    /// <summary>
    /// Needs a JSON object, which ReadList has already checked. A repeated number key takes its
    /// last value.
    /// </summary>
    static MapTileData ReadTile(JsonElement e)
    {
        var tile = new MapTileData();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "templateType": tile.templateType = ReadInt(p.Value, "templateType"); break;
                case "templateIndex": tile.templateIndex = ReadInt(p.Value, "templateIndex"); break;
                case "templateName": tile.templateName = ReadString(p.Value, "templateName", tile.templateName); break;
                case "customData": tile.customData = ReadString(p.Value, "customData", tile.customData); break;
                case "objectList": ReadList(p.Value, "objectList", tile.objectList, ReadObject); break;
            }
        }
        return tile;
    }

    static MapObjectData ReadObject(JsonElement e)
    {
        var obj = new MapObjectData();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "row": obj.row = ReadInt(p.Value, "row"); break;
                // The cast checks no range; RunMapTile.GetAnchorPosition gives numbers outside 0
                // to 8 a zero offset.
                case "anchor": obj.anchor = (Anchor)ReadInt(p.Value, "anchor"); break;
                case "templateType": obj.templateType = ReadInt(p.Value, "templateType"); break;
                case "templateIndex": obj.templateIndex = ReadInt(p.Value, "templateIndex"); break;
                case "templateName": obj.templateName = ReadString(p.Value, "templateName", obj.templateName); break;
                case "customData": obj.customData = ReadString(p.Value, "customData", obj.customData); break;
            }
        }
        return obj;
    }

    // A null list is a missing one; a later duplicate key replaces the earlier list.
    static void ReadList<T>(JsonElement e, string key, List<T> into, Func<JsonElement, T> read)
    {
        if (e.ValueKind == JsonValueKind.Null) return;
        if (e.ValueKind != JsonValueKind.Array) throw Fault(key, "an array", e);
        // Fills the record's own list in place, so entries keep their order in the text.
        into.Clear();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw Fault("an entry of " + key, "an object", item);
            into.Add(read(item));
        }
    }

    static int ReadInt(JsonElement e, string key)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 or 2147483648, which then end in the same fault.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v)) throw Fault(key, "a 32-bit integer", e);
        return v;
    }

    /// <summary>
    /// The fallback is the field's present value, so a JSON null acts like a missing key.
    /// </summary>
    static string? ReadString(JsonElement e, string key, string? fallback) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => fallback,
        _ => throw Fault(key, "a string", e),
    };

    static JsonException Fault(string what, string expected, JsonElement found)
    {
        // The raw text may be a whole nested list, so the message quotes at most its first 40
        // characters.
        var text = found.GetRawText();
        if (text.Length > 40) text = text[..40] + "...";
        return new JsonException($"The map text is not a map: {what} must be {expected}, found {text}");
    }
}
