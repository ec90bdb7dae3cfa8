/*
 * Converts between WAV file bytes and interleaved float samples, wholly in memory. Decode walks
 * the RIFF chunks, has ReadFormat validate the 'fmt ' chunk into a Format, then sizes a sample
 * array from it and lets ConvertSamples fill that array. The format gives the data its meaning, so
 * a 'data' chunk that comes first is rejected. Encode goes the other way but writes only 16-bit
 * PCM behind a fixed 44-byte header, so a decoded 24-bit or float file can lose precision when
 * written again. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Decoded PCM audio: interleaved float samples in -1..1 with their layout.</summary>
public sealed class PcmAudio
{
    /// <summary>
    /// Keeps the given array without copying it, so later changes by the caller show in Samples.
    /// The checks make Frames exact: 6 samples in 2 channels are 3 frames, 7 throw. An empty array
    /// is accepted and has length 0.
    /// </summary>
    public PcmAudio(float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into frames of {channels} channels.", nameof(samples));
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Interleaved samples, frame after frame.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per frame.</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of frames (samples per channel).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public double LengthSeconds => (double)Frames / SampleRate;
}

/// <summary>RIFF/WAVE reading and writing for uncompressed PCM.</summary>
public static class Wav
{
    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    /// <summary>
    /// Says only that the real code is in the sub-format GUID; ReadFormat swaps that one in before
    /// it checks the format.
    /// </summary>
    const ushort FormatExtensible = 0xFFFE;

    // Tail shared by every sub-format GUID of the extensible header; the first two bytes carry the format code.
    static readonly byte[] SubFormatTail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    /// <summary>Encodes interleaved float samples as a 16-bit PCM WAV file; values outside -1..1 are clipped.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        // The block align field is 16 bits wide and holds channels * 2: 32767 channels give 65534,
        // while 32768 would wrap to 0.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, ushort.MaxValue / 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into frames of {channels} channels.", nameof(samples));
        // Widened before doubling, since an int would overflow from 1,073,741,824 samples on.
        long dataBytes = (long)samples.Length * 2;
        if (dataBytes > uint.MaxValue - 44)
            throw new ArgumentException("Too many samples for one WAV file.", nameof(samples));

        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte chunk header, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)sampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)((long)sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);

        var data = span[44..];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // NaN would otherwise turn into an arbitrary integer.
            if (float.IsNaN(s)) s = 0f;
            // Same scale as decoding, so a round trip is exact to half a step; +1.0 saturates one step short.
            int v = (int)MathF.Round(Math.Clamp(s, -1f, 1f) * 32768f);
            // A sample of 1.0 scales to 32768, which the cast alone would wrap to -32768, a full
            // swing the wrong way. -1.0 gives -32768 and fits.
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)Math.Min(v, short.MaxValue));
        }
        return bytes;
    }

    /// <summary>Decodes a PCM WAV file (8, 16, 24 or 32-bit integer, 32 or 64-bit float, plain or extensible header).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a well-formed WAV file of a supported format.</exception>
    public static PcmAudio Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF/WAVE file.");

        // Writers disagree on the RIFF size (some leave it 0 or stale), so chunks are bounded by the file itself.
        Format? format = null;
        // A start of -1 means no 'data' chunk was found; length 0 can't say that, because an empty
        // chunk is valid and decodes to no samples.
        int dataStart = -1, dataLength = 0;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            // Once this passes, size is no larger than the bytes left, so the casts to int below
            // can't turn negative and the slices stay inside the file.
            if (size > (uint)(file.Length - body))
                throw new InvalidDataException($"Chunk '{ChunkName(id)}' at byte {pos} claims {size} bytes but only {file.Length - body} remain.");

            if (id.SequenceEqual("fmt "u8))
            {
                if (format is not null) throw new InvalidDataException("More than one 'fmt ' chunk.");
                format = ReadFormat(file.Slice(body, (int)size));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is null) throw new InvalidDataException("'data' chunk comes before the 'fmt ' chunk.");
                dataStart = body;
                dataLength = (int)size;
                // The first 'data' chunk ends the walk; whatever follows it is neither read nor
                // checked.
                break;
            }
            // Chunks are word aligned; a missing pad byte at the very end is tolerated by the loop bound.
            pos = body + (int)size + (int)(size & 1);
        }

        if (format is null) throw new InvalidDataException("No 'fmt ' chunk.");
        if (dataStart < 0) throw new InvalidDataException("No 'data' chunk.");
        var f = format.Value;
        // BlockAlign can't be zero here, as ReadFormat demands at least one channel and 8 bits.
        // For 16-bit stereo it is 4, so 10 data bytes are refused.
        if (dataLength % f.BlockAlign != 0)
            throw new InvalidDataException($"'data' holds {dataLength} bytes, not a whole number of {f.BlockAlign}-byte frames.");

        // Counts samples over all channels: 12 bytes of 24-bit stereo make 4 samples, or 2 frames.
        var samples = new float[dataLength / f.BytesPerSample];
        var data = file.Slice(dataStart, dataLength);
        ConvertSamples(data, f, samples);
        return new PcmAudio(samples, f.Channels, f.SampleRate);
    }

    /// <summary>
    /// Built only by ReadFormat after its checks, so the bit count is a multiple of 8 and the
    /// division by 8 is exact.
    /// </summary>
    readonly record struct Format(bool IsFloat, int Channels, int SampleRate, int BitsPerSample)
    {
        public int BytesPerSample => BitsPerSample / 8;
        public int BlockAlign => BytesPerSample * Channels;
    }

    static Format ReadFormat(ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16) throw new InvalidDataException($"'fmt ' chunk is {fmt.Length} bytes, needs at least 16.");
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);

        if (tag == FormatExtensible)
        {
            // The extension's size field at byte 16 must cover the 22 bytes after it, which end at
            // byte 40 and finish with the 16-byte GUID.
            if (fmt.Length < 40 || BinaryPrimitives.ReadUInt16LittleEndian(fmt[16..]) < 22)
                throw new InvalidDataException("Extensible 'fmt ' chunk is too short for its sub-format.");
            var guid = fmt.Slice(24, 16);
            if (!guid[2..].SequenceEqual(SubFormatTail))
                throw new InvalidDataException("Unknown extensible sub-format.");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(guid);
        }

        bool isFloat = tag switch
        {
            FormatPcm => false,
            FormatFloat => true,
            _ => throw new InvalidDataException($"Unsupported WAV format code {tag}; only PCM and float are read."),
        };
        bool bitsOk = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
        if (!bitsOk)
            throw new InvalidDataException($"Unsupported sample size: {bits}-bit {(isFloat ? "float" : "integer")}.");
        if (channels < 1) throw new InvalidDataException("WAV declares no channels.");
        if (rate < 1 || rate > int.MaxValue) throw new InvalidDataException($"Invalid sample rate {rate}.");
        // Samples must be tightly packed, as ConvertSamples steps by the sample size alone. 24-bit
        // stereo needs 2 * 24 / 8 = 6; the same samples padded to 4 bytes each would declare 8 and
        // are refused.
        if (blockAlign != channels * bits / 8)
            throw new InvalidDataException($"Block align {blockAlign} does not match {channels} channels of {bits} bits.");
        return new Format(isFloat, channels, (int)rate, bits);
    }

    /// <summary>
    /// Fills the whole array, so data must hold samples.Length samples; Decode sizes both to match.
    /// The cases mirror the widths ReadFormat accepts: a width added there but not here would
    /// silently decode to zeros.
    /// </summary>
    static void ConvertSamples(ReadOnlySpan<byte> data, Format f, float[] samples)
    {
        switch (f.IsFloat, f.BitsPerSample)
        {
            case (false, 8):
                // 8-bit WAV samples are unsigned with silence at 128: 0 becomes -1, 128 becomes 0
                // and 255 about 0.992.
                for (int i = 0; i < samples.Length; i++) samples[i] = (data[i] - 128) / 128f;
                break;
            case (false, 16):
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                break;
            case (false, 24):
                for (int i = 0; i < samples.Length; i++)
                {
                    int b = i * 3;
                    // Assemble in the top three bytes so the shift back sign-extends.
                    int v = (data[b] << 8) | (data[b + 1] << 16) | (data[b + 2] << 24);
                    // Bytes 00 00 80 assemble to the lowest int, shift back to -8388608 and give
                    // exactly -1.
                    samples[i] = (v >> 8) / 8388608f;
                }
                break;
            case (false, 32):
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) / 2147483648.0);
                break;
            // Float samples are taken as stored, neither scaled nor clamped, so values beyond
            // -1..1 and NaN reach the caller.
            case (true, 32):
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                break;
            case (true, 64):
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(data[(i * 8)..]);
                break;
        }
    }

    /// <summary>
    /// Makes a chunk id printable for error messages: bytes outside printable ASCII turn into '?',
    /// so 'L', 'I', 0, 0x80 reads "LI??".
    /// </summary>
    static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(chars);
    }
}
