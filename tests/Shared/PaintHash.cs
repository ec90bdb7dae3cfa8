using System.Numerics;
using System.Runtime.Intrinsics.X86;
using Engine;

namespace TestKit;

/// <summary>A 64-bit digest (FNV-1a) of a texture's bytes, for pinning painted textures to the last bit.</summary>
public static class PaintHash
{
    /// <summary>
    /// Whether this machine rounds as the one the digests were recorded on (x64 with AVX2, eight-lane vectors): vector
    /// maths such as a dot product rounds differently without those instructions, so elsewhere digests can differ.
    /// </summary>
    public static bool recordedArithmetic => Avx2.IsSupported && Vector<float>.Count == 8;

    public static ulong Of(Color32[] pixels)
    {
        ulong h = 14695981039346656037UL;
        foreach (var p in pixels)
        {
            h = (h ^ p.r) * 1099511628211UL;
            h = (h ^ p.g) * 1099511628211UL;
            h = (h ^ p.b) * 1099511628211UL;
            h = (h ^ p.a) * 1099511628211UL;
        }
        return h;
    }
}
