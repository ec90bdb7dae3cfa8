using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Dunmore;

/// <summary>The kind of a packet; one byte on the wire.</summary>
public enum Command : byte
{
    /// <summary>No command.</summary>
    None = 0,
    /// <summary>Login request, client to server.</summary>
    Req_Login = 1,
    /// <summary>Login response, server to client.</summary>
    Res_Login = 2,
    /// <summary>Logout request, client to server.</summary>
    Req_Logout = 3,
    /// <summary>Logout response, server to client.</summary>
    Res_Logout = 4,
    /// <summary>Keep-alive.</summary>
    Ping = 5,
    /// <summary>The server tells the client to close the connection.</summary>
    Shutdown = 6,
}

/// <summary>How a packet's body is encoded; one byte on the wire.</summary>
public enum Compression : byte
{
    /// <summary>The body is a raw DEFLATE stream.</summary>
    Compression = 0,
    /// <summary>The body is the payload as given.</summary>
    NonCompression = 1,
}

/// <summary>Names the header's fields and holds their widths in bytes; never instantiated.</summary>
#pragma warning disable IDE1006 // the header record keeps the wire format's own lower-case name
public static class packet_t
#pragma warning restore IDE1006
{
    /// <summary>Width of the command byte.</summary>
    public const int command = 1;
    /// <summary>Width of the compression flag.</summary>
    public const int compression = 1;
    /// <summary>Width of the body length, written as space-padded ASCII digits.</summary>
    public const int length = 5;
}

/// <summary>
/// Builds and reads packets: a 7-byte header (command, compression flag, body length as five space-padded ASCII
/// digits) and a body, raw DEFLATE when the flag is 0. Every reading fault is an <see cref="InvalidDataException"/>.
/// </summary>
public sealed class Packet
{
    /// <summary>Size of the receive buffer of one socket read.</summary>
    public const int BufferSize = 8192;

    /// <summary>Bytes before the body.</summary>
    public const int HeaderSize = packet_t.command + packet_t.compression + packet_t.length;

    /// <summary>Largest body the five-digit length field can express.</summary>
    public const int MaxBodySize = 99_999;

    /// <summary>Default of <see cref="MaxInflatedSize"/>: 1 MiB.</summary>
    public const int DefaultMaxInflatedSize = 1 << 20;

    static int _maxInflatedSize = DefaultMaxInflatedSize;

    /// <summary>
    /// Largest payload a compressed body may inflate to; a body that inflates further is refused as bad data,
    /// so a small packet from a peer cannot make the reader allocate without bound. A setting; any thread may read it.
    /// </summary>
    public static int MaxInflatedSize
    {
        get => Volatile.Read(ref _maxInflatedSize);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref _maxInflatedSize, value);
        }
    }

    /// <summary>Makes an empty object; every operation is static.</summary>
    public Packet() { }

    /// <summary>
    /// The complete packet for <paramref name="data"/>: header and body, compressed when asked and the data is not
    /// empty. Throws <see cref="ArgumentException"/> when the body would reach 100,000 bytes, which the length field
    /// cannot hold.
    /// </summary>
    public static byte[] MakePacket(Command command, Compression compression, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte flag = data.Length == 0 ? (byte)Compression.NonCompression : (byte)compression;
        byte[] body = flag == (byte)Compression.Compression ? Deflate(data) : data;
        if (body.Length > MaxBodySize)
            throw new ArgumentException(
                $"A packet body holds at most {MaxBodySize} bytes; this one has {body.Length}" +
                (body == data ? "." : $" after compressing {data.Length} bytes."), nameof(data));

        var packet = new byte[HeaderSize + body.Length];
        packet[0] = (byte)command;
        packet[1] = flag;
        var lengthText = string.Format(CultureInfo.InvariantCulture, MakeFormat(packet_t.length), body.Length);
        Encoding.ASCII.GetBytes(lengthText, 0, packet_t.length, packet, packet_t.command + packet_t.compression);
        body.CopyTo(packet, HeaderSize);
        return packet;
    }

    /// <summary>
    /// Reads the packet at the start of <paramref name="buffer"/> and returns its payload, inflated when compressed;
    /// bytes after the packet are ignored and the buffer is not changed. A buffer that does not hold one whole,
    /// well-formed packet throws <see cref="InvalidDataException"/> saying what was wrong.
    /// </summary>
    public static byte[] ReadPacket(byte[] buffer, out Command command)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length < HeaderSize)
            throw new InvalidDataException($"The packet's header is {HeaderSize} bytes; the buffer holds only {buffer.Length}.");
        int length = ReadLength(buffer);
        if (length > buffer.Length - HeaderSize)
            throw new InvalidDataException(
                $"The packet's length field says {length} body bytes; only {buffer.Length - HeaderSize} follow the header.");
        command = (Command)buffer[0];
        return ReadBody(buffer[1], buffer.AsSpan(HeaderSize, length));
    }

    /// <summary>
    /// Reads the packet at the start of <paramref name="buffer"/> if it is all there: true with its command, payload
    /// and size on the wire; false when more bytes are needed. A malformed packet throws
    /// <see cref="InvalidDataException"/> as soon as its header or body shows the fault.
    /// </summary>
    public static bool TryReadPacket(ReadOnlySpan<byte> buffer, out Command command, out byte[] payload, out int packetSize)
    {
        command = Command.None;
        payload = [];
        packetSize = 0;
        if (buffer.Length < HeaderSize) return false;
        int length = ReadLength(buffer);
        if (length > buffer.Length - HeaderSize) return false;
        command = (Command)buffer[0];
        payload = ReadBody(buffer[1], buffer.Slice(HeaderSize, length));
        packetSize = HeaderSize + length;
        return true;
    }

    /// <summary>The composite format "{0,-digit}": its argument left-aligned in a field of at least <paramref name="digit"/> characters.</summary>
    public static string MakeFormat(int digit) => "{0,-" + digit.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>
    /// <paramref name="value"/> with digit grouping and two decimals in the current culture ("N2"), cut to at most
    /// <paramref name="digit"/> characters, for fixed-width text columns.
    /// </summary>
    public static string MakeString(double value, int digit)
    {
        var text = value.ToString("N2", CultureInfo.CurrentCulture);
        return digit >= text.Length ? text : text[..Math.Max(0, digit)];
    }

    // Decimal digits with optional ASCII white space on either side and an optional sign; nothing else, so a NUL
    // or other stray byte in the field is a fault rather than silently skipped.
    static int ReadLength(ReadOnlySpan<byte> header)
    {
        var field = header.Slice(packet_t.command + packet_t.compression, packet_t.length);
        int i = 0, end = field.Length;
        while (i < end && IsWhite(field[i])) i++;
        while (end > i && IsWhite(field[end - 1])) end--;
        bool negative = false;
        if (i < end && (field[i] == '-' || field[i] == '+')) negative = field[i++] == '-';
        if (i == end)
            throw new InvalidDataException($"The packet's length field '{Printable(field)}' is not a decimal number.");
        int length = 0;
        for (; i < end; i++)
        {
            if (field[i] < '0' || field[i] > '9')
                throw new InvalidDataException($"The packet's length field '{Printable(field)}' is not a decimal number.");
            length = length * 10 + (field[i] - '0');
        }
        if (negative && length != 0)
            throw new InvalidDataException($"The packet's length field '{Printable(field)}' is negative.");
        return length;
    }

    static bool IsWhite(byte b) => b == ' ' || (b >= 0x09 && b <= 0x0D);

    // The field as text for an error message, with unprintable bytes as \xNN so the message shows what arrived.
    static string Printable(ReadOnlySpan<byte> field)
    {
        var sb = new StringBuilder(field.Length);
        foreach (var b in field)
            if (b >= 0x20 && b < 0x7F) sb.Append((char)b);
            else sb.Append(CultureInfo.InvariantCulture, $"\\x{b:X2}");
        return sb.ToString();
    }

    static byte[] ReadBody(byte flag, ReadOnlySpan<byte> body) =>
        flag == (byte)Compression.Compression ? Inflate(body) : body.ToArray();

    static byte[] Deflate(byte[] data)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(data, 0, data.Length);
        return output.ToArray();
    }

    static byte[] Inflate(ReadOnlySpan<byte> body)
    {
        // An empty body is what the platform's deflater writes for empty data; it inflates to nothing.
        if (body.IsEmpty) return [];
        int cap = MaxInflatedSize;
        var source = new BodyStream(body.ToArray());
        using var inflate = new DeflateStream(source, CompressionMode.Decompress);
        var output = new MemoryStream();
        var chunk = new byte[Math.Min(BufferSize, cap + 1)];
        while (true)
        {
            int n;
            try
            {
                n = inflate.Read(chunk, 0, chunk.Length);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException("The packet's compressed body is not a valid raw DEFLATE stream: " + e.Message, e);
            }
            if (n == 0) break;
            if (output.Length + n > cap)
                throw new InvalidDataException($"The packet's compressed body inflates past the {cap}-byte limit.");
            output.Write(chunk, 0, n);
        }
        // The inflater asks for more input only while its final block is unfinished: a body cut short.
        if (source.exhausted)
            throw new InvalidDataException("The packet's compressed body is not a valid raw DEFLATE stream: it ends before its final block.");
        return output.ToArray();
    }

    /// <summary>A body read once; records whether the reader asked for bytes past its end.</summary>
    sealed class BodyStream(byte[] data) : Stream
    {
        int _position;
        public bool exhausted;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> destination)
        {
            int n = Math.Min(destination.Length, data.Length - _position);
            if (n == 0 && destination.Length > 0)
            {
                exhausted = true;
                return 0;
            }
            data.AsSpan(_position, n).CopyTo(destination);
            _position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => data.Length;
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
