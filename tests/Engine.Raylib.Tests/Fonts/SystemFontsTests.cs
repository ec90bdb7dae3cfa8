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
        Assert.Contains(char.ConvertToUtf32(has, 0), loaded.codepoints);
        Assert.DoesNotContain(char.ConvertToUtf32(lacks, 0), loaded.codepoints);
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
        Assert.Null(SystemFonts.ExtractFromCollection(ttc[..40], 1));
    }

    /// <summary>Each table of a font by tag, as bytes.</summary>
    static Dictionary<string, string> Tables(byte[] font)
    {
        var result = new Dictionary<string, string>();
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < n; t++)
        {
            var rec = font.AsSpan(12 + 16 * t, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            result[tag] = Convert.ToHexString(font.AsSpan(offset, length));
        }
        return result;
    }

    /// <summary>A font collection of two faces, each table placed after the headers with its offset moved.</summary>
    static byte[] Collection(byte[] a, byte[] b)
    {
        int headers = 12 + 8 + (12 + 16 * Count(a)) + (12 + 16 * Count(b));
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
        var result = output.ToArray();
        buf.AsSpan(0, headers).CopyTo(result);
        return result;
    }

    static int Count(byte[] font) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
}
