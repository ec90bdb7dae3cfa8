/*
 * Builds small scenes in code, renders each to a picture and checks chosen pixels against
 * positions worked out by hand from the canvas layout. Most tests follow one path: make the camera
 * and canvas, hang elements under the canvas transform, call Picture.Render, then read pixels with
 * y counted up from the bottom. The expected numbers rest on the shared window size and background
 * colour, so changing either means reworking the coordinates and thresholds in the tests.
 */
using System.Numerics;
using Engine.Raylib.Tests.Fixtures;
using Engine.UI;
using TestKit;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because the screen size
/// and the scene set up here are static state shared between tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiDrawingTests : EngineTest
{
    // 375 x 667 against the 750 x 1334 reference: one canvas unit is half a pixel.
    const int W = 375, H = 667;
    static readonly Color Background = new(0.95f, 0.9f, 0.8f);
    /// <summary>
    /// Must stay below Background: static initialisers run in textual order, so declared first it
    /// would convert a colour not yet set.
    /// </summary>
    static readonly Color32 Background32 = Background;

    public UiDrawingTests(VirtualDisplay display)
    {
        // The display is taken as a parameter only so that the fixture exists before a test runs;
        // nothing reads it.
        _ = display;
        // Expected positions are worked out before the run, at the window's size.
        Screen.SetSize(W, H);
    }

    /// <summary>
    /// The camera sits at z = 10 and looks towards negative z, so larger z is nearer: a point at z
    /// = 1 is 9 units away. The depth test below relies on this.
    /// </summary>
    static Camera MakeCamera()
    {
        var go = new GameObject("camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0, 0, 10);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        cam.fieldOfView = 40;
        return cam;
    }

    /// <summary>
    /// The CanvasScaler keeps its default settings, and the half-pixel unit assumed by the expected
    /// positions depends on it. The camera and plane distance matter for the camera canvas; overlay
    /// callers leave them out.
    /// </summary>
    static Transform MakeCanvas(RenderMode mode = RenderMode.ScreenSpaceOverlay, Camera? camera = null, float planeDistance = 100)
    {
        var go = GameObject.CreateUI("canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = mode;
        canvas.worldCamera = camera;
        canvas.planeDistance = planeDistance;
        go.AddComponent<CanvasScaler>();
        return go.transform;
    }

    /// <summary>A UI object whose pivot sits on its anchor, at a position and size in canvas units.</summary>
    static GameObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        // With one value for anchors and pivot, the position is an inset from that corner or edge.
        // Anchor (0, 1), position (40, -40) and size 200 cover units 40 to 240 from the left and
        // top, which is pixels 20 to 120.
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// Row 0 is the bottom row. Point filtering keeps each quarter one flat colour when enlarged,
    /// so callers can compare exact values instead of blends.
    /// </summary>
    static Texture2D Quadrants(Color bottomLeft, Color bottomRight, Color topLeft, Color topRight)
    {
        var t = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        t.SetPixel(0, 0, bottomLeft); t.SetPixel(1, 0, bottomRight); t.SetPixel(0, 1, topLeft); t.SetPixel(1, 1, topRight);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Finds the bounding box of the text's ink by widening the limits over each pixel whose
    /// average of red, green and blue, in whole numbers, is at most maxBrightness.
    /// </summary>
    static Rect DarkBox(Picture pic, Rect area, int maxBrightness)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                var c = pic[x, y];
                if ((c.r + c.g + c.b) / 3 > maxBrightness) continue;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
        // The far edges get one added so that the size counts pixels: a single dark pixel at (5,
        // 7) gives a box 1 by 1. With no dark pixel the limits stay crossed and an empty rectangle
        // returns, which fails the callers' minimum width.
        return x1 < x0 ? default : Rect.MinMaxRect(x0, y0, x1 + 1, y1 + 1);
    }

    [Fact]
    public void A_frame_shows_lit_bubbles_under_an_image_a_text_and_a_button()
    {
        var cam = MakeCamera();
        var mat = new Material(Shader.Find("normal"));
        mat.SetTexture("_Matcap", TestArt.Matcap());
        mat.SetColor("_Add_to_Matcap", new Color(0.39f, 0.39f, 0.39f));
        mat.SetColor("_Color", new Color(0.3f, 0.6f, 1f));
        var dome = TestArt.Dome();
        for (int i = 0; i < 4; i++)
        {
            var b = new GameObject("bubble");
            // Centres fall at x = -1.5, -0.5, 0.5 and 1.5.
            b.transform.position = new Vector3(-1.5f + i, 0, 0);
            b.transform.localScale = new Vector3(0.45f);
            b.AddComponent<MeshFilter>().sharedMesh = dome;
            b.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }
        var canvas = MakeCanvas();
        Element("badge", canvas, new Vector2(0, 1), new Vector2(40, -40), new Vector2(200, 200))
            .AddComponent<Image>().sprite = Sprite.Create(TestArt.Solid(new Color(1f, 0.55f, 0.1f)));
        var title = Element("title", canvas, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(700, 140)).AddComponent<Text>();
        title.text = "Push Pop";
        title.fontSize = 90;
        title.alignment = TextAnchor.MiddleCenter;
        title.color = Color.black;
        var buttonGo = Element("ok", canvas, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(300, 120));
        var buttonImage = buttonGo.AddComponent<Image>();
        buttonImage.color = new Color(0.1f, 0.3f, 0.9f);
        buttonGo.AddComponent<Button>().targetGraphic = buttonImage;
        var label = Element("label", buttonGo.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120)).AddComponent<Text>();
        label.text = "OK";
        label.fontSize = 70;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;

        // Aims at the second bubble: local point (0, 0, 1), scaled by 0.45 and moved to x = -0.5.
        var bubbleAt = cam.WorldToScreenPoint(new Vector3(-0.5f, 0, 0.45f));
        var pic = Picture.Render(dataDir, W, H);

        var bubble = pic.Mean(bubbleAt);
        // The background has about 38 less blue than red, so it cannot pass this by itself.
        Assert.True(bubble.Z > bubble.X + 60, $"bubble {bubble} should be blue, not background");
        // The strip holds 300 x 50 = 15000 pixels, so more than a fifth of it must differ from the
        // background.
        Assert.True(pic.CountDiffering(new Rect(W / 2 - 150, H / 2 - 25, 300, 50), Background32) > 3000, "bubbles should cover the middle row");
        // The badge spans pixels 20 to 120 from the left and top, so 70 is its centre and the next
        // check, at 130, lies ten pixels past its right edge.
        Picture.AssertNear(new Color32(255, 140, 26), pic[70, H - 70]);
        Assert.Equal(Background32, pic[130, H - 70]);

        // The title sits in 350 x 70 pixels centred 30 + 35 pixels above the bottom.
        var titleArea = new Rect(W / 2 - 175, 30, 350, 70);
        var ink = DarkBox(pic, titleArea, 90);
        Assert.True(ink.width > 120 && ink.width < 300, $"title ink {ink} should span the words");
        Assert.True(ink.height > 20 && ink.height < 70, $"title ink {ink} should be a line tall");
        Assert.InRange(ink.center.X, W / 2 - 12, W / 2 + 12);
        Assert.InRange(ink.center.Y, 65 - 12, 65 + 12);

        // The button: 150 x 60 pixels at the top-right corner, blue with a white label in its middle.
        var buttonArea = new Rect(W - 20 - 150, H - 20 - 60, 150, 60);
        // Six pixels in from the corner stays clear of the centred label.
        Picture.AssertNear(new Color32(26, 77, 230), pic[(int)buttonArea.xMin + 6, (int)buttonArea.yMin + 6]);
        int white = 0;
        for (int y = (int)buttonArea.yMin; y < (int)buttonArea.yMax; y++)
            for (int x = (int)buttonArea.xMin; x < (int)buttonArea.xMax; x++)
                if (pic[x, y].r > 200 && pic[x, y].b > 200) white++;
        // Red separates the label from the button, whose own blue already exceeds 200. The
        // background also passes both limits, so if the button were not drawn nearly all 9000
        // pixels would count and break the upper bound.
        Assert.InRange(white, 150, 3000);
    }

    /// <summary>
    /// The plane lies at z = 10 - planeDistance: 50 puts it at -40, behind the bubble, and 5 puts
    /// it at 5, between bubble and camera.
    /// </summary>
    [Theory]
    [InlineData(50f, false)]
    [InlineData(5f, true)]
    public void A_camera_canvas_lies_on_its_plane_so_nearer_bubbles_cover_it(float planeDistance, bool coversBubble)
    {
        var cam = MakeCamera();
        var b = new GameObject("bubble");
        b.AddComponent<MeshFilter>().sharedMesh = TestArt.Dome();
        b.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("unlit")) { color = Color.red };
        var canvas = MakeCanvas(RenderMode.ScreenSpaceCamera, cam, planeDistance);
        // The zero size becomes a full stretch once the anchors are moved to opposite corners,
        // since the size is then added to the parent's.
        var back = Element("back", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ((RectTransform)back.transform).anchorMin = Vector2.Zero;
        ((RectTransform)back.transform).anchorMax = Vector2.One;
        back.AddComponent<Image>().color = Color.green;

        var top = cam.WorldToScreenPoint(new Vector3(0, 0, 1));
        var pic = Picture.Render(dataDir, W, H);

        // The corner must be green in both cases, so the red result cannot come from a canvas that
        // was not drawn.
        Assert.Equal(new Color32(0, 255, 0), pic[10, 10]);
        Assert.Equal(coversBubble ? new Color32(0, 255, 0) : new Color32(255, 0, 0), pic.At(top));
    }

    [Fact]
    public void Raw_images_keep_the_texture_upright_and_show_their_uv_rectangle()
    {
        MakeCamera();
        var canvas = MakeCanvas();
        var tex = Quadrants(Color.red, Color.green, Color.blue, Color.white);
        // 200 x 200 units = 100 x 100 pixels each, at the left and the right of the screen's middle.
        Element("whole", canvas, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(200, 200)).AddComponent<RawImage>().texture = tex;
        var part = Element("right half", canvas, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(200, 200)).AddComponent<RawImage>();
        part.texture = tex;
        // Selects the green and white columns only.
        part.uvRect = new Rect(0.5f, 0, 0.5f, 1);

        var pic = Picture.Render(dataDir, W, H);

        int cy = H / 2;
        Assert.Equal(new Color32(255, 0, 0), pic[45, cy - 25]);
        Assert.Equal(new Color32(0, 255, 0), pic[95, cy - 25]);
        Assert.Equal(new Color32(0, 0, 255), pic[45, cy + 25]);
        Assert.Equal(new Color32(255, 255, 255), pic[95, cy + 25]);
        // This image spans pixels 255 to 355, so x = 260 and x = 350 are each five pixels inside
        // an edge. Green at both shows that the red column is cut off, not squeezed in.
        Assert.Equal(new Color32(0, 255, 0), pic[W - 115, cy - 25]);
        Assert.Equal(new Color32(0, 255, 0), pic[W - 25, cy - 25]);
        Assert.Equal(new Color32(255, 255, 255), pic[W - 115, cy + 25]);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(150)]
    [InlineData(300)]
    public void Text_drawn_after_many_images_shows_the_same_glyphs_as_alone(int images)
    {
        // Each image has its own texture (a draw of its own) and every other one is a radial fill, whose triangle
        // count is odd; glyphs must not pick up texels of their neighbours whatever came before them.
        Rect textArea = new(W / 2 - 150, H / 2 - 40, 300, 80);
        // Resets the runtime first so the second scene does not add to the first, then sets the
        // screen size again before building.
        Picture Draw(int count)
        {
            Runtime.Reset();
            Screen.SetSize(W, H);
            MakeCamera();
            var canvas = MakeCanvas();
            for (int i = 0; i < count; i++)
            {
                // Lays the dots in rows of 30, 24 units apart: i = 31 lands at (34, 34). Even 300
                // dots end at 242 units, or 121 pixels, well below the text area's start at 293,
                // so a difference there comes from the glyphs.
                var img = Element("dot", canvas, Vector2.Zero, new Vector2(10 + i % 30 * 24, 10 + i / 30 * 24), new Vector2(16, 16)).AddComponent<Image>();
                img.sprite = Sprite.Create(TestArt.Solid(new Color(i / (float)count, 0.5f, 0.8f)));
                if (i % 2 == 0) { img.type = Image.Type.Filled; img.fillMethod = Image.FillMethod.Radial360; img.fillAmount = 0.37f; }
            }
            var text = Element("text", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 160)).AddComponent<Text>();
            text.text = "Pop the LAST bubble!";
            text.fontSize = 48;
            text.alignment = TextAnchor.MiddleCenter;
            text.color = Color.black;
            return Picture.Render(dataDir, W, H);
        }

        var alone = Draw(0);
        var after = Draw(images);

        // Comparing red alone is enough for black text on a background with red near 242. The ink
        // count guards against two blank pictures agreeing.
        int differing = 0, ink = 0;
        for (int y = (int)textArea.yMin; y < (int)textArea.yMax; y++)
            for (int x = (int)textArea.xMin; x < (int)textArea.xMax; x++)
            {
                if (alone[x, y].r < 100) ink++;
                if (Math.Abs(alone[x, y].r - after[x, y].r) > 8) differing++;
            }
        Assert.True(ink > 200, $"only {ink} ink pixels in the text area");
        Assert.Equal(0, differing);
    }

    [Fact]
    public void A_filled_image_shows_only_its_fill_amount()
    {
        MakeCamera();
        var canvas = MakeCanvas();
        var img = Element("bar", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100)).AddComponent<Image>();
        // A white sprite leaves the image's colour unchanged, so 0.2 comes out as 51.
        img.sprite = Sprite.Create(TestArt.Solid(Color.white));
        img.color = new Color(0.2f, 0.2f, 0.2f);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0.5f;

        var pic = Picture.Render(dataDir, W, H);

        // 200 x 50 pixels centred: the left 100 filled.
        Picture.AssertNear(new Color32(51, 51, 51), pic[W / 2 - 50, H / 2]);
        // The bar spans pixels 87 to 287 and is filled up to 187. This sample at 237 must be the
        // exact background, so the unfilled half draws nothing, not even a faint tint.
        Assert.Equal(Background32, pic[W / 2 + 50, H / 2]);
    }
}
