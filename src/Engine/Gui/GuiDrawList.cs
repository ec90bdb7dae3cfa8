using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine.Gui;

public enum GuiDrawKind
{
    /// <summary>A rectangle of plain colour.</summary>
    Fill,
    /// <summary>A texture over the rectangle, nine-sliced when it has a border.</summary>
    Texture,
    /// <summary>Lines of text.</summary>
    Text,
}

/// <summary>
/// One drawing command of the immediate GUI, in screen pixels from the top-left with the GUI matrix already applied
/// (its translation and scale; a rotation in the matrix is not drawn). Draw only inside <see cref="clip"/>.
/// </summary>
public struct GuiDrawCommand
{
    public GuiDrawKind kind;
    public Rect rect;
    public Rect clip;

    /// <summary>Tint for textures and text, or the fill colour.</summary>
    public Color color;

    public Texture2D? texture;

    /// <summary>Part of the texture, in texture coordinates from the bottom-left (the engine's texture convention).</summary>
    public Rect uvRect;

    /// <summary>Nine-slice edges (left, top, right, bottom): in texture pixels, and as drawn in screen pixels. Zero: stretch the whole texture.</summary>
    public Vector4 textureBorder;
    public Vector4 screenBorder;

    public int lineStart, lineCount;

    /// <summary>Font size in screen pixels.</summary>
    public float fontSize;
    public string? fontPath;

    /// <summary>The depth it was recorded at; commands come sorted, higher depth first (drawn below).</summary>
    public int depth;
}

/// <summary>
/// What this frame's immediate-GUI pass recorded, for the backend to draw over everything, first to last. Complete
/// when the pass ends (the frame loop's GUI end phase, before <c>DrawGui</c>); buffers are reused by the next pass.
/// </summary>
public sealed class GuiDrawList
{
    readonly List<GuiDrawCommand> _commands = new();
    readonly List<ScreenTextLine> _lines = new();
    readonly List<GuiDrawCommand> _sortBuffer = new();

    /// <summary>The list of the current (or last finished) pass.</summary>
    public static GuiDrawList current { get; } = new();

    public ReadOnlySpan<GuiDrawCommand> commands => CollectionsMarshal.AsSpan(_commands);
    public ReadOnlySpan<ScreenTextLine> textLines => CollectionsMarshal.AsSpan(_lines);
    /// <summary>The lines of a text command, y down from the top.</summary>
    public ReadOnlySpan<ScreenTextLine> LinesOf(in GuiDrawCommand c) => textLines.Slice(c.lineStart, c.lineCount);
    public int count => _commands.Count;

    internal void Clear()
    {
        _commands.Clear();
        _lines.Clear();
    }

    internal int Add(in GuiDrawCommand c)
    {
        _commands.Add(c);
        return _commands.Count - 1;
    }

    internal void Set(int index, in GuiDrawCommand c) => _commands[index] = c;
    internal void AddLine(in ScreenTextLine l) => _lines.Add(l);
    internal int lineCount => _lines.Count;

    /// <summary>Drops placeholders that stayed empty and orders by depth, higher first, keeping the recorded order among equals.</summary>
    internal void Finish()
    {
        _commands.RemoveAll(static c => c.kind == GuiDrawKind.Fill && c.color.a <= 0 && c.rect.width <= 0);
        bool mixed = false;
        for (int i = 1; i < _commands.Count; i++) if (_commands[i].depth != _commands[0].depth) { mixed = true; break; }
        if (!mixed) return;
        _sortBuffer.Clear();
        _sortBuffer.AddRange(_commands);
        _commands.Clear();
        foreach (var (c, _) in _sortBuffer.Select((c, i) => (c, i)).OrderByDescending(x => x.c.depth).ThenBy(x => x.i)) _commands.Add(c);
        _sortBuffer.Clear();
    }
}
