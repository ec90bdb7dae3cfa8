using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Layout and length of an Ogg Vorbis file, read from its page headers without decoding audio.</summary>
public sealed class OggInfo
{
    const int PageHeaderSize = 27;
    const int IdentificationSize = 30;

    OggInfo(int channels, int sampleRate, long frames)
    {
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
    }

    /// <summary>Channel count from the identification header.</summary>
    public int Channels { get; }

    /// <summary>Sample rate from the identification header.</summary>
    public int SampleRate { get; }

    /// <summary>Frames per channel: the granule position of the stream's last page.</summary>
    public long Frames { get; }

    /// <summary>Duration in seconds.</summary>
    public double LengthSeconds => (double)Frames / SampleRate;

    /// <summary>Reads the identification header of the first page and the granule position of the last one.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an Ogg Vorbis stream.</exception>
    public static OggInfo Read(ReadOnlySpan<byte> file)
    {
        if (!TryReadPage(file, 0, out var first))
            throw new InvalidDataException("Not an Ogg file: no valid page at the start (wrong capture pattern, cut short, or bad checksum).");
        if ((first.HeaderType & 0x02) == 0)
            throw new InvalidDataException("First Ogg page is not the start of a stream.");

        // The identification header is a packet of its own; its size comes from the lacing values.
        int packet = 0;
        for (int i = 0; i < first.Lacing.Length; i++)
        {
            packet += first.Lacing[i];
            if (first.Lacing[i] < 255) break;
        }
        var id = first.Body[..Math.Min(packet, first.Body.Length)];
        if (id.Length < 7 || id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8))
            throw new InvalidDataException("Ogg stream is not Vorbis (no identification header).");
        if (id.Length < IdentificationSize)
            throw new InvalidDataException($"Vorbis identification header is {id.Length} bytes, needs {IdentificationSize}.");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(id[7..]);
        int channels = id[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (version != 0) throw new InvalidDataException($"Unsupported Vorbis version {version}.");
        if (channels == 0) throw new InvalidDataException("Vorbis header declares no channels.");
        if (rate == 0 || rate > int.MaxValue) throw new InvalidDataException($"Invalid Vorbis sample rate {rate}.");
        if ((id[29] & 1) == 0) throw new InvalidDataException("Vorbis identification header has no framing bit.");

        long frames = LastGranule(file, first.Serial);
        return new OggInfo(channels, (int)rate, frames);
    }

    /// <summary>Reads the file at <paramref name="path"/>; see <see cref="Read(ReadOnlySpan{byte})"/>.</summary>
    public static OggInfo ReadFile(string path) => Read(File.ReadAllBytes(path));

    // Walks back from the end so a long file costs one page or so; a cut-off or corrupt last page
    // fails its checksum and the search moves on to the page before it.
    static long LastGranule(ReadOnlySpan<byte> file, uint serial)
    {
        for (int at = file.Length - PageHeaderSize; at >= 0; at--)
        {
            if (file[at] != (byte)'O' || !file.Slice(at, 4).SequenceEqual("OggS"u8)) continue;
            if (!TryReadPage(file, at, out var page) || page.Serial != serial) continue;
            // -1 marks a page on which no packet ends; its predecessor carries the position.
            if (page.Granule == -1) continue;
            if (page.Granule < 0) throw new InvalidDataException($"Negative granule position {page.Granule}.");
            return page.Granule;
        }
        // The first page always qualifies, so this means its own granule was -1.
        throw new InvalidDataException("No Ogg page carries a granule position.");
    }

    readonly ref struct Page(byte headerType, long granule, uint serial, ReadOnlySpan<byte> lacing, ReadOnlySpan<byte> body)
    {
        public readonly byte HeaderType = headerType;
        public readonly long Granule = granule;
        public readonly uint Serial = serial;
        public readonly ReadOnlySpan<byte> Lacing = lacing;
        public readonly ReadOnlySpan<byte> Body = body;
    }

    static bool TryReadPage(ReadOnlySpan<byte> file, int at, out Page page)
    {
        page = default;
        if (at < 0 || file.Length - at < PageHeaderSize) return false;
        var h = file[at..];
        if (!h[..4].SequenceEqual("OggS"u8) || h[4] != 0) return false;
        int segments = h[26];
        if (h.Length < PageHeaderSize + segments) return false;
        var lacing = h.Slice(PageHeaderSize, segments);
        int bodyLength = 0;
        foreach (byte l in lacing) bodyLength += l;
        int total = PageHeaderSize + segments + bodyLength;
        if (h.Length < total) return false;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(h[22..]);
        if (OggCrc.Compute(h[..total], checksumAt: 22) != stored) return false;
        page = new Page(h[5], BinaryPrimitives.ReadInt64LittleEndian(h[6..]), BinaryPrimitives.ReadUInt32LittleEndian(h[14..]),
            lacing, h.Slice(PageHeaderSize + segments, bodyLength));
        return true;
    }
}

/// <summary>The Ogg page checksum: CRC-32, polynomial 0x04C11DB7, MSB first, zero start, no final xor.</summary>
internal static class OggCrc
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int b = 0; b < 8; b++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

    /// <summary>Checksum of <paramref name="page"/>, with the four bytes at <paramref name="checksumAt"/> counted as zero (pass -1 to count every byte).</summary>
    public static uint Compute(ReadOnlySpan<byte> page, int checksumAt = -1)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = checksumAt >= 0 && i >= checksumAt && i < checksumAt + 4 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Table[(crc >> 24) ^ b];
        }
        return crc;
    }
}
