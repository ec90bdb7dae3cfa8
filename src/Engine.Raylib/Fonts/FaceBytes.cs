using System.IO.MemoryMappedFiles;

namespace Engine.Raylib.Fonts;

/// <summary>
/// A face's bytes laid out as a font file of one face, at an address that stays put for the rasteriser. Mapped from
/// its file where it can be, so only the pages the glyphs in use touch are in memory (a CJK face is 16 MB, of which a
/// game's text reads a few hundred kilobytes); else a copy in memory. Kept for the run, like the faces themselves.
/// </summary>
public sealed unsafe class FaceBytes
{
    // Held so the mapping lives as long as the face.
    readonly MemoryMappedViewAccessor? _view;
    readonly byte[]? _copy;

    /// <summary>The first byte; valid for as long as this object lives.</summary>
    public byte* pointer { get; }

    /// <summary>The number of bytes.</summary>
    public int length { get; }

    /// <summary>The bytes.</summary>
    public ReadOnlySpan<byte> span => new(pointer, length);

    FaceBytes(MemoryMappedViewAccessor view, byte* at, int length)
    {
        _view = view;
        pointer = at;
        this.length = length;
    }

    FaceBytes(byte[] copy)
    {
        _copy = copy;
        pointer = (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(copy));
        length = copy.Length;
    }

    /// <summary>A copy of the bytes in memory that never moves.</summary>
    public static FaceBytes Of(ReadOnlySpan<byte> bytes)
    {
        var pinned = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(pinned);
        return new FaceBytes(pinned);
    }

    /// <summary>
    /// The file mapped copy-on-write, with <paramref name="directory"/> (the face's own table directory, whose table
    /// offsets count from the start of the file) written over its first bytes: for a collection, whose header the face
    /// does not need, that makes the mapping a font file of that face. Null when the file cannot be mapped.
    /// </summary>
    internal static FaceBytes? Map(string path, long size, ReadOnlySpan<byte> directory)
    {
        if (size <= 0 || size > int.MaxValue) return null;
        MemoryMappedFile? file = null;
        MemoryMappedViewAccessor? view = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length != size) return null;
            file = MemoryMappedFile.CreateFromFile(stream, null, size, MemoryMappedFileAccess.CopyOnWrite, HandleInheritability.None, leaveOpen: false);
            view = file.CreateViewAccessor(0, size, MemoryMappedFileAccess.CopyOnWrite);
            byte* at = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
            at += view.PointerOffset;
            // The view holds the mapping open once made; the file object is no longer needed.
            file.Dispose();
            file = null;
            directory.CopyTo(new Span<byte>(at, directory.Length));
            return new FaceBytes(view, at, (int)size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            view?.Dispose();
            file?.Dispose();
            return null;
        }
    }
}
