using System.Collections;

namespace Engine.Raylib.Fonts;

/// <summary>
/// A set of Unicode codepoints kept as bits in pages of 256, made for a page when it gets its first member. A face's
/// character map comes in runs: a CJK face maps some 45,000 codepoints, which a hash set holds in about 1 MB (and
/// as much again while it grows); here it takes about 50 KB, and a lookup is two array reads. Enumerates in
/// ascending order.
/// </summary>
public sealed class CodepointSet : IEnumerable<int>
{
    /// <summary>The largest Unicode codepoint.</summary>
    public const int MaxCodepoint = 0x10FFFF;

    const int PageShift = 8;
    const int WordsPerPage = (1 << PageShift) / 64;
    // Made on the first member: every face starts with an empty set until its file is read.
    ulong[]?[]? _pages;

    /// <summary>How many codepoints the set holds.</summary>
    public int Count { get; private set; }

    /// <summary>Adds a codepoint (0 to <see cref="MaxCodepoint"/>); false when it was there already.</summary>
    public bool Add(int codepoint)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(codepoint);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(codepoint, MaxCodepoint);
        _pages ??= new ulong[]?[(MaxCodepoint >> PageShift) + 1];
        var page = _pages[codepoint >> PageShift] ??= new ulong[WordsPerPage];
        ref ulong word = ref page[(codepoint & 0xFF) >> 6];
        ulong bit = 1UL << (codepoint & 63);
        if ((word & bit) != 0) return false;
        word |= bit;
        Count++;
        return true;
    }

    /// <summary>Whether the codepoint is in the set; false for any value outside Unicode's range.</summary>
    public bool Contains(int codepoint) =>
        (uint)codepoint <= MaxCodepoint && _pages?[codepoint >> PageShift] is { } page
        && (page[(codepoint & 0xFF) >> 6] & (1UL << (codepoint & 63))) != 0;

    /// <summary>The codepoints in ascending order.</summary>
    public IEnumerator<int> GetEnumerator()
    {
        if (_pages is not { } pages) yield break;
        for (int p = 0; p < pages.Length; p++)
        {
            if (pages[p] is not { } page) continue;
            for (int w = 0; w < WordsPerPage; w++)
                for (ulong bits = page[w]; bits != 0; bits &= bits - 1)
                    yield return (p << PageShift) | (w << 6) | System.Numerics.BitOperations.TrailingZeroCount(bits);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
