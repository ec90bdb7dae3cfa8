/*
 * Checks how SystemFonts finds font files, reads their codepoints and proportions, and takes one
 * face out of a collection, with Scripts choosing the Latin and kana faces. No window is needed,
 * but DejaVu Sans, NanumGothic and a kana font must be installed. The collection tests build their
 * own input: Collection joins two DejaVu files into one byte array, which is read from memory with
 * ExtractFromCollection or from a temporary file with ReadFace. Tables then breaks the result down
 * by tag, so faces laid out differently can still be compared.
 */
using System.Buffers.Binary;
using Engine.Raylib.Fonts;

namespace Engine.Raylib.Tests.Fonts;

/// <summary>Reading font files without the rasteriser: the faces per script, the codepoints a face has, collections.</summary>
public sealed class SystemFontsTests
{
    public static TheoryData<string, bool, string, string> Faces => new()
    {
        // family, bold, a character it has, one it lacks
        { "DejaVu Sans", false, "A", "日" },
        { "DejaVu Sans", true, "é", "가" },
        { "NanumGothic", false, "가", "\U00010000" },
        { "NanumGothic", true, "힣", "\U00010000" },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void A_face_is_found_by_family_and_knows_its_characters(string family, bool bold, string has, string lacks)
    {
        var face = SystemFonts.FindFamily(family, bold);
        Assert.NotNull(face);
        var loaded = SystemFonts.Load(face!.Value);
        // ConvertToUtf32 joins a surrogate pair, so "\U00010000" is looked up as the single
        // codepoint 0x10000.
        Assert.Contains(char.ConvertToUtf32(has, 0), loaded.codepoints);
        Assert.DoesNotContain(char.ConvertToUtf32(lacks, 0), loaded.codepoints);
        // The file name must contain "Bold" exactly when bold was asked for, which catches a
        // regular face returned for a bold request and the reverse.
        Assert.Equal(bold, Path.GetFileName(face.Value.path).Contains("Bold", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_family_that_is_not_installed_is_not_answered_with_another()
    {
        Assert.Null(SystemFonts.FindFamily("No Such Family Anywhere"));
        // Kana and kanji always have a face of their own (Noto Sans CJK JP).
        var kana = Scripts.KanaFace(bold: false);
        Assert.NotNull(kana);
        Assert.Contains('あ', SystemFonts.Load(kana!.Value).codepoints);
    }

    [Fact]
    public void The_latin_face_keeps_its_proportions_and_a_taller_face_is_scaled_to_them()
    {
        var latin = SystemFonts.Load(Scripts.LatinFace(false)!.Value);
        Assert.Equal(1f, latin.scale, 2);
        Assert.Equal(0f, latin.shift, 2);
        var kana = SystemFonts.Load(Scripts.KanaFace(false)!.Value);
        Assert.InRange(kana.scale, 0.8f, 1.4f);
    }

    [Fact]
    public void A_face_of_a_collection_is_copied_out_table_for_table()
    {
        var regular = File.ReadAllBytes(SystemFonts.FindFamily("DejaVu Sans")!.Value.path);
        var bold = File.ReadAllBytes(SystemFonts.FindFamily("DejaVu Sans", bold: true)!.Value.path);
        var ttc = Collection(regular, bold);
        var second = SystemFonts.ExtractFromCollection(ttc, 1);
        Assert.NotNull(second);
        Assert.Equal(Tables(bold), Tables(second!));
        Assert.Equal(SystemFonts.Codepoints(bold), SystemFonts.Codepoints(second));
        Assert.Equal(Tables(regular), Tables(SystemFonts.ExtractFromCollection(ttc, 0)!));
        Assert.Null(SystemFonts.ExtractFromCollection(ttc, 2));
        // Forty bytes hold the 20-byte collection header and the start of the first directory; the
        // second directory begins later, so face 1 cannot be read.
        Assert.Null(SystemFonts.ExtractFromCollection(ttc[..40], 1));
    }

    [Fact]
    public void A_face_read_from_a_collection_file_is_the_face_copied_out_of_its_bytes_and_a_broken_file_gives_none()
    {
        var regular = File.ReadAllBytes(SystemFonts.FindFamily("DejaVu Sans")!.Value.path);
        var bold = File.ReadAllBytes(SystemFonts.FindFamily("DejaVu Sans", bold: true)!.Value.path);
        var ttc = Collection(regular, bold);
        var dir = Directory.CreateTempSubdirectory("pushpop-fonts-");
        try
        {
            string Write(string name, byte[] bytes)
            {
                var path = Path.Combine(dir.FullName, name);
                File.WriteAllBytes(path, bytes);
                return path;
            }
            // Mapped, a face is laid out otherwise than a copy, but holds the same tables and characters.
            var whole = Write("two.ttc", ttc);
            var mappedFirst = SystemFonts.ReadFace(new FontFace(whole, 0))!.span.ToArray();
            var mappedSecond = SystemFonts.ReadFace(new FontFace(whole, 1))!.span.ToArray();
            Assert.Equal(Tables(regular), Tables(mappedFirst));
            Assert.Equal(Tables(bold), Tables(mappedSecond));
            Assert.Equal(SystemFonts.Codepoints(bold), SystemFonts.Codepoints(mappedSecond));
            Assert.Equal(SystemFonts.Proportions(bold), SystemFonts.Proportions(mappedSecond));
            Assert.Null(SystemFonts.ReadFace(new FontFace(whole, 2)));
            // The file is left as it was.
            Assert.Equal(ttc, File.ReadAllBytes(whole));

            // The second face's last table said to run past the end of the file.
            var overlong = (byte[])ttc.Clone();
            // The face offsets follow the 12-byte collection header, four bytes each, so the
            // second is at 16. Within a face the table count is at 4 and the 16-byte records start
            // at 12, with the length in a record's last four bytes.
            int second = (int)BinaryPrimitives.ReadUInt32BigEndian(overlong.AsSpan(16));
            int tables = BinaryPrimitives.ReadUInt16BigEndian(overlong.AsSpan(second + 4));
            BinaryPrimitives.WriteUInt32BigEndian(overlong.AsSpan(second + 12 + 16 * (tables - 1) + 12), 0x7FFF0000u);
            var broken = Write("overlong.ttc", overlong);
            Assert.Null(SystemFonts.ReadFace(new FontFace(broken, 1)));
            // Only a record of the second face was changed, so the first must still load.
            Assert.NotNull(SystemFonts.ReadFace(new FontFace(broken, 0)));
            // Collection writes the second face's tables last, so half the file lacks at least the
            // end of them.
            Assert.Null(SystemFonts.ReadFace(new FontFace(Write("cut.ttc", ttc[..(ttc.Length / 2)]), 1)));
            // The first directory starts at byte 20 and its records at 32, so a cut at 40 falls
            // inside the first record.
            Assert.Null(SystemFonts.ReadFace(new FontFace(Write("header.ttc", ttc[..40]), 0)));
            Assert.Null(SystemFonts.ReadFace(new FontFace(Path.Combine(dir.FullName, "missing.ttc"), 0)));
            // A plain font file counts as holding one face: index 0 gives its bytes unchanged and
            // index 1 gives null.
            Assert.Equal(regular, SystemFonts.ReadFace(new FontFace(Write("one.ttf", regular), 0))!.span.ToArray());
            Assert.Null(SystemFonts.ReadFace(new FontFace(Write("one-of-one.ttf", regular), 1)));
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>Each table of a font by tag, as bytes.</summary>
    static Dictionary<string, string> Tables(byte[] font)
    {
        var result = new Dictionary<string, string>();
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < n; t++)
        {
            // A record is 16 bytes: tag at 0, checksum at 4, offset at 8 and length at 12, the
            // numbers big-endian.
            var rec = font.AsSpan(12 + 16 * t, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // Hex text makes two dictionaries compare by content. The offset is left out because
            // it differs between layouts.
            result[tag] = Convert.ToHexString(font.AsSpan(offset, length));
        }
        return result;
    }

    /// <summary>A font collection of two faces, each table placed after the headers with its offset moved.</summary>
    static byte[] Collection(byte[] a, byte[] b)
    {
        // The collection header takes 12 bytes and its two offsets 8, then comes a directory per
        // face. With 10 and 12 tables that is 20 + 172 + 204 = 396 bytes, and the second directory
        // starts at 192.
        int headers = 12 + 8 + (12 + 16 * Count(a)) + (12 + 16 * Count(b));
        // Zeros hold the place of the headers, so output.Count is already a table's offset in the
        // finished file. The headers themselves are filled in buf, a separate copy.
        var output = new List<byte>(new byte[headers]);
        var buf = output.ToArray();
        void Header(byte[] font, int at)
        {
            int n = Count(font);
            font.AsSpan(0, 12 + 16 * n).CopyTo(buf.AsSpan(at));
            for (int t = 0; t < n; t++)
            {
                var rec = buf.AsSpan(at + 12 + 16 * t, 16);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                // The offset must be taken before the table is appended, since that is where it
                // will begin. The zeros added afterwards align the next table to 4 bytes and are
                // not part of the recorded length.
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)output.Count);
                output.AddRange(font.AsSpan(offset, length).ToArray());
                while (output.Count % 4 != 0) output.Add(0);
            }
        }
        int aAt = 20, bAt = 20 + 12 + 16 * Count(a);
        "ttcf"u8.CopyTo(buf);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(12), (uint)aAt);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(16), (uint)bAt);
        Header(a, aAt);
        Header(b, bAt);
        // Both faces have appended their tables by now; buf then replaces the zeros at the front.
        var result = output.ToArray();
        buf.AsSpan(0, headers).CopyTo(result);
        return result;
    }

    static int Count(byte[] font) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
}
