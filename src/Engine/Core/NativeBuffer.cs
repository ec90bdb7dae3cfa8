using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A buffer of unmanaged values outside the managed heap, for large short-lived work buffers: freed, its memory
/// goes back at once, where a large array would stay committed in the managed heap until a full compacting
/// collection. Freed by <see cref="Dispose"/>, or when collected; use after that throws.
/// </summary>
public sealed unsafe class NativeBuffer<T> : IDisposable where T : unmanaged
{
    nint _address;

    /// <summary>A buffer of the given number of values, all zero.</summary>
    public NativeBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        this.length = length;
        _address = (nint)NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), (nuint)sizeof(T));
    }

    /// <summary>Number of values.</summary>
    public int length { get; }

    /// <summary>The values; throws once the buffer is freed.</summary>
    public Span<T> span
    {
        get
        {
            var address = Volatile.Read(ref _address);
            return address != 0 ? new Span<T>((void*)address, length) : throw new ObjectDisposedException(nameof(NativeBuffer<T>));
        }
    }

    /// <summary>Frees the memory; later calls do nothing.</summary>
    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~NativeBuffer() => Free();

    void Free()
    {
        var address = Interlocked.Exchange(ref _address, 0);
        if (address != 0) NativeMemory.Free((void*)address);
    }
}
