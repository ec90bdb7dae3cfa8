using System.Numerics;
using Engine.Gui;

namespace TestKit;

/// <summary>Reads what the last immediate-GUI pass drew: its texts, and where a text stands on the screen.</summary>
public static class GuiProbe
{
    /// <summary>The text of a drawn text command, its lines joined by line breaks.</summary>
    public static string TextOf(in GuiDrawCommand c) =>
        string.Join("\n", GuiDrawList.current.LinesOf(c).ToArray().Select(l => l.line.ToString()));

    /// <summary>Every text the last pass drew, in drawing order.</summary>
    public static string[] Texts() =>
        GuiDrawList.current.commands.ToArray().Where(c => c.kind == GuiDrawKind.Text).Select(c => TextOf(c)).ToArray();

    /// <summary>The centre, in screen pixels from the top-left, of the first text drawn as exactly this; null when none was.</summary>
    public static Vector2? CentreOf(string text)
    {
        foreach (var c in GuiDrawList.current.commands.ToArray())
            if (c.kind == GuiDrawKind.Text && TextOf(c) == text) return c.rect.center;
        return null;
    }
}
