/*
 * Builds small Ogg Vorbis streams in memory and checks the channels, sample rate and length that
 * OggInfo reads from them. Page wraps a packet and seals it with ReferenceCrc, Identification
 * makes the header packet, and StreamPages puts them together as a four-page stream that the tests
 * cut, damage or extend. The audio packets are filler bytes, so a result can come only from
 * headers and page positions. A damaged end must fall back to an earlier page, while a bad first
 * page must throw InvalidDataException.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class OggInfoTests
{
    const uint Serial = 0x1234ABCD;

    /// <summary>Bit-by-bit reference checksum, independent of the table-driven one under test.</summary>
    static uint ReferenceCrc(ReadOnlySpan<byte> data)
    {
        // Ogg's checksum starts at 0, takes the top bit first and is not inverted at the end, so
        // the common CRC-32 of zip files gives other values.
        uint crc = 0;
        foreach (byte b in data)
        {
            crc ^= (uint)b << 24;
            for (int i = 0; i < 8; i++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    /// <summary>One Ogg page holding one packet.</summary>
    static byte[] Page(byte headerType, long granule, uint serial, uint sequence, ReadOnlySpan<byte> packet)
    {
        var lacing = new List<byte>();
        int left = packet.Length;
        // A packet's size is stored as bytes of 255 and a last one below 255: 300 becomes 255, 45
        // and 255 becomes 255, 0. The last value ends the packet, so it is added even when it is
        // 0. A page holds at most 255 such values, so the packet may have up to 65024 bytes.
        while (left >= 255) { lacing.Add(255); left -= 255; }
        lacing.Add((byte)left);

        var page = new byte[27 + lacing.Count + packet.Length];
        "OggS"u8.CopyTo(page);
        page[5] = headerType;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        packet.CopyTo(page.AsSpan(27 + lacing.Count));
        // Must come last: the checksum covers the whole finished page, with its own four bytes
        // still zero.
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), ReferenceCrc(page));
        return page;
    }

    static byte[] Identification(int channels = 2, uint rate = 44100, uint version = 0, byte framing = 1)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(7), version);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), rate);
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(20), 128000);
        id[28] = 0xB8; // block sizes 256 and 2048
        id[29] = framing;
        return id;
    }

    static byte[] Filler(int n, byte seed)
    {
        var b = new byte[n];
        for (int i = 0; i < n; i++) b[i] = (byte)(seed + i * 7);
        return b;
    }

    /// <summary>Header pages, two audio pages, the last one flagged end of stream; 2.5 s at 44.1 kHz.</summary>
    static byte[][] StreamPages(byte[]? id = null) =>
    [
        Page(0x02, 0, Serial, 0, id ?? Identification()),
        Page(0x00, 0, Serial, 1, [3, .. "vorbis"u8, .. Filler(40, 3)]),
        Page(0x00, 60000, Serial, 2, Filler(300, 9)),
        Page(0x04, 110250, Serial, 3, Filler(500, 1)),
    ];

    static byte[] Join(params byte[][] pages) => [.. pages.SelectMany(p => p)];

    [Fact]
    public void Crc_matches_the_standard_check_value()
    {
        Assert.Equal(0x89A1897Fu, OggCrc.Compute("123456789"u8));
        Assert.Equal(ReferenceCrc(Filler(1000, 5)), OggCrc.Compute(Filler(1000, 5)));
    }

    [Theory]
    [InlineData(1, 22050u)]
    [InlineData(2, 44100u)]
    [InlineData(6, 48000u)]
    public void Read_takes_layout_from_the_identification_header(int channels, uint rate)
    {
        var info = OggInfo.Read(Join(StreamPages(Identification(channels, rate))));

        Assert.Equal(channels, info.Channels);
        Assert.Equal((int)rate, info.SampleRate);
        Assert.Equal(110250, info.Frames);
    }

    [Fact]
    public void Length_is_the_last_granule_over_the_sample_rate()
    {
        var info = OggInfo.Read(Join(StreamPages()));

        Assert.Equal(2.5, info.LengthSeconds, 9);
    }

    [Fact]
    public void A_cut_off_last_page_falls_back_to_the_previous_page()
    {
        var file = Join(StreamPages());

        // Leaves 429 of the last page's 529 bytes, so the page at 60000 is the last complete one.
        var info = OggInfo.Read(file.AsSpan(0, file.Length - 100));

        Assert.Equal(60000, info.Frames);
    }

    [Fact]
    public void A_last_page_with_a_corrupt_checksum_is_not_trusted()
    {
        var pages = StreamPages();
        // Header and lacing values take 29 bytes, so byte 40 lies in the packet. The position
        // 110250 can still be read, and only the checksum shows the damage.
        pages[3][40] ^= 0x55;

        Assert.Equal(60000, OggInfo.Read(Join(pages)).Frames);
    }

    [Fact]
    public void Pages_of_another_logical_stream_and_pages_without_a_position_are_skipped()
    {
        var pages = StreamPages();
        // In Ogg a position of -1 means that no packet ends on the page, so it says nothing about
        // length, and 999999 belongs to another serial number. Both follow the last useful page,
        // so simply taking the final page would give a wrong result.
        var file = Join(
            [.. pages,
            Page(0x00, -1, Serial, 4, Filler(255, 2)),
            Page(0x04, 999999, Serial + 1, 0, Filler(20, 4))]);

        Assert.Equal(110250, OggInfo.Read(file).Frames);
    }

    [Fact]
    public void Trailing_garbage_after_the_last_page_is_ignored()
    {
        // The letters OggS alone must not pass for a page: this one claims 8 + 18 * 7 = 134 lacing
        // values with only 31 bytes left.
        byte[] file = [.. Join(StreamPages()), .. "OggS"u8, 0, 0, 1, 2, .. Filler(50, 8)];

        Assert.Equal(110250, OggInfo.Read(file).Frames);
    }

    [Fact]
    public void A_stream_of_headers_only_has_zero_length()
    {
        var pages = StreamPages();

        var info = OggInfo.Read(Join(pages[0], pages[1]));

        Assert.Equal(0, info.LengthSeconds);
    }

    /// <summary>
    /// Leaves the other three pages valid, so a rejection can only come from the first.
    /// </summary>
    static byte[] WithFirstPage(byte[] first) => Join([first, .. StreamPages()[1..]]);

    /// <summary>
    /// In the wrong-checksum row, byte 48 is byte 20 of the packet, after 28 bytes of page header.
    /// It belongs to the bitrate, so version, channels, rate and framing stay correct and the
    /// checksum has to catch it. In the last two rows, a lone -1 leaves no position at all, and -5
    /// is refused although -1 elsewhere is merely skipped.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "a WAV file", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. Filler(40, 0)] },
        { "first page not the start of a stream", WithFirstPage(Page(0x00, 0, Serial, 0, Identification())) },
        { "first page checksum wrong", Corrupt(Join(StreamPages()), 48) },
        { "first page cut short", Join(StreamPages())[..40] },
        { "an Opus stream", WithFirstPage(Page(0x02, 0, Serial, 0, [.. "OpusHead"u8, 1, 2, .. Filler(9, 0)])) },
        { "identification header too short", WithFirstPage(Page(0x02, 0, Serial, 0, Identification()[..20])) },
        { "Vorbis version 1", WithFirstPage(Page(0x02, 0, Serial, 0, Identification(version: 1))) },
        { "no channels", WithFirstPage(Page(0x02, 0, Serial, 0, Identification(channels: 0))) },
        { "zero sample rate", WithFirstPage(Page(0x02, 0, Serial, 0, Identification(rate: 0))) },
        { "framing bit clear", WithFirstPage(Page(0x02, 0, Serial, 0, Identification(framing: 0))) },
        { "only page has no position", Page(0x02, -1, Serial, 0, Identification()) },
        { "negative position", Join(StreamPages()[0], Page(0x04, -5, Serial, 1, Filler(10, 0))) },
    };

    static byte[] Corrupt(byte[] file, int at)
    {
        // Changes the array it is given, so it must get a freshly joined one that nothing else
        // uses.
        file[at] ^= 0xFF;
        return file;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Read_rejects_what_is_not_an_Ogg_Vorbis_stream(string why, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => OggInfo.Read(file));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
    }

    [Fact]
    public void Every_truncation_either_reads_a_valid_position_or_throws_InvalidDataException()
    {
        var file = Join(StreamPages());
        int firstPage = StreamPages()[0].Length;
        // The four pages end at 58, 133, 462 and 991 bytes. A cut inside the first must throw, and
        // a longer one must give a position that some page really holds.
        for (int n = 0; n < file.Length; n++)
        {
            if (n < firstPage)
            {
                Assert.Throws<InvalidDataException>(() => OggInfo.Read(file.AsSpan(0, n)));
                continue;
            }
            Assert.Contains(OggInfo.Read(file.AsSpan(0, n)).Frames, new long[] { 0, 60000, 110250 });
        }
    }
}
