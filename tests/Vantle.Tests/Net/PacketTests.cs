/*
 * Pins the packet format byte by byte, in both directions. A packet is a seven-byte header
 * (command, compression flag, five characters of decimal length) followed by the body, and the
 * tests build such buffers by hand with Bytes to compare them with MakePacket or feed them to
 * ReadPacket. Theory tables hold the accepted and refused layouts, and single tests cover
 * compression, the size limits and reading from a growing stream. The inflate cap and the current
 * culture are shared settings, so the tests that change them put them back in a finally block.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Dunmore;

namespace Vantle.Tests.Net;

public class PacketTests
{
    /// <summary>
    /// Joins mixed parts into one buffer: an int or byte gives one byte, and a string gives one
    /// byte per character through Latin-1. Bytes(5, 1, "3    ", "abc") is therefore ten bytes: two
    /// of header, five of length field and three of body.
    /// </summary>
    static byte[] Bytes(params object[] parts)
    {
        var list = new List<byte>();
        foreach (var p in parts)
            switch (p)
            {
                case int i: list.Add((byte)i); break;
                case byte b: list.Add(b); break;
                case string s: list.AddRange(Encoding.Latin1.GetBytes(s)); break;
                case byte[] a: list.AddRange(a); break;
                default: throw new ArgumentException(p.GetType().Name);
            }
        return list.ToArray();
    }

    static byte[] RawDeflate(byte[] data)
    {
        var ms = new MemoryStream();
        // The deflater writes its final block when it is disposed, so the using must end before
        // the buffer is read.
        using (var d = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) d.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Each row gives the arguments and the exact packet expected. Flag 1 marks a plain body and
    /// the length is padded on the right, so twelve bytes are announced as "12   ". An empty body
    /// goes out with flag 1 even when compression was asked for.
    /// </summary>
    public static TheoryData<string, Command, Compression, byte[], byte[]> Layouts => new()
    {
        { "empty body asked compressed is sent plain", Command.Req_Login, Compression.Compression, [], Bytes(1, 1, "0    ") },
        { "empty body plain", Command.None, Compression.NonCompression, [], Bytes(0, 1, "0    ") },
        { "five bytes of Ping", Command.Ping, Compression.NonCompression, [1, 2, 3, 4, 5], Bytes(5, 1, "5    ", 1, 2, 3, 4, 5) },
        { "twelve bytes, digits left-aligned", Command.Res_Login, Compression.NonCompression, new byte[12], Bytes(2, 1, "12   ", new byte[12]) },
        { "five-digit length fills the field", Command.Shutdown, Compression.NonCompression, new byte[99_999], Bytes(6, 1, "99999", new byte[99_999]) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void MakePacket_writes_the_exact_wire_bytes_and_ReadPacket_reads_them_back(string _, Command command, Compression compression, byte[] data, byte[] wire)
    {
        var packet = Packet.MakePacket(command, compression, data);
        Assert.Equal(wire, packet);

        // The flag in the packet, not the compression asked for, tells the reader what to do, so
        // the empty row asked compressed reads back as well.
        var payload = Packet.ReadPacket(packet, out var read);
        Assert.Equal(command, read);
        Assert.Equal(data, payload);
    }

    [Fact]
    public void A_compressed_packet_counts_the_compressed_bytes_and_inflates_to_the_payload()
    {
        // Eleven characters 200 times make 2,200 bytes, so the check against a quarter of the size
        // below demands fewer than 550.
        var data = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("bubble pop ", 200)));
        var packet = Packet.MakePacket(Command.Req_Logout, Compression.Compression, data);

        Assert.Equal((byte)Command.Req_Logout, packet[0]);
        // Flag 0 marks a compressed body.
        Assert.Equal(0, packet[1]);
        // Only trailing white space is allowed here, so a length padded on the left would fail to
        // parse.
        int length = int.Parse(Encoding.ASCII.GetString(packet, 2, 5), NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
        Assert.Equal(packet.Length - 7, length);
        Assert.True(length < data.Length / 4, $"a repetitive payload of {data.Length} bytes compressed to {length}");
        // A plain raw DEFLATE stream, with no zlib or gzip wrapper, so another inflater reads it too.
        using var inflater = new DeflateStream(new MemoryStream(packet, 7, length), CompressionMode.Decompress);
        var other = new MemoryStream();
        inflater.CopyTo(other);
        Assert.Equal(data, other.ToArray());

        Assert.Equal(data, Packet.ReadPacket(packet, out var command));
        Assert.Equal(Command.Req_Logout, command);
    }

    /// <summary>
    /// The reader accepts more than MakePacket writes: padding on either side, a plus sign, tabs,
    /// flags other than 0 and 1, unknown commands, and bytes after the announced body. Each row
    /// gives the buffer, then the command and payload expected from it.
    /// </summary>
    public static TheoryData<string, byte[], Command, byte[]> ReadableLayouts => new()
    {
        { "digits then padding", Bytes(5, 1, "3    ", "abc"), Command.Ping, Bytes("abc") },
        { "padding then digits", Bytes(5, 1, "    3", "abc"), Command.Ping, Bytes("abc") },
        { "12 left-aligned", Bytes(2, 1, "12   ", "0123456789AB"), Command.Res_Login, Bytes("0123456789AB") },
        { "12 right-aligned", Bytes(2, 1, "   12", "0123456789AB"), Command.Res_Login, Bytes("0123456789AB") },
        { "stale tail of an older, longer packet is ignored", Bytes(1, 1, "2    ", "hi", "stale bytes of before"), Command.Req_Login, Bytes("hi") },
        { "any flag but 0 means a plain body", Bytes(3, 7, "2    ", "ok"), Command.Req_Logout, Bytes("ok") },
        { "zero-length body", Bytes(5, 1, "0    "), Command.Ping, [] },
        { "zero-length compressed body, as the platform deflater writes for no data", Bytes(5, 0, "0    "), Command.Ping, [] },
        { "a plus sign is read as a sign", Bytes(5, 1, "+2   ", "ab"), Command.Ping, Bytes("ab") },
        { "tab padding is white space", Bytes(5, 1, "\t2\t  ", "ab"), Command.Ping, Bytes("ab") },
        { "an unknown command byte is passed through", Bytes(200, 1, "1    ", "x"), (Command)200, Bytes("x") },
        { "compressed body followed by stale bytes", Bytes(4, 0, RawDeflate(Bytes("hello")).Length.ToString(CultureInfo.InvariantCulture).PadRight(5), RawDeflate(Bytes("hello")), "junk"), Command.Res_Logout, Bytes("hello") },
    };

    [Theory]
    [MemberData(nameof(ReadableLayouts))]
    public void ReadPacket_reads_these_layouts(string _, byte[] buffer, Command command, byte[] payload)
    {
        // The copy proves that reading leaves the caller's buffer as it was.
        var before = (byte[])buffer.Clone();
        Assert.Equal(payload, Packet.ReadPacket(buffer, out var read));
        Assert.Equal(command, read);
        Assert.Equal(before, buffer);
    }

    /// <summary>
    /// The last column is a fragment the error message must contain, which shows that the intended
    /// check refused the buffer and not another one. The byte 0xB3 is the digit 3 (0x33) with its
    /// top bit set, so a decoder that dropped that bit would wrongly read a length of 3.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBuffers => new()
    {
        { "empty buffer", [], "header" },
        { "shorter than the header", Bytes(5, 1, "3   "), "header" },
        { "letters in the length", Bytes(5, 1, "abcde"), "not a decimal number" },
        { "all spaces", Bytes(5, 1, "     "), "not a decimal number" },
        { "space inside the digits", Bytes(5, 1, "1 2  ", "ab"), "not a decimal number" },
        { "negative length", Bytes(5, 1, "-1   "), "negative" },
        { "a sign alone", Bytes(5, 1, "-    "), "not a decimal number" },
        { "two signs", Bytes(5, 1, "--1  "), "not a decimal number" },
        { "digit bytes above ASCII", Bytes(5, 1, 0xB3, "    ", "abc"), "not a decimal number" },
        { "NUL padding", Bytes(5, 1, "3", 0, 0, 0, 0, "abc"), "not a decimal number" },
        { "body shorter than the length", Bytes(5, 1, "10   ", "short"), "only 5 follow" },
        { "compressed body that is not DEFLATE", Bytes(5, 0, "4    ", 0xFF, 0xFF, 0xFF, 0xFF), "raw DEFLATE" },
        { "compressed body with a zlib wrapper", Bytes(5, 0, "13   ", ZlibWrapped()), "raw DEFLATE" },
    };

    /// <summary>
    /// Wraps the same kind of DEFLATE data in a zlib header and checksum. The row that uses it
    /// announces 13 bytes, so the output must be at least that long for the refusal to come from
    /// the inflater and not from the length check.
    /// </summary>
    static byte[] ZlibWrapped()
    {
        var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write("hello"u8);
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadBuffers))]
    public void ReadPacket_refuses_a_bad_buffer_with_a_clear_InvalidDataException(string _, byte[] buffer, string says)
    {
        var e = Assert.Throws<InvalidDataException>(() => Packet.ReadPacket(buffer, out Command _));
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The argument is the number of bytes cut from the end, except that 0 stands for keeping only
    /// the first half.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(0)] // half the body
    public void A_compressed_body_cut_short_is_refused_not_returned_in_part(int missing)
    {
        // The numbers 0 to 2999 in a row give 10,890 varied digits, enough for a compressed body
        // that can be cut at different places.
        var full = Packet.MakePacket(Command.Ping, Compression.Compression, Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 3000))));
        int length = full.Length - 7;
        var body = full.AsSpan(7, missing == 0 ? length / 2 : length - missing).ToArray();
        // The length field is rewritten to match the shortened body. The length check then passes,
        // and only the missing end of the DEFLATE stream can give the cut away.
        var cut = Bytes(5, 0, body.Length.ToString(CultureInfo.InvariantCulture).PadRight(5), body);
        Assert.Contains("final block", Assert.Throws<InvalidDataException>(() => Packet.ReadPacket(cut, out Command _)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// 99,999 is the largest number five digits can hold, so that body is accepted as a packet of
    /// 100,006 bytes, and one byte more is refused.
    /// </summary>
    [Theory]
    [InlineData(Compression.NonCompression, 99_999, true)]
    [InlineData(Compression.NonCompression, 100_000, false)]
    [InlineData(Compression.NonCompression, 250_000, false)]
    public void MakePacket_refuses_a_body_the_length_field_cannot_hold(Compression compression, int size, bool accepted)
    {
        var data = new byte[size];
        if (accepted) Assert.Equal(7 + size, Packet.MakePacket(Command.Ping, compression, data).Length);
        else Assert.Contains("99999", Assert.Throws<ArgumentException>(() => Packet.MakePacket(Command.Ping, compression, data)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_limit_applies_to_the_body_after_compression()
    {
        // 200,000 zeros compress to a few hundred bytes: expressible, so allowed.
        var packet = Packet.MakePacket(Command.Ping, Compression.Compression, new byte[200_000]);
        Assert.True(packet.Length < 1000);

        // Random bytes do not compress: the body stays above the limit and is refused.
        var noise = new byte[100_000];
        // The fixed seed gives the same noise on each run, so the result does not depend on
        // chance.
        new System.Random(7).NextBytes(noise);
        Assert.Throws<ArgumentException>(() => Packet.MakePacket(Command.Ping, Compression.Compression, noise));
    }

    [Fact]
    public void Inflating_stops_at_the_size_cap()
    {
        // The default cap (1 MiB) turns away a small packet that would inflate to 8 MiB.
        var bomb = Packet.MakePacket(Command.Ping, Compression.Compression, new byte[8 << 20]);
        // Shows that the packet itself is small, so the refusal below must come from the inflated
        // size.
        Assert.True(bomb.Length < 20_000);
        Assert.Equal(1 << 20, Packet.MaxInflatedSize);
        Assert.Contains("limit", Assert.Throws<InvalidDataException>(() => Packet.ReadPacket(bomb, out Command _)).Message, StringComparison.Ordinal);

        var data = new byte[5000];
        var packet = Packet.MakePacket(Command.Ping, Compression.Compression, data);
        try
        {
            // The cap is inclusive: 5,000 bytes pass at a cap of 5,000 and are refused at 4,999.
            Packet.MaxInflatedSize = 5000;
            Assert.Equal(data, Packet.ReadPacket(packet, out Command _));
            Packet.MaxInflatedSize = 4999;
            Assert.Throws<InvalidDataException>(() => Packet.ReadPacket(packet, out Command _));
        }
        finally
        {
            // The cap is static, so leaving it at 4,999 would make later tests refuse payloads
            // that are valid.
            Packet.MaxInflatedSize = Packet.DefaultMaxInflatedSize;
        }
    }

    [Fact]
    public void TryReadPacket_waits_for_every_prefix_and_reads_the_whole_packet()
    {
        var first = Packet.MakePacket(Command.Res_Login, Compression.Compression, Encoding.ASCII.GetBytes("welcome back, welcome back"));
        var second = Packet.MakePacket(Command.Ping, Compression.NonCompression, [9]);
        // Two packets back to back, as a stream socket may deliver them in one read.
        var stream = first.Concat(second).ToArray();

        // Runs from the empty span through a partial header to a body that lacks its last byte.
        // Each must answer false, meaning that more bytes are needed, and must not throw.
        for (int n = 0; n < first.Length; n++)
            Assert.False(Packet.TryReadPacket(stream.AsSpan(0, n), out _, out _, out _), $"a prefix of {n} bytes");

        Assert.True(Packet.TryReadPacket(stream, out var command, out var payload, out var size));
        Assert.Equal((Command.Res_Login, "welcome back, welcome back", first.Length), (command, Encoding.ASCII.GetString(payload), size));
        // The size from the first call is where the second packet starts. The span is cut before
        // the call overwrites size, so reusing the variable is sound.
        Assert.True(Packet.TryReadPacket(stream.AsSpan(size), out command, out payload, out size));
        Assert.Equal(Command.Ping, command);
        Assert.Equal([9], payload);
        Assert.Equal(second.Length, size);
    }

    [Fact]
    public void TryReadPacket_reports_a_bad_length_before_the_body_arrives()
    {
        // The seven bytes are a complete header with no body. A bad length must throw here,
        // because an answer of false would leave the caller waiting for a body whose size can't be
        // known.
        Assert.Throws<InvalidDataException>(() => Packet.TryReadPacket(Bytes(5, 1, "x    "), out _, out _, out _));
    }

    [Fact]
    public void MakeFormat_builds_a_left_aligned_field()
    {
        Assert.Equal("{0,-5}", Packet.MakeFormat(5));
        Assert.Equal("12   ", string.Format(CultureInfo.InvariantCulture, Packet.MakeFormat(5), 12));
        // The number in a composite format is a minimum width, so six digits come out whole and
        // overflow the field. The format alone does not enforce the five-digit limit.
        Assert.Equal("123456", string.Format(CultureInfo.InvariantCulture, Packet.MakeFormat(5), 123456));
    }

    /// <summary>
    /// The text is formatted first and then cut, with no rounding to fit and no padding. -9876543.2
    /// becomes "-9,876,543.20", whose first six characters are "-9,876". A width beyond the text
    /// returns all of it, and zero or less returns an empty string.
    /// </summary>
    [Theory]
    [InlineData(1234.567, 3, "1,2")]
    [InlineData(1234.567, 8, "1,234.57")]
    [InlineData(1234.567, 50, "1,234.57")]
    [InlineData(0.005, 10, "0.01")]
    [InlineData(-9876543.2, 6, "-9,876")]
    [InlineData(5, 0, "")]
    [InlineData(5, -1, "")]
    public void MakeString_formats_N2_in_the_current_culture_and_cuts_to_the_width(double value, int digit, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, Packet.MakeString(value, digit));
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // The expected text is cut with the same clamping: a width of -1 counts as 0, and 50
            // as the length of the text. For 1234.567 at width 3 this gives "1.2", with the German
            // group separator.
            Assert.Equal(value.ToString("N2", CultureInfo.GetCultureInfo("de-DE"))[..Math.Min(Math.Max(digit, 0), value.ToString("N2", CultureInfo.GetCultureInfo("de-DE")).Length)], Packet.MakeString(value, digit));
        }
        finally
        {
            // Restored even when an assertion fails, so that code running later does not format
            // numbers the German way.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
