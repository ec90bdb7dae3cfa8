/*
 * Tests that Wav.Decode turns WAV bytes into float samples and that Wav.Encode writes 16-bit files
 * the decoder reads back. Most input files are put together here byte by byte, Quantise making the
 * samples and BuildWav the chunks around them, so a mistake shared by encoder and decoder cannot
 * hide itself. The rejection tests start from a correct file and patch a field, cut it short or
 * overwrite a few bytes. Those patches use fixed offsets, so a change to the layout BuildWav
 * writes must be carried over to them. Bad input has to end in InvalidDataException; another
 * exception type fails the test.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class WavTests
{
    // Values chosen to hit both ends of the range, zero, and a negative that needs sign extension.
    static readonly float[] Probe = [-1f, -0.5f, -1f / 3f, 0f, 0.25f, 0.5f, 0.999f, 0.001f];

    /// <summary>Builds a WAV file independently of the code under test.</summary>
    static byte[] BuildWav(ushort tag, int bits, int channels, int rate, ReadOnlySpan<byte> data, bool extensible = false, byte[]? chunkBeforeFmt = null)
    {
        // With a plain header the fields land at the offsets the patching tests use: fmt size 16,
        // tag 20, channels 22, rate 24, block align 32, bits 34, data size 40, samples from 44. A
        // chunkBeforeFmt shifts them by its length and is copied as it is, so it must bring its
        // own id, size and pad byte.
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0u);
        w.Write("WAVE"u8);
        if (chunkBeforeFmt is not null) w.Write(chunkBeforeFmt);
        w.Write("fmt "u8);
        w.Write(extensible ? 40u : 16u);
        w.Write(extensible ? (ushort)0xFFFE : tag);
        w.Write((ushort)channels);
        w.Write((uint)rate);
        w.Write((uint)(rate * channels * bits / 8));
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        // The extensible form puts 0xFFFE in the usual tag field and moves the real tag to the
        // first two bytes of a 16-byte GUID. The 22 counts the bytes that follow it: 2 for valid
        // bits, 4 for the mask, 16 for the GUID.
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0u);
            w.Write(tag);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        w.Write((uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the 4-byte id and the size field itself, so a 60-byte file
        // stores 52. It is written last because the length is known only now.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// Scales by half the integer range, rounds, then clamps, since the positive end has one step
    /// less than the negative. A pair of kind and width without a case leaves its bytes zero.
    /// </summary>
    static byte[] Quantise(float[] values, bool isFloat, int bits)
    {
        var data = new byte[values.Length * bits / 8];
        for (int i = 0; i < values.Length; i++)
        {
            double v = values[i];
            var at = data.AsSpan(i * bits / 8);
            switch (isFloat, bits)
            {
                // 8-bit samples are unsigned with silence at 128: -1 gives 0, 0.5 gives 192, and
                // 0.999 rounds to 256, which the clamp brings back to 255.
                case (false, 8): at[0] = (byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255); break;
                case (false, 16): BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue)); break;
                case (false, 24):
                    // Stores the low three bytes, lowest first: -0.5 is -4194304, written as 00 00
                    // C0. The sign survives only if the reader extends the top bit of the third
                    // byte.
                    int s24 = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                    at[0] = (byte)s24; at[1] = (byte)(s24 >> 8); at[2] = (byte)(s24 >> 16);
                    break;
                case (false, 32): BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
                case (true, 32): BinaryPrimitives.WriteSingleLittleEndian(at, (float)v); break;
                case (true, 64): BinaryPrimitives.WriteDoubleLittleEndian(at, v); break;
            }
        }
        return data;
    }

    /// <summary>
    /// Probe has 8 values, so both one and two channels give whole frames. The 32-bit float rows
    /// have tolerance 0 and must come back equal; the 32-bit integer and 64-bit rows allow 1e-7.
    /// </summary>
    public static TheoryData<ushort, int, int, bool, double> Formats => new()
    {
        // tag, bits, channels, extensible header, tolerance (one step of the format)
        { 1, 8, 1, false, 1 / 128.0 },
        { 1, 8, 2, false, 1 / 128.0 },
        { 1, 16, 1, false, 1 / 32768.0 },
        { 1, 16, 2, false, 1 / 32768.0 },
        { 1, 24, 1, false, 1 / 8388608.0 },
        { 1, 24, 2, true, 1 / 8388608.0 },
        { 1, 32, 2, false, 1e-7 },
        { 3, 32, 1, false, 0 },
        { 3, 32, 2, true, 0 },
        { 3, 64, 2, false, 1e-7 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Decode_reads_each_format_back_within_one_quantisation_step(ushort tag, int bits, int channels, bool extensible, double tolerance)
    {
        var file = BuildWav(tag, bits, channels, 22050, Quantise(Probe, tag == 3, bits), extensible);

        var pcm = Wav.Decode(file);

        Assert.Equal(channels, pcm.Channels);
        Assert.Equal(22050, pcm.SampleRate);
        Assert.Equal(Probe.Length / channels, pcm.Frames);
        // Walks the samples as one interleaved run, so swapped channels would show up as wrong
        // values.
        for (int i = 0; i < Probe.Length; i++)
            Assert.True(Math.Abs(pcm.Samples[i] - Probe[i]) <= tolerance, $"sample {i}: {pcm.Samples[i]} vs {Probe[i]}");
    }

    [Theory]
    [InlineData(8, new byte[] { 0x00, 0x80, 0xFF }, new[] { -1f, 0f, 127f / 128f })]
    [InlineData(16, new byte[] { 0x00, 0x80, 0xFF, 0x7F, 0xFF, 0xFF }, new[] { -1f, 32767f / 32768f, -1f / 32768f })]
    [InlineData(24, new byte[] { 0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F, 0xFF, 0xFF, 0xFF }, new[] { -1f, 8388607f / 8388608f, -1f / 8388608f })]
    public void Decode_maps_integer_extremes_and_sign_extends(int bits, byte[] data, float[] expected)
    {
        var pcm = Wav.Decode(BuildWav(1, bits, 1, 8000, data));

        // Exact comparison works because the divisors are powers of two. In the 16-bit row, 00 80
        // is -32768 and gives -1, FF 7F is 32767, and FF FF is -1, one step below zero.
        Assert.Equal(expected, pcm.Samples);
    }

    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 48000)]
    [InlineData(6, 8000)]
    public void Encode_then_decode_keeps_layout_and_samples_within_16_bit_precision(int channels, int rate)
    {
        var samples = new float[channels * 50];
        // The 0.9 amplitude stays clear of clipping, which would add an error larger than the
        // tolerance below.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.37f) * 0.9f;

        var pcm = Wav.Decode(Wav.Encode(samples, channels, rate));

        Assert.Equal(channels, pcm.Channels);
        Assert.Equal(rate, pcm.SampleRate);
        Assert.Equal(50, pcm.Frames);
        // Half a 16-bit step is allowed, plus a little for float arithmetic, so an encoder that
        // truncates instead of rounding to the nearest step fails here.
        for (int i = 0; i < samples.Length; i++)
            Assert.True(Math.Abs(pcm.Samples[i] - samples[i]) <= 0.5 / 32768 + 1e-7, $"sample {i}");
    }

    [Fact]
    public void Encode_writes_a_canonical_16_bit_header()
    {
        var file = Wav.Encode([0f, 0.5f, -0.5f, 1f], 2, 44100);

        // Four samples over two channels are two frames of 4 bytes, hence 8 data bytes after the
        // 44-byte header. The RIFF size checked below is 52 - 8 = 44.
        Assert.Equal(44 + 8, file.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal(44u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(file, 8, 8));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(22)));
        Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(24)));
        Assert.Equal(44100u * 4, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(28)));
        Assert.Equal(4, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(file, 36, 4));
        Assert.Equal(8u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(40)));
        // 0.5 * 32768 is 16384, while 1 would be 32768 and is held at 32767.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767 },
            Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + 2 * i))));
    }

    [Fact]
    public void Encode_clips_out_of_range_values_and_writes_nan_as_silence()
    {
        var pcm = Wav.Decode(Wav.Encode([2f, -3f, float.NaN, float.PositiveInfinity], 1, 8000));

        Assert.Equal(new[] { 32767f / 32768f, -1f, 0f, 32767f / 32768f }, pcm.Samples);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(2, 3)]
    public void Encode_rejects_a_bad_layout(int channels, int sampleCount)
    {
        // Zero channels cannot form a frame, and 3 samples do not divide into stereo frames.
        // ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => Wav.Encode(new float[sampleCount], channels, 44100));
    }

    [Fact]
    public void Decode_skips_unknown_chunks_including_their_pad_byte()
    {
        // A 3-byte chunk is followed by one pad byte; misreading it shifts every later chunk id.
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0];
        // The sample bytes 00 40 are 0x4000, or 16384, which decodes to 0.5.
        var file = BuildWav(1, 16, 1, 8000, [0x00, 0x40], chunkBeforeFmt: list);

        var pcm = Wav.Decode(file);

        Assert.Equal(new[] { 0.5f }, pcm.Samples);
    }

    /// <summary>
    /// 60 bytes long: a 44-byte header and 8 samples of 2 bytes, in frames of 4.
    /// </summary>
    static byte[] Valid() => BuildWav(1, 16, 2, 8000, Quantise(Probe, false, 16));

    /// <summary>
    /// Builds a new file for each call, so one patch cannot leak into another row.
    /// </summary>
    static byte[] Patched(Action<byte[]> patch)
    {
        var file = Valid();
        patch(file);
        return file;
    }

    static void U16(byte[] f, int at, int v) => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(at), (ushort)v);
    static void U32(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at), v);

    /// <summary>
    /// Some rows aim at arithmetic: 0xFFFFFFF0 is negative as an int and wraps when added to a
    /// 32-bit offset, so a careless bounds check would let it pass. A data size of 6 is one and a
    /// half frames of 4 bytes, and a block align of 3 contradicts two 16-bit channels.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "big-endian RIFX", Patched(f => "RIFX"u8.CopyTo(f)) },
        { "not WAVE", Patched(f => "AVI "u8.CopyTo(f.AsSpan(8))) },
        { "no chunks at all", Valid()[..12] },
        { "fmt renamed, so data comes first", Patched(f => "junk"u8.CopyTo(f.AsSpan(12))) },
        { "fmt chunk too short", Patched(f => U32(f, 16, 14)) },
        { "chunk size past end", Patched(f => U32(f, 40, 1000)) },
        { "chunk size near 4 GiB", Patched(f => U32(f, 16, 0xFFFFFFF0)) },
        { "compressed format", Patched(f => U16(f, 20, 2)) },
        { "12-bit samples", Patched(f => { U16(f, 34, 12); }) },
        { "32-bit float tag with 16 bits", Patched(f => U16(f, 20, 3)) },
        { "no channels", Patched(f => U16(f, 22, 0)) },
        { "zero sample rate", Patched(f => U32(f, 24, 0)) },
        { "block align mismatch", Patched(f => U16(f, 32, 3)) },
        { "partial frame", Patched(f => U32(f, 40, 6)) },
        { "data before fmt", BuildWavDataFirst() },
        { "extensible with unknown GUID", BadGuid() },
        { "no data chunk", Valid()[..36] },
    };

    static byte[] BuildWavDataFirst()
    {
        var v = Valid();
        // Swap the 24-byte fmt chunk and the data chunk.
        return [.. v[..12], .. v[36..], .. v[12..36]];
    }

    static byte[] BadGuid()
    {
        var f = BuildWav(1, 16, 1, 8000, [0, 0], extensible: true);
        // Skips the RIFF header (12), the fmt chunk header (8) and the 24 bytes before the GUID,
        // then flips its sixth byte. The tag in the first two bytes stays valid, so the rest of
        // the GUID has to be checked too.
        f[12 + 8 + 24 + 5] ^= 0xFF;
        return f;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Decode_rejects_malformed_files_with_InvalidDataException(string why, byte[] file)
    {
        // Throws wants this exact type, not a derived one. The row's name is shown only if the
        // message is blank.
        var e = Assert.Throws<InvalidDataException>(() => Wav.Decode(file));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
    }

    [Fact]
    public void Decode_rejects_every_truncation_of_a_valid_file()
    {
        var file = Valid();
        // Cuts at 12 and 36 bytes end neatly between chunks and must still fail. A cut inside the
        // samples must fail too, rather than give a shorter sound.
        for (int n = 0; n < file.Length; n++)
            Assert.Throws<InvalidDataException>(() => Wav.Decode(file.AsSpan(0, n)));
    }

    [Fact]
    public void Decode_of_corrupted_bytes_either_succeeds_or_throws_InvalidDataException()
    {
        // Next drops the low 8 bits of the state, which leaves 24 bits, so the cast to int cannot
        // go negative and the result lies between 0 and bound - 1.
        uint state = 1234;
        // Fixed linear congruential sequence: the same corruptions on every run.
        int Next(int bound) => (int)((state = state * 1664525 + 1013904223) >> 8) % bound;
        var valid = BuildWav(1, 24, 2, 8000, Quantise(Probe, false, 24), extensible: true);
        for (int round = 0; round < 2000; round++)
        {
            // Starts each round from the intact file, so damage does not pile up; one to three
            // bytes are then overwritten.
            var file = (byte[])valid.Clone();
            for (int k = 1 + Next(3); k > 0; k--) file[Next(file.Length)] = (byte)Next(256);
            try
            {
                var pcm = Wav.Decode(file);
                // A file that still decodes must hold whole frames. A failed assertion is not an
                // InvalidDataException, so the catch below does not swallow it.
                Assert.Equal(0, pcm.Samples.Length % pcm.Channels);
            }
            catch (InvalidDataException)
            {
            }
        }
    }
}
