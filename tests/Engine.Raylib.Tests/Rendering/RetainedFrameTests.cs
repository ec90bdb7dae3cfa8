using System.Numerics;
using Engine.Gui;
using Engine.Raylib.Rendering;
using Engine.Raylib.Tests.Fixtures;
using Engine.UI;
using TestKit;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>
/// A kept picture redrawn only where something changed must be the picture a whole redraw gives, pixel for pixel,
/// and must really redraw less: nothing when nothing changed, a part for a local change, all of it for a global one.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RetainedFrameTests : EngineTest
{
    const int W = 240, H = 320;

    public RetainedFrameTests(VirtualDisplay display)
    {
        _ = display;
        Screen.SetSize(W, H);
    }

    /// <summary>What a frame redraws; <see cref="AllInWindow"/> is all of it where the window holds the picture, else nothing.</summary>
    public enum Redrawn { Nothing, Part, All, AllInWindow }

    /// <summary>A developer's overlay drawn through the immediate GUI while enabled.</summary>
    sealed class Overlay : Behaviour
    {
        protected internal override void OnGUI() => GUI.Box(new Rect(20, 40, 150, 60), "overlay");
    }

    /// <summary>Asks for a scene in its frame's update, as a button does, so the scene is built at that frame's end.</summary>
    sealed class LoadInFrame : Behaviour
    {
        public int frame;
        protected internal override void Update()
        {
            if (Time.frameCount == frame) Scenes.LoadScene("next");
        }
    }

    sealed class Scene
    {
        public required Overlay overlay;
        public required Camera camera;
        public required GameObject left, right, hidden;
        public required Material leftMaterial;
        public required Texture2D painted;
        public required Image badge, under, over, onCamera;
        public required Text label, turned;
        public required ParticleSystem sparks;
    }

    static Scene Build()
    {
        var camGo = new GameObject("camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 0, 10);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.9f, 0.85f, 0.8f);
        cam.fieldOfView = 40;

        var matcap = TestArt.Matcap(64);
        Material Lit(Color c, Texture2D? main = null)
        {
            var m = new Material(Shader.Find("normal"));
            m.SetTexture("_Matcap", matcap);
            m.SetColor("_Color", c);
            if (main is not null) { m.SetTexture("_Main_Texture", main); m.SetFloat("_use_pattern", 0); }
            return m;
        }
        GameObject Ball(string name, Vector3 at, Material m, Mesh? mesh = null)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.AddComponent<MeshFilter>().sharedMesh = mesh ?? TestArt.Dome();
            go.AddComponent<MeshRenderer>().sharedMaterial = m;
            return go;
        }
        var painted = TestArt.Solid(Color.white, 16, 16);
        var leftMaterial = Lit(new Color(0.9f, 0.3f, 0.3f));
        var left = Ball("left", new Vector3(-1.2f, -1f, 0), leftMaterial);
        // Fine enough that its GPU copy is cut into parts by place, which a partial redraw draws only where they reach.
        var fine = TestArt.Dome(48, 24);
        Assert.True(fine.GetTriangles(0).Length / 3 >= GpuMeshes.SplitTriangles);
        var right = Ball("right", new Vector3(1.2f, -1f, 0), Lit(new Color(0.3f, 0.5f, 0.9f), painted), fine);
        var hidden = Ball("hidden", new Vector3(0, 1.5f, 0), Lit(new Color(0.3f, 0.8f, 0.4f)));
        hidden.SetActive(false);

        var sparksGo = new GameObject("sparks");
        sparksGo.transform.position = new Vector3(0, 0.5f, 1);
        var sparks = sparksGo.AddComponent<ParticleSystem>();
        sparks.gravityModifier = 0;
        sparks.Stop(clear: true);

        var canvasGo = GameObject.CreateUI("canvas");
        canvasGo.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        canvasGo.AddComponent<CanvasScaler>();
        var camCanvasGo = GameObject.CreateUI("camera canvas");
        var camCanvas = camCanvasGo.AddComponent<Canvas>();
        camCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        camCanvas.worldCamera = cam;
        camCanvas.planeDistance = 30;
        camCanvasGo.AddComponent<CanvasScaler>();

        T Element<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Graphic, new()
        {
            var go = GameObject.CreateUI(name, parent);
            var rt = (RectTransform)go.transform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = position;
            rt.sizeDelta = size;
            return go.AddComponent<T>();
        }
        var onCamera = Element<Image>("backing", camCanvasGo.transform, new Vector2(0, 300), new Vector2(500, 160));
        onCamera.color = new Color(0.6f, 0.8f, 0.7f);
        var badge = Element<Image>("badge", canvasGo.transform, new Vector2(-200, 500), new Vector2(160, 90));
        badge.color = new Color(0.95f, 0.4f, 0.6f);
        var under = Element<Image>("under", canvasGo.transform, new Vector2(150, 450), new Vector2(200, 120));
        under.color = new Color(0.2f, 0.6f, 0.2f);
        var over = Element<Image>("over", canvasGo.transform, new Vector2(220, 420), new Vector2(200, 120));
        over.color = new Color(0.9f, 0.8f, 0.1f);
        var label = Element<Text>("label", canvasGo.transform, new Vector2(0, -550), new Vector2(600, 100));
        label.text = "30 LEFT";
        label.fontSize = 60;
        label.color = Color.black;
        var turned = Element<Text>("turned", canvasGo.transform, new Vector2(0, -380), new Vector2(500, 100));
        turned.text = "YOUR TURN";
        turned.fontSize = 50;
        turned.color = new Color(0.5f, 0.1f, 0.3f);
        turned.transform.localEulerAngles = new Vector3(0, 0, 8);

        var overlay = new GameObject("overlay").AddComponent<Overlay>();
        overlay.enabled = false;

        return new Scene
        {
            overlay = overlay,
            camera = cam, left = left, right = right, hidden = hidden, leftMaterial = leftMaterial, painted = painted,
            badge = badge, under = under, over = over, onCamera = onCamera, label = label, turned = turned, sparks = sparks,
        };
    }

    static readonly Dictionary<string, (Action<Scene> change, Redrawn expected)> Changes = new()
    {
        ["nothing"] = (_ => { }, Redrawn.Nothing),
        ["a mesh moves"] = (s => s.left.transform.position += new Vector3(0.3f, 0.2f, 0), Redrawn.Part),
        ["a small mesh passes in front of a large one"] = (s => s.left.transform.position = new Vector3(0.7f, -1.2f, 0.6f), Redrawn.Part),
        ["a mesh turns"] = (s => s.right.transform.localEulerAngles = new Vector3(0, 40, 0), Redrawn.Part),
        ["a material's colour"] = (s => s.leftMaterial.SetColor("_Color", new Color(0.2f, 0.2f, 0.2f)), Redrawn.Part),
        ["a texture is painted"] = (s =>
        {
            for (int x = 0; x < 16; x++) s.painted.SetPixel(x, 8, new Color32(20, 20, 20, 255));
            s.painted.Apply();
        }, Redrawn.Part),
        ["a mesh goes"] = (s => s.right.SetActive(false), Redrawn.Part),
        ["a mesh comes"] = (s => s.hidden.SetActive(true), Redrawn.Part),
        ["an image moves"] = (s => ((RectTransform)s.badge.transform).anchoredPosition += new Vector2(0, 14), Redrawn.Part),
        ["an image on the camera's plane"] = (s => s.onCamera.color = new Color(0.1f, 0.1f, 0.5f), Redrawn.Part),
        ["a text changes"] = (s => s.label.text = "29 LEFT", Redrawn.Part),
        ["a turned text turns on"] = (s => s.turned.transform.localEulerAngles = new Vector3(0, 0, -6), Redrawn.Part),
        ["particles burst"] = (s => s.sparks.Emit(20), Redrawn.Part),
        ["two overlapping images swap places in the order"] = (s => s.over.transform.SetSiblingIndex(s.under.transform.GetSiblingIndex()), Redrawn.All),
        // The scene under it is not redrawn to show it, but it is to take it away where the window keeps the picture.
        ["an immediate-GUI overlay shows"] = (s => s.overlay.enabled = true, Redrawn.Nothing),
        ["an immediate-GUI overlay goes"] = (s => s.overlay.enabled = false, Redrawn.AllInWindow),
        // A camera that moves redraws what it shows; canvases on its plane stay where they are on screen.
        ["the camera moves"] = (s => s.camera.transform.position += new Vector3(0.1f, 0, 0), Redrawn.Part),
        ["the camera widens its view"] = (s => s.camera.fieldOfView = 44, Redrawn.Part),
        ["the camera's clear colour"] = (s => s.camera.backgroundColor = new Color(0.2f, 0.3f, 0.4f), Redrawn.All),
    };

    /// <summary>Every change, with the picture kept in the window's back buffer where it can be and offscreen.</summary>
    public static TheoryData<string, bool> ChangeNames()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Changes.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_frame_redrawn_where_it_changed_is_the_whole_redraw_pixel_for_pixel(string name, bool offscreen)
    {
        var (change, expected) = Changes[name];
        var scene = Build();
        scene.overlay.enabled = name == "an immediate-GUI overlay goes";
        string kept = Path.Combine(dataDir, "kept.png"), whole = Path.Combine(dataDir, "whole.png");
        long redrawn = -1;
        Picture.Run(whole, W, H, 8, (platform, frame) =>
        {
            var renderer = (SceneRenderer)platform.renderer!;
            switch (frame)
            {
                // The first frames make fonts and settle the window's size, which redraws everything.
                case 6:
                    Assert.True(renderer.retained);
                    if (offscreen) Assert.False(renderer.keptInWindow);
                    change(scene);
                    break;
                case 7:
                    redrawn = renderer.lastRedrawnPixels;
                    Assert.True(platform.SaveScreenshot(kept));
                    // The same scene once more, drawn whole and standing still.
                    renderer.Invalidate();
                    Time.timeScale = 0;
                    break;
            }
        }, o => { o.redraw = Redraw.Changed; o.offscreenPicture = offscreen; });
        Time.timeScale = 1;

        var a = Picture.Load(kept);
        int differing = Differing(a, Picture.Load(whole));
        Assert.True(differing == 0, $"{name}: {differing} pixels differ from the whole redraw");
        long all = (long)a.width * a.height;
        switch (expected)
        {
            case Redrawn.Nothing: Assert.Equal(0, redrawn); break;
            case Redrawn.Part: Assert.InRange(redrawn, 1, all * 6 / 10); break;
            case Redrawn.All: Assert.Equal(all, redrawn); break;
            case Redrawn.AllInWindow: Assert.Equal(offscreen ? 0 : all, redrawn); break;
        }
    }

    [Fact]
    public void The_first_drawing_of_a_scene_built_at_a_frames_end_is_shown_with_the_next_frame_and_whole()
    {
        // The next scene differs from the first where no mesh or image covers the clear colour.
        Scenes.Register("next", _ => Build().camera.backgroundColor = new Color(0.3f, 0.4f, 0.8f));
        Build();
        new GameObject("loader").AddComponent<LoadInFrame>().frame = 6;
        var held = new List<int>();
        var whole = new List<int>();
        bool byCopy = false;
        string Shot(int frame) => Path.Combine(dataDir, $"frame{frame}.png");
        Picture.Run(Shot(10), W, H, 10, (platform, frame) =>
        {
            var renderer = (SceneRenderer)platform.renderer!;
            byCopy = renderer.keptWindow is { presentsByCopy: true };
            if (renderer.holdsPicture) held.Add(frame);
            if (frame >= 5 && renderer.changedAreas is null) whole.Add(frame);
            if (frame is >= 6 and <= 8) Assert.True(platform.SaveScreenshot(Shot(frame)));
            // Asked for between frames, a scene is built and first drawn in the same frame: nothing to hold back.
            if (frame == 8) Scenes.LoadScene("next");
        }, o => o.redraw = Redraw.Changed);

        // Built at the end of frame 6: where the window shows only what is copied to it, frame 7 draws half of the
        // new picture and the window (and its copy) still shows frame 6; frame 8 draws the rest and shows it whole,
        // the picture a whole redraw of the scene gives.
        Assert.Equal(byCopy ? [7] : [], held);
        Assert.Equal(byCopy ? [7, 8, 9] : [7, 9], whole);
        if (byCopy) Assert.Equal(0, Differing(Picture.Load(Shot(6)), Picture.Load(Shot(7))));
        Assert.Equal(0, Differing(Picture.Load(Shot(10)), Picture.Load(Shot(8))));
        Assert.NotEqual(0, Differing(Picture.Load(Shot(6)), Picture.Load(Shot(8))));
    }

    static int Differing(Picture a, Picture b)
    {
        Assert.Equal((b.width, b.height), (a.width, a.height));
        int differing = 0;
        for (int y = 0; y < a.height; y++)
            for (int x = 0; x < a.width; x++)
            {
                Color32 p = a[x, y], q = b[x, y];
                if (p.r != q.r || p.g != q.g || p.b != q.b) differing++;
            }
        return differing;
    }
}
