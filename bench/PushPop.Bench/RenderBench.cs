/*
 * Builds a fixed match-like scene in code and times how long the engine takes to step and draw it
 * through a hidden Raylib window. Setup resets the runtime, builds the world and then the HUD,
 * which needs the world's camera, and only then opens the platform and hands its renderer and text
 * metrics to the engine. Frame is both the warm-up step and the measured operation, and it reuses
 * one input object and one event object. Cleanup takes the renderer away again before closing the
 * platform.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform;
using Engine.Raylib;
using Engine.UI;

namespace PushPop.Bench;

/// <summary>
/// One drawn frame of a match-sized scene in a hidden 450 x 800 window (run under Xvfb without a display):
/// 64 matcap bubbles on a frame mesh, a camera-canvas background and a full-screen HUD of images, texts and a button.
/// The frame cap is off, so frames per second is 1000 / mean milliseconds.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    const int Width = 450, Height = 800;

    RaylibPlatform? _platform;
    readonly InputFrame _input = new();
    readonly PlatformEvents _events = new();

    /// <summary>
    /// Setup reads this when it creates the platform, so each value is measured with a platform of
    /// its own.
    /// </summary>
    [Params(Engine.Raylib.Antialiasing.On, Engine.Raylib.Antialiasing.Off)]
    public Antialiasing Antialiasing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        var camera = BuildScene();
        BuildHud(camera);
        _platform = new RaylibPlatform(new RaylibPlatformOptions
        {
            hidden = true,
            targetFps = 0,
            antialiasing = Antialiasing,
            settingsPath = "",
            audio = false,
        });
        // The renderer and text metrics are taken from the platform only after this call, and both
        // must be in place before the first Frame.
        _platform.Initialize(new PlatformOptions { windowWidth = Width, windowHeight = Height });
        Runtime.renderer = _platform.renderer;
        PlatformServices.textMetrics = _platform.textMetrics;
        // Uploads and font atlases happen in the first frames; measure the steady state.
        for (int i = 0; i < 5; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // Input and events are reused between frames, so they must be emptied before BeginFrame
        // receives them. The time it returns drives the engine step, which has to run before
        // EndFrame.
        _input.Clear();
        _events.Clear();
        float dt = _platform!.BeginFrame(_input, _events);
        Runtime.Step(dt, _input);
        _platform.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Detached first, so the runtime never holds the renderer of a disposed platform.
        Runtime.renderer = null;
        _platform?.Dispose();
        Runtime.Reset();
    }

    /// <summary>
    /// A missing texture stops Setup with its key, so no timing is taken of an incomplete scene.
    /// </summary>
    static Texture2D Art(string key) =>
        GeneratedArt.TryCreate(key, out var t) ? t : throw new InvalidOperationException("no generated art " + key);

    /// <summary>
    /// Returns a new material on every call: the 64 bubbles share their matcap texture but not
    /// their material.
    /// </summary>
    static Material Matcap(Texture2D matcap, Color add, Color color)
    {
        var m = new Material(Shader.Find("normal"));
        m.SetTexture("_Matcap", matcap);
        m.SetColor("_Add_to_Matcap", add);
        m.SetFloat("_use_gradient", 0);
        m.SetColor("_Color", color);
        return m;
    }

    static Camera BuildScene()
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 0, 45);
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = 30;
        camera.nearClipPlane = 1;
        camera.farClipPlane = 200;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(1f, 0.96f, 0.97f);

        var shape = FrameShapes.Find("Square")!;
        var frame = new GameObject("frame");
        frame.AddComponent<MeshFilter>().sharedMesh = FrameMeshBuilder.Build(shape);
        var dim = Art("Textures/Matcap/matcap_dim");
        var glossy = Art("Textures/Matcap/matcap_glossy");
        var add = new Color(0.3882353f, 0.3882353f, 0.3882353f);
        var frameRenderer = frame.AddComponent<MeshRenderer>();
        frameRenderer.sharedMaterials = [Matcap(glossy, add, new Color(1f, 0.45f, 0.6f)), Matcap(dim, new Color(0.2235294f, 0.2235294f, 0.2235294f), new Color(1f, 0.45f, 0.6f))];

        // Eight by eight bubbles over the frame's area: smaller than its own sockets, the same drawing work as a full match.
        var centre = shape.bounds.center;
        // A tenth of the frame's width, used for rows and columns alike, so the grid is square.
        float step = shape.bounds.width * 0.8f / 8;
        var bubble = BubbleMesh.Create(FrameShape.BubbleRadius);
        var colours = GeneratedArt.Rainbow;
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                var go = new GameObject($"bubble {x},{y}");
                // Indices 0 to 7 less 3.5 give -3.5 to 3.5 steps, which centres the grid on the
                // frame.
                go.transform.position = new Vector3(centre.X + (x - 3.5f) * step, centre.Y + (y - 3.5f) * step, 0);
                // Scales the bubble's diameter to 0.9 of a step, leaving a tenth of a step between
                // neighbours.
                go.transform.localScale = new Vector3(step / (2 * FrameShape.BubbleRadius) * 0.9f);
                go.AddComponent<MeshFilter>().sharedMesh = bubble;
                // The colour follows the column, starting over when there are fewer colours than
                // columns.
                go.AddComponent<MeshRenderer>().sharedMaterial = Matcap(glossy, add, colours[x % colours.Count]);
            }
        // Moves the camera over the shape's centre, known only now; the distance stays 45.
        camGo.transform.position = new Vector3(centre.X, centre.Y, 45);
        return camera;
    }

    /// <summary>
    /// Anchors and pivot share one point, so the position is the offset between matching points of
    /// parent and element: anchor (0.5, 1) with (0, -20) puts the top edge 20 units below the
    /// parent's top.
    /// </summary>
    static RectTransform Element(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)GameObject.CreateUI("element", parent).transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The box is 1.4 times the font size high, so size 40 gives 56. The text starts white and is
    /// returned so a caller can recolour it, as the title does.
    /// </summary>
    static Text Label(Transform parent, Vector2 anchor, Vector2 position, string text, int size)
    {
        var t = Element(parent, anchor, position, new Vector2(500, size * 1.4f)).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = Color.white;
        return t;
    }

    static void BuildHud(Camera camera)
    {
        var back = GameObject.CreateUI("background canvas");
        var backCanvas = back.AddComponent<Canvas>();
        backCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        backCanvas.worldCamera = camera;
        // Behind the bubbles, which are 45 from the camera, and still inside the far plane at 200.
        backCanvas.planeDistance = 150;
        back.AddComponent<CanvasScaler>();
        var bg = Element(back.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Element pinned both anchors to the centre with zero size; spreading them to opposite
        // corners makes the image fill the canvas.
        bg.anchorMin = Vector2.Zero;
        bg.anchorMax = Vector2.One;
        bg.gameObject.AddComponent<Image>().sprite = Sprite.Create(Art("BG/BG_01"));

        var hud = GameObject.CreateUI("hud");
        hud.AddComponent<Canvas>().sortingOrder = 1;
        hud.AddComponent<CanvasScaler>();
        var panel = Sprite.Create(Art("UI/panel"), border: new Vector4(GeneratedArt.SliceBorder));
        var top = Element(hud.transform, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(710, 140)).gameObject.AddComponent<Image>();
        top.sprite = panel;
        top.type = Image.Type.Sliced;
        Label(top.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, "LEVEL 12", 56).color = new Color(0.35f, 0.3f, 0.4f);
        var coin = Sprite.Create(Art("UI/coin"));
        // Icons 80 wide every 90 units leave gaps of 10: left edges at 30, 120, 210 and 300.
        for (int i = 0; i < 4; i++)
            Element(hud.transform, new Vector2(0, 1), new Vector2(30 + i * 90, -180), new Vector2(80, 80)).gameObject.AddComponent<Image>().sprite = coin;
        Label(hud.transform, new Vector2(1, 1), new Vector2(-30, -200), "12,345", 48);
        Label(hud.transform, new Vector2(0.5f, 0), new Vector2(0, 260), "Your turn: pop up to three", 40);
        var button = Element(hud.transform, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(320, 130)).gameObject;
        var buttonImage = button.AddComponent<Image>();
        buttonImage.sprite = Sprite.Create(Art("UI/button_green"), border: new Vector4(GeneratedArt.SliceBorder));
        buttonImage.type = Image.Type.Sliced;
        button.AddComponent<Button>().targetGraphic = buttonImage;
        Label(button.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, "OK", 64);
    }
}
