/*
 * Feeds the packet reader a repeatable stream of damaged input and checks how it fails. Each round
 * takes either a buffer from RandomBuffer or one of the valid Seeds altered by Mutated, passes it
 * to Packet.ReadPacket and counts it as read or refused. The fixed random seed makes a run
 * reproducible, and both counts must pass a minimum for the test to succeed.
 */
using System.Globalization;
using System.Text;
using Dunmore;
using Xunit.Abstractions;

namespace Vantle.Tests.Net;

/// <summary>
/// Seeded fuzz of the reader: random buffers and mutated valid packets must either read or fail with
/// InvalidDataException, never another fault. PUSHPOP_FUZZ_BUFFERS sets how many buffers (default 20,000).
/// </summary>
public class PacketFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Valid starting points covering both compression flags, an empty body, short and long
    /// payloads, and repetitive as well as varied data. They are shared between rounds and must not
    /// be modified.
    /// </summary>
    static readonly byte[][] Seeds =
    [
        Packet.MakePacket(Command.Req_Login, Compression.Compression, Encoding.UTF8.GetBytes("player@example.test:token-0123456789")),
        Packet.MakePacket(Command.Ping, Compression.NonCompression, [1, 2, 3, 4, 5]),
        Packet.MakePacket(Command.Res_Login, Compression.Compression, Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("level 12 cleared; ", 40)))),
        Packet.MakePacket(Command.Shutdown, Compression.NonCompression, []),
        Packet.MakePacket(Command.Res_Logout, Compression.Compression, Enumerable.Range(0, 2000).Select(i => (byte)(i * 31 % 251)).ToArray()),
    ];

    [Fact]
    public void ReadPacket_fails_only_with_InvalidDataException()
    {
        // A variable that is missing or not a number falls back to the default.
        int count = int.TryParse(Environment.GetEnvironmentVariable("PUSHPOP_FUZZ_BUFFERS"), CultureInfo.InvariantCulture, out var n) ? n : 20_000;
        var rng = new System.Random(20261225);
        int read = 0, refused = 0;
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            // One round in three is random; the other two start from a valid packet, which gets
            // further into the reader.
            var buffer = (i % 3) switch
            {
                0 => RandomBuffer(rng),
                _ => Mutated(rng, Seeds[rng.Next(Seeds.Length)]),
            };
            try
            {
                Packet.ReadPacket(buffer, out _);
                read++;
            }
            catch (InvalidDataException e)
            {
                // If this assertion fails, its exception leaves the test directly, since the catch
                // clause below covers only the try block.
                Assert.StartsWith("The packet", e.Message, StringComparison.Ordinal);
                refused++;
            }
            catch (Exception e)
            {
                // Index and hex dump are enough to replay the failing buffer by itself.
                Assert.Fail($"buffer {i} ({Convert.ToHexString(buffer)}) threw {e.GetType().Name}: {e.Message}");
            }
        }
        output.WriteLine($"{count} buffers in {started.Elapsed.TotalSeconds:F1} s: {read} read, {refused} refused with InvalidDataException, no other fault");
        // Both outcomes must be reached, or the fuzz is not exercising the reader.
        Assert.True(read > count / 50 && refused > count / 50, $"read {read}, refused {refused}");
    }

    static byte[] RandomBuffer(System.Random rng)
    {
        // Lengths run from 0 to 39, so some buffers are too short to hold the 7-byte header.
        var buffer = new byte[rng.Next(0, 40)];
        rng.NextBytes(buffer);
        if (buffer.Length >= 7 && rng.Next(2) == 0)
        {
            // A plausible header so the body paths are reached, not only the length parse.
            buffer[1] = (byte)rng.Next(3);
            // The number may exceed the real body by up to two: a 20-byte buffer has 13 body bytes
            // and gets 0 to 15. That tries both fitting and overlong lengths; padding fills the
            // five-character field.
            var digits = Encoding.ASCII.GetBytes(rng.Next(0, buffer.Length - 4).ToString(CultureInfo.InvariantCulture).PadRight(5));
            digits.CopyTo(buffer, 2);
        }
        return buffer;
    }

    static byte[] Mutated(System.Random rng, byte[] seed)
    {
        // Works on a copy, which leaves the shared seed intact and can grow or shrink.
        var buffer = new List<byte>(seed);
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            // When a case's guard fails, because earlier edits left the buffer too short, nothing
            // matches and that edit is skipped.
            switch (rng.Next(6))
            {
                case 0 when buffer.Count > 0: // flip a bit
                    int at = rng.Next(buffer.Count);
                    buffer[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1 when buffer.Count > 0: // cut the tail
                    // The upper bound is inclusive of the full length, so a cut may remove
                    // everything or nothing.
                    int keep = rng.Next(buffer.Count + 1);
                    buffer.RemoveRange(keep, buffer.Count - keep);
                    break;
                case 2: // stale or random tail
                    var tail = new byte[rng.Next(1, 30)];
                    rng.NextBytes(tail);
                    buffer.AddRange(tail);
                    break;
                case 3 when buffer.Count >= 7: // another length in the field
                    // Covers negative and far too large numbers, leading spaces, plausible
                    // lengths, and tabs or newlines around the digits.
                    var text = rng.Next(4) switch
                    {
                        0 => rng.Next(-99, 100_000).ToString(CultureInfo.InvariantCulture),
                        1 => " " + rng.Next(0, 1000).ToString(CultureInfo.InvariantCulture),
                        2 => rng.Next(0, buffer.Count).ToString(CultureInfo.InvariantCulture),
                        _ => "\t" + rng.Next(0, 99).ToString(CultureInfo.InvariantCulture) + "\n",
                    };
                    // Padded and then trimmed to exactly five bytes, so the field never spills
                    // into the body.
                    var field = Encoding.ASCII.GetBytes(text.PadRight(5)[..5]);
                    for (int k = 0; k < 5; k++) buffer[2 + k] = field[k];
                    break;
                case 4 when buffer.Count >= 2: // the other compression flag
                    buffer[1] = (byte)(buffer[1] == 0 ? 1 : 0);
                    break;
                case 5 when buffer.Count > 7: // overwrite a body byte
                    buffer[rng.Next(7, buffer.Count)] = (byte)rng.Next(256);
                    break;
            }
        }
        return buffer.ToArray();
    }
}
