using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Raylib.Fonts;

/// <summary>A font file and, for a collection (.ttc), the index of the face inside it.</summary>
public readonly record struct FontFace(string path, int index = 0)
{
    /// <summary>The key texts name this face by: the path, with "#index" for a face of a collection other than the first.</summary>
    public string key => index == 0 ? path : path + "#" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The face a key names (see <see cref="key"/>).</summary>
    public static FontFace Parse(string key)
    {
        int hash = key.LastIndexOf('#');
        if (hash > 0 && int.TryParse(key.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i))
            return new FontFace(key[..hash], i);
        return new FontFace(key);
    }
}

/// <summary>
/// Finds installed fonts through fontconfig, by family, and reads a face's bytes for the rasteriser, which takes
/// single faces only: a face of a collection is copied out into a font file of its own.
/// </summary>
public static class SystemFonts
{
    // One fontconfig query per pattern and run. Queries for different patterns run side by side (each is a process of
    // its own); a second caller of the same pattern waits for the first one's answer.
    static readonly ConcurrentDictionary<string, Lazy<FontFace?>> _found = new(StringComparer.Ordinal);

    /// <summary>The installed face of a family (bold or regular), or null when fontconfig has none of that family.</summary>
    public static FontFace? FindFamily(string family, bool bold = false)
    {
        var pattern = family + (bold ? ":style=Bold" : "");
        return _found.GetOrAdd(pattern, static (p, f) => new Lazy<FontFace?>(() => Match(p, f)), family).Value;
    }

    /// <summary>The first family of a list that is installed.</summary>
    public static FontFace? FindFirst(bool bold, params string[] families)
    {
        foreach (var f in families)
            if (FindFamily(f, bold) is { } face) return face;
        return null;
    }

    // fc-match always answers with its best match, so the family it names is checked against the one asked for.
    static FontFace? Match(string pattern, string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}\n%{index}\n%{family}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var lines = p.StandardOutput.ReadToEnd().Split('\n');
            p.WaitForExit(5000);
            if (lines.Length < 3) return null;
            var file = lines[0].Trim();
            if (file.Length == 0 || !File.Exists(file)) return null;
            bool sameFamily = lines[2].Split(',').Any(f => string.Equals(f.Trim(), family, StringComparison.OrdinalIgnoreCase));
            if (!sameFamily) return null;
            int.TryParse(lines[1].Trim(), System.Globalization.CultureInfo.InvariantCulture, out int index);
            return new FontFace(file, Math.Max(0, index));
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// The bytes of a face as a single-face font file; null when the file is missing or is no font. The file is mapped,
    /// not read: a face of a collection (the CJK ones are about 20 MB, of which a face is 16) becomes a font file of
    /// its own by its table directory written over the collection's header in a private copy of the first page.
    /// </summary>
    public static FaceBytes? ReadFace(FontFace face)
    {
        try
        {
            // Only the header and, for a collection, the face's table directory are read here.
            var (size, kind, directory) = Reading<(long, FileKind, byte[]?)>(face.path, (size, read) =>
            {
                Span<byte> header = stackalloc byte[4];
                if (size < 12 || size > int.MaxValue || !read(0, header)) return (size, FileKind.None, null);
                if (BinaryPrimitives.ReadUInt32BigEndian(header) != CollectionTag) return (size, FileKind.Single, null);
                return (size, FileKind.Collection, FaceDirectory(face.index, size, read));
            });
            if (kind == FileKind.Single)
                return face.index != 0 ? null : FaceBytes.Map(face.path, size, default) ?? Copy(File.ReadAllBytes(face.path));
            if (directory is null) return null;
            // A directory that cannot go before every table of its face is copied out with them.
            if (TablesFrom(directory, directory.Length) && FaceBytes.Map(face.path, size, directory) is { } mapped) return mapped;
            return Reading(face.path, (_, read) => Copy(Extract(directory, read)));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    // Opens the file for reading at offsets, for as long as the function runs.
    static T Reading<T>(string path, Func<long, ReadAt, T> use)
    {
        using var file = File.OpenHandle(path);
        long size = RandomAccess.GetLength(file);
        bool Read(long at, Span<byte> into)
        {
            if (at < 0 || at > size - into.Length) return false;
            while (into.Length > 0)
            {
                int n = RandomAccess.Read(file, into, at);
                if (n <= 0) return false;
                into = into[n..];
                at += n;
            }
            return true;
        }
        return use(size, Read);
    }

    static FaceBytes? Copy(byte[]? bytes) => bytes is null ? null : FaceBytes.Of(bytes);

    // Whether every table of the directory starts at or after the offset (so the directory can be written before them).
    static bool TablesFrom(byte[] directory, long offset)
    {
        int tables = (directory.Length - 12) / 16;
        for (int t = 0; t < tables; t++)
            if (BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(12 + 16 * t + 8)) < offset) return false;
        return true;
    }

    enum FileKind { None, Single, Collection }

    const uint CollectionTag = 0x74746366; // 'ttcf'

    /// <summary>Fills the span with the file's bytes from the offset on; false when the file ends first.</summary>
    delegate bool ReadAt(long offset, Span<byte> into);

    /// <summary>
    /// The codepoints a face maps to a glyph (its cmap, formats 4 and 12); empty when the face has no readable map.
    /// The rasteriser is only ever asked for these: for a codepoint a face lacks it hands back a glyph record it never
    /// filled in.
    /// </summary>
    public static CodepointSet Codepoints(ReadOnlySpan<byte> face)
    {
        var set = new CodepointSet();
        if (face.IsEmpty) return set;
        try
        {
            var span = face;
            int cmap = TableOffset(span, 0x636D6170); // 'cmap'
            if (cmap < 0) return set;
            int count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
            int best = -1, bestRank = 0;
            for (int i = 0; i < count; i++)
            {
                var rec = span.Slice(cmap + 4 + 8 * i, 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
                int sub = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]));
                int format = BinaryPrimitives.ReadUInt16BigEndian(span[sub..]);
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
                if (rank > bestRank) { best = sub; bestRank = rank; }
            }
            if (best < 0) return set;
            if (bestRank == 2)
            {
                uint groups = BinaryPrimitives.ReadUInt32BigEndian(span[(best + 12)..]);
                for (int g = 0; g < groups; g++)
                {
                    var grp = span.Slice(best + 16 + 12 * g, 12);
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(grp), end = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                    uint glyph = BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
                    for (uint c = start; c <= end && c <= 0x10FFFF; c++)
                        if (glyph + (c - start) != 0) set.Add((int)c);
                }
                return set;
            }
            int segs = BinaryPrimitives.ReadUInt16BigEndian(span[(best + 6)..]) / 2;
            int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
            for (int i = 0; i < segs; i++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + 2 * i)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + 2 * i)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + 2 * i)..]);
                int rangeAt = ranges + 2 * i;
                int range = BinaryPrimitives.ReadUInt16BigEndian(span[rangeAt..]);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph = range == 0 ? (c + delta) & 0xFFFF
                        : BinaryPrimitives.ReadUInt16BigEndian(span[(rangeAt + range + 2 * (c - start))..]) is var g and not 0 ? (g + delta) & 0xFFFF : 0;
                    if (glyph != 0) set.Add(c);
                }
            }
        }
        catch (ArgumentOutOfRangeException) { }
        catch (OverflowException) { }
        return set;
    }

    static int TableOffset(ReadOnlySpan<byte> font, uint wanted)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int t = 0; t < tables; t++)
        {
            var rec = font.Slice(12 + 16 * t, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) == wanted) return checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]));
        }
        return -1;
    }

    /// <summary>A face read once per run: its bytes as a single face, the codepoints it has, its proportions.</summary>
    public sealed record LoadedFace(FaceBytes? data, CodepointSet codepoints, float scale, float shift);

    static readonly Dictionary<string, LoadedFace> _loaded = new();

    /// <summary>The face's bytes, codepoints and proportions, read on first use and shared by every font library.</summary>
    public static LoadedFace Load(FontFace face)
    {
        lock (_loaded)
        {
            if (_loaded.TryGetValue(face.key, out var known)) return known;
            var data = ReadFace(face);
            var bytes = data is null ? default : data.span;
            var (scale, shift) = Proportions(bytes);
            var loaded = new LoadedFace(data, Codepoints(bytes), scale, shift);
            _loaded[face.key] = loaded;
            return loaded;
        }
    }

    /// <summary>
    /// How a face's glyphs are scaled and shifted to match the Latin face's proportions. The rasteriser sizes a face so
    /// that its ascent-to-descent span is the font size, which draws faces with tall line metrics (the CJK ones)
    /// visibly smaller than Latin text of the same size and with their baseline elsewhere. Returns the scale and the
    /// shift down of the baseline, as a fraction of the font size (1 and 0 for a face that reads as Latin does).
    /// </summary>
    public static (float scale, float shift) Proportions(ReadOnlySpan<byte> face)
    {
        if (face.IsEmpty || !TryReadMetrics(face, out int unitsPerEm, out int ascent, out int descent)) return (1f, 0f);
        float span = ascent - descent;
        if (unitsPerEm <= 0 || span <= 0) return (1f, 0f);
        float scale = LatinEm * span / unitsPerEm;
        return (scale, LatinBaseline - LatinEm * ascent / unitsPerEm);
    }

    // DejaVu Sans: the em is 2048 of the 2384 units from ascent to descent, the baseline 1901 units below the top.
    const float LatinEm = 2048f / 2384f;
    const float LatinBaseline = 1901f / 2384f;

    static bool TryReadMetrics(ReadOnlySpan<byte> font, out int unitsPerEm, out int ascent, out int descent)
    {
        unitsPerEm = ascent = descent = 0;
        try
        {
            var span = font;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            int head = -1, hhea = -1;
            for (int t = 0; t < tables; t++)
            {
                var rec = span.Slice(12 + 16 * t, 16);
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
                int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]));
                if (tag == 0x68656164) head = offset; // 'head'
                else if (tag == 0x68686561) hhea = offset; // 'hhea'
            }
            if (head < 0 || hhea < 0) return false;
            unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
            ascent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
            descent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
            return true;
        }
        catch (ArgumentOutOfRangeException) { return false; }
        catch (OverflowException) { return false; }
    }

    /// <summary>Copies face <paramref name="index"/> of a font collection into a font file of its own.</summary>
    internal static byte[]? ExtractFromCollection(byte[] ttc, int index)
    {
        bool Read(long at, Span<byte> into)
        {
            if (at < 0 || at > ttc.Length - into.Length) return false;
            ttc.AsSpan((int)at, into.Length).CopyTo(into);
            return true;
        }
        var directory = FaceDirectory(index, ttc.Length, Read);
        return directory is null ? null : Extract(directory, Read);
    }

    // The table directory of face index of a collection of size bytes, as in the file (table offsets count from the
    // start of the file); null when a table is said to lie past the end, before anything is allocated for it.
    static byte[]? FaceDirectory(int index, long size, ReadAt read)
    {
        Span<byte> word = stackalloc byte[4];
        if (!read(8, word)) return null;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(word);
        if (index < 0 || index >= count || !read(12 + 4L * index, word)) return null;
        long offset = BinaryPrimitives.ReadUInt32BigEndian(word);
        Span<byte> face = stackalloc byte[12];
        if (!read(offset, face)) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        var directory = new byte[12 + 16 * tables];
        if (!read(offset, directory)) return null;
        for (int t = 0; t < tables; t++)
        {
            long from = BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(12 + 16 * t + 8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(12 + 16 * t + 12));
            if (from + length > size) return null;
        }
        return directory;
    }

    // The face's table directory with each table placed after it, 4-byte aligned, and its offset moved there.
    static byte[]? Extract(byte[] directory, ReadAt read)
    {
        try
        {
            int tables = (directory.Length - 12) / 16;
            long total = directory.Length;
            for (int t = 0; t < tables; t++)
                total += (BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(12 + 16 * t + 12)) + 3) & ~3u;
            var result = new byte[checked((int)total)];
            directory.CopyTo(result, 0);
            int at = directory.Length;
            for (int t = 0; t < tables; t++)
            {
                var rec = result.AsSpan(12 + 16 * t, 16);
                long from = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
                if (!read(from, result.AsSpan(at, length))) return null;
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
                at += (length + 3) & ~3;
            }
            return result;
        }
        catch (OverflowException) { return null; }
    }
}
