namespace Engine.UI;

/// <summary>
/// The characters the game's texts will show, gathered ahead of drawing (string tables add theirs when they load),
/// so a backend builds its glyph atlases once per batch of new characters rather than once per new text.
/// <see cref="version"/> grows whenever a character is added.
/// </summary>
public static class TextGlyphs
{
    static readonly object _gate = new();
    static readonly HashSet<int> _codepoints = new();
    static int _version;

    static TextGlyphs() => Runtime.AddResetHook(() =>
    {
        lock (_gate)
        {
            _codepoints.Clear();
            _version++;
        }
    });

    /// <summary>Grows when characters are added (and on an engine reset, which forgets them).</summary>
    public static int version
    {
        get { lock (_gate) return _version; }
    }

    /// <summary>Adds the characters of a text (controls excepted); true when any was new.</summary>
    public static bool Require(ReadOnlySpan<char> text)
    {
        bool added = false;
        lock (_gate)
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32 && _codepoints.Add(rune.Value)) added = true;
            if (added) _version++;
        }
        return added;
    }

    /// <summary>Whether a character has been asked for.</summary>
    public static bool Contains(int codepoint)
    {
        lock (_gate) return _codepoints.Contains(codepoint);
    }

    /// <summary>A copy of the characters asked for so far.</summary>
    public static int[] Snapshot()
    {
        lock (_gate) return [.. _codepoints];
    }

    /// <summary>Adds the characters of a text (controls excepted); true when any was new.</summary>
    public static bool Require(string? text) => text is not null && Require(text.AsSpan());
}
