/*
 * Renders every catalogue shape with FramePreview and asks which surface id lies at chosen pixels,
 * so a misplaced bubble or a covered socket fails a test. World points become pixels through the
 * preview's own ToPixel, and IdAt is then compared with the expected id. The other tests check
 * PngWriter by reading its bytes back chunk by chunk, with a separate CRC and the library's zlib
 * decoder. Pictures reach the disk only when an environment variable names a folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace PushPop.Tests.Frames;

public class FramePreviewTests
{
    public static TheoryData<string> ShapeNames => FrameShapeTests.ShapeNames;

    // Set PUSHPOP_FRAME_PREVIEWS to a folder to keep the pictures for a look.
    static void Keep(FramePreview preview, string name)
    {
        var dir = Environment.GetEnvironmentVariable("PUSHPOP_FRAME_PREVIEWS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), preview.EncodePng());
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Top_view_shows_each_bubble_over_its_slot_and_the_frame_between(string name)
    {
        var shape = FrameShapes.Find(name)!;
        var preview = FramePreview.Render(shape, 40f);
        Keep(preview, name);
        Keep(FramePreview.Render(shape, 24f, tiltDegrees: 35f), name + "-tilted");

        // Bubble ids follow the order of shape.bubbles, so slot 3 must appear as FirstBubble + 3.
        for (int i = 0; i < shape.bubbles.Count; i++)
        {
            var px = preview.ToPixel(new Vector3(shape.bubbles[i].position, 0));
            Assert.Equal(FramePreview.FirstBubble + i, preview.IdAt((int)px.X, (int)px.Y));
        }
        Assert.Equal(FramePreview.Background, preview.IdAt(0, 0));

        // Halfway between the two closest bubbles lies the flat top between their sockets.
        var (p, q) = (shape.bubbles[0].position, shape.bubbles[1].position);
        // Starts from the first two bubbles and keeps any strictly closer pair, so the shape needs
        // at least two.
        foreach (var a in shape.bubbles)
            foreach (var b in shape.bubbles)
                if (a != b && Vector2.Distance(a.position, b.position) < Vector2.Distance(p, q)) (p, q) = (a.position, b.position);
        var between = preview.ToPixel(new Vector3((p + q) * 0.5f, 0));
        Assert.Equal(FramePreview.MainSurface, preview.IdAt((int)between.X, (int)between.Y));
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Without_bubbles_the_sockets_show_the_inner_surface(string name)
    {
        var shape = FrameShapes.Find(name)!;
        var preview = FramePreview.Render(shape, 24f, bubbles: false);
        Keep(preview, name + "-empty");
        foreach (var slot in shape.bubbles)
        {
            var px = preview.ToPixel(new Vector3(slot.position, -FrameMeshBuilder.SocketDepth));
            Assert.Equal(FramePreview.InnerSurface, preview.IdAt((int)px.X, (int)px.Y));
        }
    }

    [Fact]
    public void Png_round_trips_through_its_chunks()
    {
        const int w = 3, h = 2;
        // The cast wraps at 256, so index 7 gives 264 and is stored as 8. All 24 values differ,
        // which makes a swapped or shifted byte visible.
        byte[] pixels = Enumerable.Range(0, w * h * 4).Select(i => (byte)(i * 37 + 5)).ToArray();
        var png = PngWriter.Encode(w, h, pixels);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string type, byte[] data)>();
        // Starts behind the 8-byte signature. A chunk is length, type, data and CRC, so each step
        // is 12 + len bytes, and 12 for an empty IEND.
        for (int at = 8; at < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            // The CRC covers the type and the data but not the length field, hence 4 + len bytes
            // from the type on.
            Assert.Equal(ReferenceCrc(png.AsSpan(at + 4, 4 + len)), crc);
            chunks.Add((type, data));
            at += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.type));
        var ihdr = chunks[0].data;
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // Bit depth 8 and colour type 6 mean four bytes per pixel, RGBA; the zeros select the
        // standard compression and filter methods and no interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, ihdr[8..]);

        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row has one filter byte before its pixels, here 2 * (1 + 12) = 26 bytes.
        Assert.Equal(h * (1 + w * 4), rows.Length);
        for (int y = 0; y < h; y++)
        {
            // Filter 0 stores the row as it is, so its bytes can be compared directly with the
            // input.
            Assert.Equal(0, rows[y * (1 + w * 4)]);
            Assert.Equal(pixels.AsSpan(y * w * 4, w * 4).ToArray(), rows.AsSpan(y * (1 + w * 4) + 1, w * 4).ToArray());
        }
    }

    [Fact]
    public void Png_rejects_pixel_data_of_the_wrong_size()
    {
        // A 2 by 2 picture needs 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(2, 2, new byte[15]));
    }

    // Bitwise CRC-32, independent of the encoder's table.
    static uint ReferenceCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones or zero, so the polynomial is mixed in
            // only when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
