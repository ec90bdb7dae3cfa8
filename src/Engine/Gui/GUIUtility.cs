using System.Numerics;

namespace Engine.Gui;

/// <summary>Control identity, pointer capture, keyboard focus and coordinate conversion of the immediate GUI.</summary>
public static class GUIUtility
{
    /// <summary>The control holding the pointer (pressed and not yet released); 0 for none.</summary>
    public static int hotControl { get => GuiState.hotControl; set => GuiState.hotControl = value; }

    /// <summary>The text field with keyboard focus; 0 for none.</summary>
    public static int keyboardControl { get => GuiState.keyboardControl; set => GuiState.keyboardControl = value; }

    /// <summary>A control id for this pass; ids follow the order controls are made in, so they stay stable while the GUI keeps its shape.</summary>
    public static int GetControlID()
    {
        GuiState.Ensure();
        return GuiState.NextId();
    }

    /// <summary>Screen pixels (from the top-left) to the current group's GUI coordinates.</summary>
    public static Vector2 ScreenToGUIPoint(Vector2 screenPoint) => GuiState.ScreenToGui(screenPoint) - GuiState.origin;

    /// <summary>The current group's GUI coordinates to screen pixels (from the top-left).</summary>
    public static Vector2 GUIToScreenPoint(Vector2 guiPoint) => GuiState.ToScreen(guiPoint);

    public static Rect GUIToScreenRect(Rect guiRect) => GuiState.ToScreen(guiRect);

    /// <summary>Translation, rotation and scale as one GUI matrix (scale applied first).</summary>
    public static Matrix4x4 TRS(Vector3 translation, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
}
