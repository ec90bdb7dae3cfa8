/*
 * Base for the GUI tests: it puts one component in the scene whose OnGUI runs whatever drawing
 * step the test sets, and offers helpers for input and output. Input helpers take GUI coordinates
 * and queue scripted touches that play as frames are stepped. Output helpers read the current draw
 * list, so a frame must have run before they return anything useful.
 */
using System.Numerics;
using Engine.Gui;
using TestKit;

namespace Engine.Tests.Gui;

/// <summary>Runs a GUI drawing step in OnGUI every frame, and scripts the pointer in GUI coordinates (from the top-left).</summary>
public abstract class GuiTest : EngineTest
{
    sealed class Drawer : Behaviour
    {
        /// <summary>
        /// Null until a test calls OnGui, so frames stepped before that draw nothing.
        /// </summary>
        public Action? draw;
        protected internal override void OnGUI() => draw?.Invoke();
    }

    readonly Drawer _drawer;

    /// <summary>
    /// The EngineTest constructor runs before this body, so the object is made after its setup.
    /// </summary>
    protected GuiTest() => _drawer = new GameObject("gui").AddComponent<Drawer>();

    protected void OnGui(Action draw) => _drawer.draw = draw;

    /// <summary>
    /// GUI y runs down from the top and the scripted pointer's y runs up from the bottom, hence the
    /// flip: at height 600, y 40 becomes 560.
    /// </summary>
    protected static Vector2 Screen(float x, float y) => new(x, Engine.Screen.height - y);

    protected static void Press(float x, float y) => Script.TouchBegin(Screen(x, y));
    protected static void Move(float x, float y) => Script.TouchMove(Screen(x, y));
    protected static void Release(float x, float y) => Script.TouchEnd(Screen(x, y));
    protected static void Tap(float x, float y) => Script.Tap(Screen(x, y));

    /// <summary>A style with round numbers: no background, the stand-in metrics give 11 × 23 per character at size 20.</summary>
    protected static GUIStyle Plain(int margin = 0, int padding = 0) => new()
    {
        fontSize = 20,
        margin = new RectOffset(margin, margin, margin, margin),
        padding = new RectOffset(padding, padding, padding, padding),
    };

    protected static GuiDrawCommand[] Commands(GuiDrawKind kind) => GuiDrawList.current.commands.ToArray().Where(c => c.kind == kind).ToArray();

    protected static string[] Texts() => GuiProbe.Texts();

    protected static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");

}
