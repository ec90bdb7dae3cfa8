/*
 * Checks the PNG encoder by reading its output back with a small decoder written here, so that
 * encoder and checker share no code. Decode walks the chunks, verifies each checksum with Crc32,
 * inflates the pixel data and returns plain RGBA rows from the top down. One test compares a tiny
 * hand-made texture byte for byte; the other exports the whole set of pictures to a temporary
 * folder and checks size and one corner of each.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

namespace PushPop.Tests.Art;

public class TexturePngTests
{
    // Bit-by-bit CRC-32, independent of the table-driven one under test.
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            // The negated low bit is a mask of all zeros or all ones, so the polynomial is mixed
            // in only when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    /// <summary>Checks the container and returns (width, height, top-down RGBA rows).</summary>
    static (int w, int h, byte[] rgba) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int w = 0, h = 0, at = 8;
        var idat = new MemoryStream();
        var types = new List<string>();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + len. The checksum covers type and data but not the length.
        while (at < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + len);
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            Assert.Equal(Crc32(typeAndData), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len)));
            types.Add(type);
            var data = typeAndData[4..];
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Eight bits per channel, colour type 6 (RGBA), and zero for compression, filter
                // method and interlacing; the copying below relies on this layout.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..].ToArray());
            }
            if (type == "IDAT") idat.Write(data);
            at += 12 + len;
        }
        // Stricter than the PNG format: a second IDAT or an optional chunk would fail.
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row has one filter byte before its pixels: a 3 by 2 picture needs 2 * (1 + 12) = 26
        // bytes.
        Assert.Equal(h * (1 + w * 4), rows.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Filter 0 means the bytes are stored unchanged, so they can be copied without undoing
            // a prediction.
            Assert.Equal(0, rows[y * (1 + w * 4)]);
            Array.Copy(rows, y * (1 + w * 4) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    [Fact]
    public void Png_holds_the_pixels_with_the_top_row_first()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));   // bottom-left
        t.SetPixel(2, 1, new Color32(0, 0, 255, 128));   // top-right
        t.SetPixel(1, 1, new Color32(1, 2, 3, 4));
        var (w, h, rgba) = Decode(TexturePng.Encode(t));
        Assert.Equal((3, 2), (w, h));
        // The file starts with texture row y = 1: the untouched pixel (0, 1), then (1, 1) and (2,
        // 1). Pixels never set must come out as zeros.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 1, 2, 3, 4, 0, 0, 255, 128 }, rgba[..12]);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0 }, rgba[12..]);
    }

    [Fact]
    public void Export_writes_a_readable_png_of_every_key_under_its_path()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pushpop-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            GeneratedArt.ExportAll(folder);
            foreach (var key in GeneratedArt.Keys)
            {
                Assert.True(GeneratedArt.TryCreate(key, out var t));
                var (w, h, rgba) = Decode(File.ReadAllBytes(Path.Combine(folder, key + ".png")));
                Assert.Equal((t.width, t.height), (w, h));
                var bottomLeft = t.GetPixel(0, 0);
                // The texture's bottom row is the last one in the file, so its first pixel starts
                // at (h - 1) * w * 4.
                Assert.Equal(new[] { bottomLeft.r, bottomLeft.g, bottomLeft.b, bottomLeft.a }, rgba.AsSpan((h - 1) * w * 4, 4).ToArray());
            }
            // Catches stray files as well as two keys written to one path.
            Assert.Equal(GeneratedArt.Keys.Count, Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
