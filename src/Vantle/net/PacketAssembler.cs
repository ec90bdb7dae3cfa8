namespace Dunmore;

/// <summary>
/// Gathers the bytes of a stream as they arrive and hands out whole packets in arrival order: several packets in one
/// read, and a packet split over reads, both come out whole. Not thread-safe; one reader owns it.
/// </summary>
public sealed class PacketAssembler
{
    byte[] _bytes = new byte[Packet.BufferSize];
    int _start;
    int _end;

    /// <summary>Bytes received that do not yet make a whole packet (or have not been taken).</summary>
    public int buffered => _end - _start;

    /// <summary>Adds bytes as they came off the stream.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        if (data.Length > _bytes.Length - _end)
        {
            int held = _end - _start;
            if (held + data.Length > _bytes.Length)
            {
                // Bounded: a packet is at most header plus 99,999 body bytes, refused once its header is in.
                var grown = new byte[Math.Max(_bytes.Length * 2, held + data.Length)];
                Buffer.BlockCopy(_bytes, _start, grown, 0, held);
                _bytes = grown;
            }
            else
            {
                Buffer.BlockCopy(_bytes, _start, _bytes, 0, held);
            }
            _start = 0;
            _end = held;
        }
        data.CopyTo(_bytes.AsSpan(_end));
        _end += data.Length;
    }

    /// <summary>
    /// Takes the oldest whole packet: true with its command and payload, false while it is still incomplete.
    /// A malformed packet throws <see cref="InvalidDataException"/>; the stream cannot be resynchronised after it.
    /// </summary>
    public bool TryTake(out Command command, out byte[] payload)
    {
        if (!Packet.TryReadPacket(_bytes.AsSpan(_start, _end - _start), out command, out payload, out int size)) return false;
        _start += size;
        if (_start == _end) _start = _end = 0;
        return true;
    }

    /// <summary>Forgets every byte held, for a new connection.</summary>
    public void Clear() => _start = _end = 0;
}
