/*
 * Builds one flat table of key pairs when the type is initialised: named keys are listed by hand,
 * then digits, letters and function keys are appended by counting up from the first of each run.
 */
using Raylib_cs;

namespace Engine.Raylib.Window;

/// <summary>The keys the engine knows, paired with raylib's.</summary>
internal static class KeyMap
{
    /// <summary>
    /// An engine key may occur in more than one pair, so a lookup by engine key must not stop at
    /// the first match.
    /// </summary>
    public static readonly (KeyCode engine, KeyboardKey raylib)[] Keys = Build();

    static (KeyCode, KeyboardKey)[] Build()
    {
        // Return is listed twice, so both the main Enter key and the keypad's map to it.
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Return, KeyboardKey.KpEnter), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.BackQuote, KeyboardKey.Grave),
        };
        // Adding i relies on both enums numbering the run consecutively and in the same order: i =
        // 9 pairs Alpha0 + 9 with raylib's Nine (48 + 9 = 57).
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        // Covers F1 to F12; i = 11 is the last.
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. list];
    }
}
