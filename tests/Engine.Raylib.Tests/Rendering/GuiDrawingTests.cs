/*
 * Draws through OnGUI and checks the pixels of the rendered window. Scene makes a camera with a
 * flat background and an Overlay that runs the test's drawing code, and Picture.Render then runs
 * the window and returns its picture. GUI rectangles count y from the top and picture rows from
 * the bottom, so a GUI height y is read at row H - y.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Raylib.Tests.Fixtures;
using TestKit;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, so only one of them uses the window at a
/// time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GuiDrawingTests : EngineTest
{
    const int W = 300, H = 400;
    static readonly Color Background = new(0.1f, 0.1f, 0.1f);

    public GuiDrawingTests(VirtualDisplay display) => _ = display;

    sealed class Overlay : Behaviour
    {
        public Action? draw;
        protected internal override void OnGUI() => draw?.Invoke();
    }

    static void Scene(Action onGui)
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        new GameObject("overlay").AddComponent<Overlay>().draw = onGui;
    }

    [Fact]
    public void Gui_coordinates_start_at_the_top_left_and_textures_stay_upright()
    {
        // Point filtering keeps each texel a sharp 50 x 30 block, so the samples can be compared
        // exactly.
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        // Row 0 is the texture's bottom row: red and green belong below blue and white.
        tex.SetPixel(0, 0, Color.red); tex.SetPixel(1, 0, Color.green); tex.SetPixel(0, 1, Color.blue); tex.SetPixel(1, 1, Color.white);
        tex.Apply();
        Scene(() => GUI.DrawTexture(new Rect(10, 20, 100, 60), tex));

        var pic = Picture.Render(dataDir, W, H);

        // Picture rows count from the bottom: GUI y = 20..80 is picture y = 320..380.
        Assert.Equal(new Color32(0, 0, 255), pic[30, 370]);
        Assert.Equal(new Color32(255, 255, 255), pic[90, 370]);
        Assert.Equal(new Color32(255, 0, 0), pic[30, 330]);
        Assert.Equal(new Color32(0, 255, 0), pic[90, 330]);
        Assert.Equal((Color32)Background, pic[5, 370]);
    }

    [Fact]
    public void A_group_clips_what_is_drawn_inside_it()
    {
        var red = TestArt.Solid(Color.red);
        Scene(() =>
        {
            GUI.BeginGroup(new Rect(100, 100, 50, 50));
            // Positions are relative to the group's corner, so this starts at the window's top
            // left and covers all of it. Only the clip can keep the background visible.
            GUI.DrawTexture(new Rect(-100, -100, 400, 400), red);
            GUI.EndGroup();
        });

        var pic = Picture.Render(dataDir, W, H);

        Assert.Equal(new Color32(255, 0, 0), pic[125, H - 125]);
        // The group spans 100 to 150 both ways; these four samples lie 5 pixels outside each side.
        Assert.Equal((Color32)Background, pic[95, H - 125]);
        Assert.Equal((Color32)Background, pic[155, H - 125]);
        Assert.Equal((Color32)Background, pic[125, H - 95]);
        Assert.Equal((Color32)Background, pic[125, H - 155]);
    }

    [Fact]
    public void Labels_and_buttons_of_the_default_skin_show_their_text()
    {
        Scene(() =>
        {
            GUI.Label(new Rect(10, 10, 280, 40), "Console ready");
            GUI.Button(new Rect(10, 200, 200, 60), "Run");
        });

        var pic = Picture.Render(dataDir, W, H);

        int labelInk = pic.CountDiffering(new Rect(10, H - 50, 280, 40), Background, 60);
        // The lower bound fails when the text is missing, the upper one when the area is filled as
        // a block.
        Assert.InRange(labelInk, 40, 280 * 40 / 3);
        // The button's panel covers its rectangle; its label is lighter than the panel.
        var panel = pic[20, H - 250];
        Assert.NotEqual((Color32)Background, panel);
        // Reads GUI y 205 to 255, inside the button's 200 to 260, so its edges do not count as
        // text.
        int label = pic.CountDiffering(new Rect(60, H - 255, 100, 50), panel, 60);
        Assert.InRange(label, 20, 100 * 50 / 3);
    }
}
