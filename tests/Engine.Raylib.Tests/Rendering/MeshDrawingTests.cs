/*
 * Draws meshes, cameras and particles in a window and checks the pixels they leave. A typical test
 * builds its scene, turns world points into screen points, renders, and reads the picture at those
 * points. Changes between frames are made in a FrameHook or in the frame callback of Picture.Run.
 * Shaded matcap surfaces are compared by mean colour with a margin, while unlit surfaces and
 * cleared backgrounds mostly have to match exactly.
 */
using System.Numerics;
using Engine.Raylib.Tests.Fixtures;
using TestKit;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>
/// Sharing the window collection keeps these tests from running at the same time as others that
/// open a window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeshDrawingTests : EngineTest
{
    static readonly Color Background = new(0.95f, 0.9f, 0.8f);
    /// <summary>
    /// Must stay below Background: static fields are initialised in the order they are written, and
    /// this one converts the value above.
    /// </summary>
    static readonly Color32 Background32 = Background;

    public MeshDrawingTests(VirtualDisplay display) => _ = display;

    /// <summary>Screen points of world points for a camera in a window of a size, worked out before the run.</summary>
    static Vector3[] ScreenPoints(Camera cam, int width, int height, params Vector3[] world)
    {
        // The projection uses the screen size, so a test must pass the same width and height here
        // as to its render, or it reads the wrong pixels.
        Screen.SetSize(width, height);
        return world.Select(cam.WorldToScreenPoint).ToArray();
    }

    /// <summary>
    /// Each camera made here gets the main camera tag, so a test that needs a single main camera
    /// has to change the tag of the others.
    /// </summary>
    static Camera MakeCamera(Vector3 at, bool orthographic = false, Rect? viewport = null, Color? background = null, float depth = 0)
    {
        var go = new GameObject("camera") { tag = Camera.MainCameraTag };
        go.transform.position = at;
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background ?? Background;
        cam.fieldOfView = 40;
        cam.orthographic = orthographic;
        // Half the height of an orthographic view, so six units fill the window from bottom to
        // top; perspective cameras use the field of view instead.
        cam.orthographicSize = 3;
        cam.depth = depth;
        if (viewport is { } r) cam.rect = r;
        return cam;
    }

    static Material Matcap(string shader, Color color, Texture2D matcap)
    {
        var m = new Material(Shader.Find(shader));
        m.SetTexture("_Matcap", matcap);
        m.SetColor("_Add_to_Matcap", new Color(0.39f, 0.39f, 0.39f));
        // Gradient off means that the surface shows _Color; tests that want the main texture set
        // this to 1 afterwards.
        m.SetFloat("_use_gradient", 0);
        m.SetColor("_Color", color);
        return m;
    }

    /// <summary>
    /// Materials go to submeshes by position, so a mesh with two submeshes needs two of them to be
    /// drawn whole.
    /// </summary>
    static GameObject Bubble(Vector3 at, Mesh mesh, params Material[] materials)
    {
        var go = new GameObject("bubble");
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = materials;
        return go;
    }

    [Theory]
    [InlineData("normal", false)]
    [InlineData("glow", false)]
    [InlineData("normal", true)]
    public void A_matcap_bubble_takes_its_colour_and_is_lit_from_the_matcaps_top_left(string shader, bool orthographic)
    {
        var cam = MakeCamera(new Vector3(0, 0, 10), orthographic);
        var mat = Matcap(shader, new Color(0.9f, 0.25f, 0.3f), TestArt.Matcap());
        // Only the glow shader gets these two values, on top of the shared matcap settings.
        if (shader == "glow") { mat.SetFloat("_fresnel", 0.6f); mat.SetFloat("_glow2", 0.3f); }
        Bubble(Vector3.Zero, TestArt.Dome(), mat);

        // The points lie about one unit from the bubble's centre on the side facing the camera:
        // its middle, its upper left and its lower right.
        var p = ScreenPoints(cam, 240, 320, new Vector3(0, 0, 1), new Vector3(-0.55f, 0.55f, 0.6f), new Vector3(0.6f, -0.6f, 0.5f));
        var (centre, upLeft, downRight) = (p[0], p[1], p[2]);
        var pic = Picture.Render(dataDir, 240, 320);

        var c = pic.Mean(centre);
        Assert.True(c.X > c.Y + 40 && c.X > c.Z + 40, $"bubble centre {c} should be red");
        // Both points have the same surface colour, so a difference in brightness comes from the
        // lighting. A matcap sampled upside down or mirrored would lose or reverse it.
        Assert.True(Picture.Brightness(pic.Mean(upLeft)) > Picture.Brightness(pic.Mean(downRight)) + 25,
            $"top-left {pic.Mean(upLeft)} should be lit more than bottom-right {pic.Mean(downRight)}");
        Assert.Equal(Background32, pic[3, 3]);
    }

    [Fact]
    public void Gradient_surfaces_show_the_main_texture_by_uv_and_flat_ones_ignore_it()
    {
        var cam = MakeCamera(new Vector3(0, 0, 10));
        var matcap = TestArt.Matcap();
        var grad = Matcap("normal", Color.white, matcap);
        grad.SetFloat("_use_gradient", 1);
        grad.SetTexture("_Main_Texture", TestArt.Gradient(new Color(0.1f, 0.2f, 1f), new Color(1f, 0.9f, 0.1f)));
        var flat = Matcap("normal", new Color(0.2f, 0.8f, 0.3f), matcap);
        // The red texture is a trap: the gradient switch is off, so any red on this bubble would
        // mean that the texture was sampled anyway.
        flat.SetTexture("_Main_Texture", TestArt.Gradient(Color.red, Color.red));
        Bubble(new Vector3(-1.2f, 0, 0), TestArt.Dome(), grad);
        Bubble(new Vector3(1.2f, 0, 0), TestArt.Dome(), flat);

        // Samples 0.45 left and right of the first bubble's centre at x = -1.2, where the gradient
        // is clearly blue and clearly yellow, and the middle of the second bubble.
        var p = ScreenPoints(cam, 320, 240, new Vector3(-1.2f - 0.45f, 0, 0.85f), new Vector3(-1.2f + 0.45f, 0, 0.85f), new Vector3(1.2f, 0, 1));
        var pic = Picture.Render(dataDir, 320, 240);

        var left = pic.Mean(p[0]);
        var right = pic.Mean(p[1]);
        Assert.True(left.Z > left.X + 60, $"left side of the gradient bubble {left} should be blue");
        Assert.True(right.X > right.Z + 60 && right.Y > right.Z + 60, $"right side {right} should be yellow");
        var flatCentre = pic.Mean(p[2]);
        Assert.True(flatCentre.Y > flatCentre.X + 50, $"flat bubble {flatCentre} should stay green");
    }

    // Surface features of a matcap material: its texture by UV in place of its colour (gradient), and the pattern
    // multiplied in by the pattern's alpha. Every case has the pattern texture set, so the switch alone decides.
    static readonly (bool gradient, bool pattern, float patternAlpha, string shows)[] SurfaceCases =
    [
        (false, false, 1, "colour"),
        (false, true, 1, "dark"),
        (false, true, 0, "colour"),
        (true, false, 1, "texture"),
        (true, true, 1, "dark"),
        (true, true, 0, "texture"),
    ];

    /// <summary>
    /// Colour, texture and pattern are green, red and black, so the sampled pixel tells which of
    /// them won. The pattern's alpha sets its strength: 1 darkens the surface, 0 leaves it as it
    /// was.
    /// </summary>
    static Material SurfaceMaterial(Texture2D matcap, bool gradient, bool pattern, float patternAlpha)
    {
        var m = Matcap("normal", new Color(0.2f, 0.8f, 0.3f), matcap);
        m.SetFloat("_use_gradient", gradient ? 1 : 0);
        m.SetTexture("_Main_Texture", TestArt.Solid(new Color(0.9f, 0.15f, 0.1f)));
        m.SetFloat("_use_pattern", pattern ? 1 : 0);
        m.SetTexture("_Pattern", TestArt.Solid(new Color(0, 0, 0, patternAlpha)));
        return m;
    }

    static void AssertShows(string shows, Vector3 c, string what)
    {
        switch (shows)
        {
            case "colour": Assert.True(c.Y > c.X + 50 && c.Y > c.Z + 50, $"{what} {c} should show its green colour"); break;
            case "texture": Assert.True(c.X > c.Y + 50 && c.X > c.Z + 50, $"{what} {c} should show its red texture"); break;
            // Any word other than the two above is judged as dark, so a misspelt expectation ends
            // up here.
            default: Assert.True(Picture.Brightness(c) < 40, $"{what} {c} should be darkened by its pattern"); break;
        }
    }

    [Fact]
    public void Matcap_surfaces_side_by_side_each_show_the_features_their_material_turns_on()
    {
        var cam = MakeCamera(new Vector3(0, 0, 10));
        // One matcap is shared by all the bubbles, so they differ only in the switches and the
        // pattern's alpha.
        var matcap = TestArt.Matcap();
        var centres = new Vector3[SurfaceCases.Length];
        for (int i = 0; i < SurfaceCases.Length; i++)
        {
            var (gradient, pattern, alpha, _) = SurfaceCases[i];
            // Three columns at x -1.7, 0 and 1.7, with the first three cases in the upper row.
            // Case 4 lands at (0, -1, 0).
            centres[i] = new Vector3(-1.7f + 1.7f * (i % 3), i < 3 ? 1.0f : -1.0f, 0);
            Bubble(centres[i], TestArt.Dome(), SurfaceMaterial(matcap, gradient, pattern, alpha)).transform.localScale = new Vector3(0.7f);
        }
        // The offset of 0.7 matches the scale above and puts each sample on the front of its
        // shrunken bubble.
        var p = ScreenPoints(cam, 320, 240, centres.Select(c => c + new Vector3(0, 0, 0.7f)).ToArray());
        var pic = Picture.Render(dataDir, 320, 240);

        // Points and cases share their index, so the order of the table must not change between
        // the two loops.
        for (int i = 0; i < SurfaceCases.Length; i++)
        {
            var (gradient, pattern, alpha, shows) = SurfaceCases[i];
            AssertShows(shows, pic.Mean(p[i]), $"gradient {gradient}, pattern {pattern} (alpha {alpha})");
        }
    }

    [Fact]
    public void A_material_that_turns_a_feature_on_between_frames_shows_it_from_the_next_frame()
    {
        var cam = MakeCamera(new Vector3(0, 0, 10));
        // Starts with both features off although both textures are set, so that turning on a
        // switch is the only change made later.
        var mat = SurfaceMaterial(TestArt.Matcap(), gradient: false, pattern: false, patternAlpha: 1);
        Bubble(Vector3.Zero, TestArt.Dome(), mat);
        var centre = ScreenPoints(cam, 240, 240, new Vector3(0, 0, 1))[0];
        string Shot(string name) => Path.Combine(dataDir, name + ".png");
        // Each switch is set at least one frame before the picture that must show it: texture on
        // in frame 2 and shot in frame 3, pattern on in frame 4 and seen in the picture saved at
        // the end. The first shot comes before either change.
        Picture.Run(Shot("last"), 240, 240, 6, (platform, frame) =>
        {
            if (frame == 1) Assert.True(platform.SaveScreenshot(Shot("first")));
            if (frame == 2) mat.SetFloat("_use_gradient", 1);
            if (frame == 3) Assert.True(platform.SaveScreenshot(Shot("textured")));
            if (frame == 4) mat.SetFloat("_use_pattern", 1);
        });
        AssertShows("colour", Picture.Load(Shot("first")).Mean(centre), "the bubble at first");
        // The material has already been drawn without the texture by now, so a renderer that kept
        // its first choice of features would still show green.
        AssertShows("texture", Picture.Load(Shot("textured")).Mean(centre), "the bubble once its texture is on");
        AssertShows("dark", Picture.Load(Shot("last")).Mean(centre), "the bubble once its pattern is on too");
    }

    [Fact]
    public void A_camera_clearing_depth_only_draws_over_nearer_meshes_of_the_camera_before_and_keeps_its_colours()
    {
        var main = MakeCamera(new Vector3(0, 0, 10), orthographic: true);
        // Each camera sees a single layer, 0 here and 5 for the overlay, so neither quad is drawn
        // by both cameras.
        main.cullingMask = 1 << 0;
        var overlay = MakeCamera(new Vector3(0, 0, 10), orthographic: true, depth: 1);
        // Takes back the main camera tag that MakeCamera gave it, leaving only the first camera as
        // main.
        overlay.gameObject.tag = "Untagged";
        // Keeps the colours already drawn and clears only the depth; a colour clear would wipe out
        // the red quad.
        overlay.clearFlags = CameraClearFlags.Depth;
        overlay.cullingMask = 1 << 5;
        Bubble(new Vector3(0, 0, 2), TestArt.SplitQuad(4, 4), new Material(Shader.Find("unlit")) { color = Color.red }, new Material(Shader.Find("unlit")) { color = Color.red });
        // Farther from both cameras than the red quad: only a cleared depth lets it show over it.
        var far = Bubble(new Vector3(0, 0, -2), TestArt.SplitQuad(1, 1), new Material(Shader.Find("unlit")) { color = Color.blue }, new Material(Shader.Find("unlit")) { color = Color.blue });
        far.layer = 5;

        // The first point lies on both quads, where blue must win. The second is beyond the small
        // quad's edge at 0.5 but within the red one's at 2, so it shows that the earlier colours
        // were kept.
        var p = ScreenPoints(main, 240, 320, new Vector3(0.1f, 0.1f, -2), new Vector3(1.5f, 1.5f, 2), new Vector3(2.8f, 2.8f, 0));
        var pic = Picture.Render(dataDir, 240, 320);

        Assert.Equal(new Color32(0, 0, 255), pic.At(p[0]));
        Assert.Equal(new Color32(255, 0, 0), pic.At(p[1]));
        Assert.Equal(Background32, pic.At(p[2]));
    }

    [Fact]
    public void Each_submesh_draws_with_its_own_material_and_a_missing_material_draws_nothing()
    {
        var cam = MakeCamera(new Vector3(0, 0, 10), orthographic: true);
        // The two submeshes are the left and right halves, two units wide each, which is why the
        // samples sit at x = -1 and x = 1.
        var quad = TestArt.SplitQuad(4, 2);
        var red = new Material(Shader.Find("unlit")) { color = Color.red };
        var blue = new Material(Shader.Find("unlit")) { color = Color.blue };
        Bubble(new Vector3(0, 1.2f, 0), quad, red, blue);
        // One material for two submeshes: the left half turns blue and the right half must leave
        // the background untouched.
        Bubble(new Vector3(0, -1.2f, 0), quad, blue);

        var p = ScreenPoints(cam, 240, 320, new Vector3(-1, 1.2f, 0), new Vector3(1, 1.2f, 0), new Vector3(-1, -1.2f, 0), new Vector3(1, -1.2f, 0));
        var pic = Picture.Render(dataDir, 240, 320);

        Assert.Equal(new Color32(255, 0, 0), pic.At(p[0]));
        Assert.Equal(new Color32(0, 0, 255), pic.At(p[1]));
        Assert.Equal(new Color32(0, 0, 255), pic.At(p[2]));
        Assert.Equal(Background32, pic.At(p[3]));
    }

    /// <summary>
    /// The names must match the switch in the test below. An unknown name would replace nothing,
    /// and the test would fail for lack of a difference.
    /// </summary>
    public static TheoryData<string> Replacements => new() { "uv", "colors", "normals" };

    /// <summary>A mesh already on the GPU whose texture coordinates, colours or normals are replaced draws with the new ones.</summary>
    [Theory]
    [MemberData(nameof(Replacements))]
    public void Arrays_replaced_after_the_first_draw_reach_the_gpu(string array)
    {
        var cam = MakeCamera(new Vector3(0, 0, 10), orthographic: true);
        var quad = TestArt.SplitQuad(4, 2);
        // Normals only show on a lit surface, so that case uses the matcap shader. The other two
        // use an unlit texture running from red to blue, where a change of coordinates or of tint
        // is visible.
        var mat = array == "normals"
            ? Matcap("normal", Color.white, TestArt.Matcap())
            : new Material(Shader.Find("unlit")) { color = Color.white, mainTexture = TestArt.Gradient(Color.red, Color.blue) };
        // With a single material only the left half is drawn, and the sample at x = -1 lies in its
        // middle.
        Bubble(Vector3.Zero, quad, mat);
        var p = ScreenPoints(cam, 240, 320, new Vector3(-1, 0, 0))[0];
        string first = Path.Combine(dataDir, "first.png"), last = Path.Combine(dataDir, "last.png");
        Picture.Run(last, 240, 320, 4, (platform, frame) =>
        {
            if (frame != 2) return;
            // The screenshot has to come before the replacement, and by frame 2 the mesh has been
            // drawn, so its old arrays are on the GPU.
            Assert.True(platform.SaveScreenshot(first));
            switch (array)
            {
                // Every corner at the blue end of the texture.
                case "uv": quad.uv = quad.uv.Select(_ => new Vector2(1, 0.5f)).ToArray(); break;
                // Vertex colours tint the texture: black.
                case "colors": quad.colors = Enumerable.Repeat(new Color32(0, 0, 0, 255), quad.vertices.Length).ToArray(); break;
                // Facing away from the light: the matcap's dark rim.
                case "normals": quad.normals = quad.normals.Select(_ => Vector3.Normalize(new Vector3(0.9f, -0.9f, 0.2f))).ToArray(); break;
            }
        });
        var before = Picture.Load(first).Mean(p);
        var after = Picture.Load(last).Mean(p);
        // The distance is taken across the three colour channels together, on a scale of 0 to 255
        // each, so small differences in shading do not pass as a change.
        Assert.True(Vector3.Distance(before, after) > 60, $"{array}: {before} before, {after} after the replacement");
    }

    [Fact]
    public void Cameras_draw_by_depth_into_their_viewports_with_their_own_clear()
    {
        var green = new Color(0.1f, 0.7f, 0.2f);
        var dark = new Color(0.1f, 0.1f, 0.2f);
        var full = MakeCamera(new Vector3(0, 0, 10), background: green, depth: 0);
        // Draws later because of its higher depth, and only into the upper half of the window.
        // Both cameras stand at the same place, so each would show the same bubble in the middle
        // of its own viewport.
        var top = MakeCamera(new Vector3(0, 0, 10), viewport: new Rect(0, 0.5f, 1, 0.5f), background: dark, depth: 1);
        var mat = new Material(Shader.Find("unlit")) { color = Color.white };
        Bubble(Vector3.Zero, TestArt.Dome(), mat);

        // Each camera converts through its own viewport, so the same bubble gives different pixels
        // for the two cameras.
        var inTop = ScreenPoints(top, 200, 400, Vector3.UnitZ)[0];
        var inFull = ScreenPoints(full, 200, 400, new Vector3(0, -0.5f, 0.8f), new Vector3(0, 0.5f, 0.8f));
        var pic = Picture.Render(dataDir, 200, 400);

        Assert.Equal((Color32)green, pic[5, 5]);
        Assert.Equal((Color32)dark, pic[5, 395]);
        // Each camera shows the bubble in its own viewport; the top one drew later, over the full one's top half.
        Assert.Equal(new Color32(255, 255, 255), pic.At(inTop));
        Assert.Equal(new Color32(255, 255, 255), pic.At(inFull[0]));
        // The full camera drew the upper part of its bubble here, just above the middle of the
        // window. The top camera's clear has painted over it, and its own smaller bubble sits
        // higher up.
        Assert.Equal((Color32)dark, pic.At(inFull[1]));
    }

    [Fact]
    public void Changing_mesh_vertices_and_texture_pixels_shows_in_the_next_frame()
    {
        var cam = MakeCamera(new Vector3(0, 0, 10), orthographic: true);
        var quad = TestArt.SplitQuad(2, 2);
        var tex = TestArt.Solid(Color.red, 8, 8);
        var mat = new Material(Shader.Find("unlit")) { color = Color.white, mainTexture = tex };
        var go = Bubble(Vector3.Zero, quad, mat, mat);

        int frame = 0;
        var changer = go.AddComponent<FrameHook>();
        changer.onUpdate = () =>
        {
            // Acts once, in the second update, after the old vertices and pixels have been drawn.
            if (++frame != 2) return;
            // Move the mesh right by two units and paint the top rows green.
            quad.vertices = quad.vertices.Select(v => v + new Vector3(2, 0, 0)).ToArray();
            for (int y = 4; y < 8; y++)
                for (int x = 0; x < 8; x++) tex.SetPixel(x, y, Color.green);
            // One Apply after the last SetPixel covers the whole edit.
            tex.Apply();
        };

        // The quad moves from x -1..1 to 1..3. The first point was on it and must now be bare; the
        // other two lie on its lower half, still red, and its upper half, now green.
        var p = ScreenPoints(cam, 240, 240, new Vector3(-0.5f, 0, 0), new Vector3(2, -0.5f, 0), new Vector3(2, 0.5f, 0));
        // Four frames leave time for the change made in the second one to be drawn.
        var pic = Picture.Render(dataDir, 240, 240, frames: 4);

        Assert.Equal(Background32, pic.At(p[0]));
        Assert.Equal(new Color32(255, 0, 0), pic.At(p[1]));
        Assert.Equal(new Color32(0, 255, 0), pic.At(p[2]));
    }
}

/// <summary>
/// Covers what needs its own scene: a mesh too large for 16-bit indices and a particle burst. Both
/// use an orthographic camera and a square window, so world units turn into pixels with simple
/// sums.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LargeMeshAndParticleTests : EngineTest
{
    public LargeMeshAndParticleTests(VirtualDisplay display) => _ = display;

    static Camera OrthoCamera(float halfHeight)
    {
        var go = new GameObject("camera");
        go.transform.position = new Vector3(0, 0, 10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = halfHeight;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    /// <summary>A flat grid of cols x rows quads in the z = 0 plane spanning -1..1, with its own vertices per quad.</summary>
    static Mesh Grid(int cols, int rows)
    {
        // Quads share no corners: each has four vertices and six indices of its own, which makes
        // the vertex count grow quickly.
        var v = new Vector3[cols * rows * 4];
        var tris = new int[cols * rows * 6];
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                // Quads are numbered row by row from the bottom, so the highest vertex numbers lie
                // in the top rows.
                int q = y * cols + x, i = q * 4;
                float x0 = -1 + 2f * x / cols, x1 = -1 + 2f * (x + 1) / cols, y0 = -1 + 2f * y / rows, y1 = -1 + 2f * (y + 1) / rows;
                // Corners run bottom left, bottom right, top right, top left.
                v[i] = new(x0, y0, 0); v[i + 1] = new(x1, y0, 0); v[i + 2] = new(x1, y1, 0); v[i + 3] = new(x0, y1, 0);
                int t = q * 6;
                // Two triangles share the diagonal from the first corner to the third, and both
                // turn the same way, so they face the same side.
                tris[t] = i; tris[t + 1] = i + 1; tris[t + 2] = i + 2; tris[t + 3] = i; tris[t + 4] = i + 2; tris[t + 5] = i + 3;
            }
        // The vertices go in before the triangles that refer to them.
        var m = new Mesh { vertices = v };
        m.triangles = tris;
        return m;
    }

    [Fact]
    public void A_mesh_with_more_vertices_than_16_bit_indices_reach_draws_all_of_it()
    {
        // A half height of 1 makes the grid's -1 to 1 fill the square window exactly.
        OrthoCamera(1);
        // 140 x 140 quads of four vertices: 78,400 vertices.
        var go = new GameObject("grid");
        go.AddComponent<MeshFilter>().sharedMesh = Grid(140, 140);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("unlit")) { color = Color.white };

        var pic = Picture.Render(dataDir, 200, 200);

        // Quads past the first 65,535 vertices lie in the top rows.
        Assert.Equal(new Color32(255, 255, 255), pic[100, 10]);
        // Vertex 65,536 starts quad 16,384, which is in row 117 of 140, at about picture row 167.
        // Rows 190 and 195 are therefore drawn only if larger indices work.
        Assert.Equal(new Color32(255, 255, 255), pic[100, 190]);
        Assert.Equal(new Color32(255, 255, 255), pic[190, 195]);
    }

    [Fact]
    public void Particles_draw_as_camera_facing_sprites_in_their_start_colour()
    {
        OrthoCamera(2);
        var go = new GameObject("burst");
        go.transform.position = new Vector3(1, 1, 0);
        // Kept inactive while the component is added and set up, so nothing starts with default
        // values.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.startColor = new Color(1f, 0.2f, 0.2f);
        // With no speed, gravity, spawn radius, fading or shrinking, the four particles stay on
        // top of each other at (1, 1) in full size and colour, and the result does not depend on
        // chance.
        ps.startSpeed = Vector2.Zero;
        ps.startSize = new Vector2(0.8f, 0.8f);
        // Far longer than the few frames rendered, so no particle dies before the picture is
        // taken.
        ps.startLifetime = new Vector2(10, 10);
        ps.gravityModifier = 0;
        ps.shapeRadius = 0;
        ps.fadeOut = false;
        ps.endSizeFactor = 1;
        ps.burstCount = 4;
        go.SetActive(true);
        ps.Play();

        var pic = Picture.Render(dataDir, 200, 200);

        // Screen centre of (1, 1) in a 4 x 4 unit view of 200 pixels is (150, 150); elsewhere stays black.
        var c = pic[150, 150];
        // Bounds rather than an exact colour leave room for the sprite's own shading and blending.
        Assert.True(c.r > 150 && c.g < 90 && c.b < 90, $"particle centre {c} should be red");
        Assert.Equal(new Color32(0, 0, 0), pic[50, 50]);
        // This is the particle's place mirrored top to bottom, so a flipped y axis would show up
        // here.
        Assert.Equal(new Color32(0, 0, 0), pic[150, 50]);
    }
}

/// <summary>Runs a callback in Update, for tests that change things between frames.</summary>
public sealed class FrameHook : Behaviour
{
    public Action? onUpdate;
    /// <summary>
    /// The callback is assigned after the component is added, so a null one is simply skipped.
    /// </summary>
    protected internal override void Update() => onUpdate?.Invoke();
}
