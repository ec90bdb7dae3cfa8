/*
 * Checks how cameras, canvases, a physical sensor and a safe-area panel are fitted to a given
 * screen. A test first calls UseScreen to set the simulated screen, then builds a camera or
 * canvas, adds the fitting component (mostly through Fit, which applies settings first) and
 * compares the outcome with numbers worked out from a 750 × 1334 design. Screen is static state
 * that the components read when they fit, so it has to be set before they are added. The last test
 * leaves the refitting to a ScreenFitWatcher instead of calling Resolution itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestKit;

namespace PushPop.Tests.Screens;

/// <summary>Cameras and canvases fitted to screens of every shape: viewports, banner strips, height caps, scaler match, sensors.</summary>
public sealed class ScreenFittingTests : EngineTest
{
    /// <summary>The safe area first: a size change is announced, and listeners read the safe area.</summary>
    static void UseScreen(int width, int height, Rect? safe = null)
    {
        // Without a given rectangle the whole screen counts as safe, which also clears a smaller
        // area left by an earlier call in the same test.
        Screen.safeArea = safe ?? new Rect(0, 0, width, height);
        Screen.SetSize(width, height);
    }

    static Camera MakeCamera(bool orthographic = false, float size = 5f, Vector3? position = null)
    {
        var go = new GameObject("Camera");
        go.transform.position = position ?? new Vector3(0, 0, 10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>Adds a fitting component after its settings are in place, as scene data would have them.</summary>
    static T Fit<T>(GameObject go, Action<T>? configure = null) where T : Behaviour, new()
    {
        bool was = go.activeSelf;
        // While the object is inactive the new component does not start up, so configure runs
        // before the first fit. The former state is put back afterwards, so an object that was
        // inactive stays so.
        go.SetActive(false);
        var c = go.AddComponent<T>();
        configure?.Invoke(c);
        go.SetActive(was);
        return c;
    }

    static void AssertPixels(Camera cam, float x, float y, float w, float h)
    {
        var r = cam.pixelRect;
        // The viewport is stored as fractions of the screen, and some expected edges are not whole
        // pixels (1151.4 wide on 1536 × 2048), so each side may be off by just over half a pixel.
        Assert.True(MathF.Abs(r.x - x) < 0.6f && MathF.Abs(r.y - y) < 0.6f && MathF.Abs(r.width - w) < 0.6f && MathF.Abs(r.height - h) < 0.6f,
            $"expected ({x}, {y}, {w}, {h}), got {r}");
    }

    /// <summary>
    /// The height cap is twice the width: 1080 wide allows 2160, and the 180 pixels left of 2340
    /// split into 90 below and 90 above. At 1080 × 1920 the cap is not reached, so a 150 banner
    /// simply leaves 1920 − 150 = 1770 above it. Screens wider than the design keep their full
    /// height and get side bars: 900 tall gives 900 × 750 / 1334 ≈ 506 wide.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float> BannerCases => new()
    {
        // Screen, banner, then the expected view in pixels.
        { 750, 1334, 0, 0, 0, 750, 1334 },
        { 1080, 2340, 0, 0, 90, 1080, 2160 },
        { 1536, 2048, 0, (1536 - 2048 * 750f / 1334) / 2, 0, 2048 * 750f / 1334, 2048 },
        { 1080, 2340, 150, 0, 90, 1080, 2160 },
        { 1080, 1920, 150, 0, 150, 1080, 1770 },
        { 1600, 900, 0, (1600 - 900 * 750f / 1334) / 2, 0, 900 * 750f / 1334, 900 },
    };

    [Theory]
    [MemberData(nameof(BannerCases))]
    public void The_banner_fit_keeps_the_design_shape_clear_of_the_banner_and_under_the_height_cap(int sw, int sh, float banner, float x, float y, float w, float h)
    {
        UseScreen(sw, sh);
        var cam = MakeCamera();
        // No call to Resolution is needed before the first check: this component fits the camera
        // as soon as its object becomes active.
        var fit = Fit<CameraResolutionBanner>(cam.gameObject, f => f.BannerHeight = banner);
        AssertPixels(cam, x, y, w, h);
        // Starting from the safe area, a second fit gives the same view.
        fit.Resolution();
        AssertPixels(cam, x, y, w, h);
    }

    [Fact]
    public void The_banner_fit_starts_from_the_safe_area_and_a_new_banner_height_refits()
    {
        UseScreen(1080, 2340, new Rect(0, 60, 1080, 2200));
        var cam = MakeCamera();
        var fit = Fit<CameraResolutionBanner>(cam.gameObject);
        // 1080 wide allows 2160 tall; centred on the screen.
        AssertPixels(cam, 0, 90, 1080, 2160);
        UseScreen(1080, 1920, new Rect(0, 0, 1080, 1800));
        // The overload stores the new banner height and refits in one call, reading the safe area
        // afresh.
        fit.Resolution(120);
        Assert.Equal(120, fit.BannerHeight);
        // This safe area is wider than the design: pillar-boxed to 1800 × 750 / 1334, then the banner comes off the bottom.
        float w = 1800f / 1334 * 750;
        AssertPixels(cam, (1080 - w) / 2, 120, w, 1680);
    }

    [Fact]
    public void The_banner_fit_keeps_an_orthographic_width_and_moves_the_chosen_edge()
    {
        UseScreen(1080, 2340);
        var cam = MakeCamera(orthographic: true, size: 6.67f, position: new Vector3(1, 2, -10));
        var fit = Fit<CameraResolutionBanner>(cam.gameObject, f => { f.maintainWidth = true; f.adaptPosition = 1; });
        // The design half-width is 6.67 × 750 / 1334 ≈ 3.75. The fitted view has aspect 0.5, so
        // holding that width needs an orthographic size of 7.5.
        float halfWidth = 6.67f * 750 / 1334;
        Assert.Equal(6.67f, fit._defaultHeight);
        Assert.Equal(halfWidth, fit._defaultWidth, 4);
        // The view is 1080 × 2160: half its height is the design half-width over its aspect.
        Assert.Equal(halfWidth / (1080f / 2160f), cam.orthographicSize, 4);
        // With adaptPosition 1 the top edge stays put while the view grows downwards: y drops by
        // 7.5 − 6.67 = 0.83 to 1.17, and 1.17 + 7.5 equals the former top, 2 + 6.67 = 8.67.
        Assert.Equal(new Vector3(1, 2 + (6.67f - cam.orthographicSize), -10), cam.transform.position);
    }

    /// <summary>
    /// With a 150 banner on 1080 × 2340 the expected view takes the rest of the screen, 2340 − 150
    /// = 2190. Without a banner it is held to 2160 and centred, leaving 90 at each end.
    /// </summary>
    public static TheoryData<int, int, int, float, float, float, float> PlainCases => new()
    {
        { 1080, 2340, 150, 0, 150, 1080, 2190 },
        { 1080, 2340, 0, 0, 90, 1080, 2160 },
        { 1536, 2048, 0, (1536 - 2048 * 750f / 1334) / 2, 0, 2048 * 750f / 1334, 2048 },
    };

    [Theory]
    [MemberData(nameof(PlainCases))]
    public void The_plain_fit_pillarboxes_leaves_the_banner_and_caps_the_height(int sw, int sh, int banner, float x, float y, float w, float h)
    {
        UseScreen(sw, sh);
        var cam = MakeCamera();
        var fit = Fit<CameraResolution>(cam.gameObject, f => f.BannerHeight = banner);
        // Unlike the banner fit, this one is called explicitly before its result is checked.
        fit.Resolution();
        AssertPixels(cam, x, y, w, h);
        Assert.Contains("Resolution bannerHeight = " + banner, log.Lines);
    }

    [Fact]
    public void The_plain_fit_scales_an_orthographic_size_on_every_call()
    {
        UseScreen(1080, 2340);
        var cam = MakeCamera(orthographic: true, size: 5f);
        var fit = Fit<CameraResolution>(cam.gameObject);
        fit.Resolution();
        // View 1080 × 2160: size × (2160 / 1334) × (750 / 1080).
        float once = 5f * (2160f / 1334f) * (750f / 1080f);
        // About 5.62. A single factor is present after a single call, so activating the component
        // has not scaled the size already.
        Assert.Equal(once, cam.orthographicSize, 3);
        fit.Resolution();
        // The size is multiplied from its current value, not from a remembered one, so repeated
        // calls on an unchanged screen keep enlarging it here (the factor is about 1.12).
        Assert.True(cam.orthographicSize > once);
    }

    /// <summary>
    /// The screen's aspect is compared with 750 / 1334 ≈ 0.562: 1536 / 2048 = 0.75 is wider and
    /// gives 1, 1080 / 2340 ≈ 0.46 is narrower and gives 0. An exact match, as in the third row,
    /// counts as not wider.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 1f)]
    [InlineData(1080, 2340, 0f)]
    [InlineData(750, 1334, 0f)]
    [InlineData(1600, 900, 1f)]
    public void The_canvas_scales_by_height_on_wider_screens_and_by_width_otherwise(int sw, int sh, float match)
    {
        UseScreen(sw, sh);
        var go = GameObject.CreateUI("Canvas");
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        // A start value that is neither 0 nor 1 shows that the fit wrote the result in both cases.
        scaler.matchWidthOrHeight = 0.5f;
        Fit<CanvasCameraResolution>(go);
        Assert.Equal(match, scaler.matchWidthOrHeight);
        // In effect at once: the canvas is 750 wide, or 1334 tall.
        var size = ((RectTransform)go.transform).rect.size;
        if (match == 0f) Assert.Equal(750f, size.X, 2); else Assert.Equal(1334f, size.Y, 2);
    }

    /// <summary>
    /// The width grows by the screen's aspect over the design's: at 1536 × 2048 a design-shaped
    /// view would be 1151.4 wide, so 36 becomes 36 × 1536 / 1151.4 ≈ 48. Narrower and equal shapes
    /// keep 36, and the height stays 24 throughout.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 36f)]
    [InlineData(750, 1334, 36f)]
    [InlineData(1536, 2048, 36f * 1536 / (750f * 2048 / 1334))]
    public void A_physical_sensor_widens_only_on_wider_screens(int sw, int sh, float sensorWidth)
    {
        UseScreen(sw, sh);
        var cam = MakeCamera();
        cam.usePhysicalProperties = true;
        cam.sensorSize = new Vector2(36, 24);
        var fit = Fit<PhysicsCameraResolution>(cam.gameObject);
        Assert.Equal(new Vector2(36, 24), fit._initSensorSize);
        Assert.Equal(sensorWidth, cam.sensorSize.X, 3);
        Assert.Equal(24f, cam.sensorSize.Y);
    }

    [Fact]
    public void A_physical_sensor_follows_the_window_wider_and_back_narrower()
    {
        UseScreen(750, 1334);
        var cam = MakeCamera();
        cam.usePhysicalProperties = true;
        cam.sensorSize = new Vector2(36, 24);
        var fit = Fit<PhysicsCameraResolution>(cam.gameObject);

        (int w, int h, float x)[] steps =
        [
            (1600, 1334, 36f * 1600 / 750),
            (1000, 1334, 36f * 1000 / 750),
            (500, 1334, 36f),
            (1500, 1334, 36f * 2),
            (750, 1334, 36f),
        ];
        foreach (var (w, h, x) in steps)
        {
            UseScreen(w, h);
            fit.Resolution();
            Assert.Equal(x, cam.sensorSize.X, 3);
            Assert.Equal(24f, cam.sensorSize.Y);
        }
    }

    [Fact]
    public void The_safe_area_sets_the_anchors_once_and_keeps_the_offsets()
    {
        UseScreen(1080, 2340, new Rect(0, 100, 1080, 2100));
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = GameObject.CreateUI("Safe", canvas.transform);
        var rt = (RectTransform)panel.transform;
        rt.Stretch();
        rt.offsetMin = new Vector2(4, 4);
        panel.AddComponent<SafeArea>();
        // The anchors are the safe area's edges as fractions of the screen: the bottom at 100 /
        // 2340 and the top at (100 + 2100) / 2340.
        Assert.Equal(new Vector2(0, 100f / 2340), rt.anchorMin);
        Assert.Equal(new Vector2(1, 2200f / 2340), rt.anchorMax);
        Assert.Equal(new Vector2(4, 4), rt.offsetMin);
        // A fresh computation would now put the lower anchor at 0. Switching the panel off and on
        // leaves it at 100 / 2340, so the anchors are not worked out again on reactivation.
        Screen.safeArea = new Rect(0, 0, 1080, 2340);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(new Vector2(0, 100f / 2340), rt.anchorMin);
    }

    [Fact]
    public void A_capture_names_the_folder_and_writes_nothing()
    {
        var capture = new GameObject("Capture").AddComponent<CameraCapture>();
        // Capture returns the folder path even though it creates no directory there.
        var folder = capture.Capture(MakeCamera());
        Assert.Equal(Application.dataPath + "/Capture/", folder);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_resize_refits_the_listed_cameras_and_canvases()
    {
        UseScreen(750, 1334);
        var cam = MakeCamera();
        var watcherGo = new GameObject("Fit");
        // The watcher stays inactive until its lists are filled, so the camera and canvas are
        // already listed when it starts.
        watcherGo.SetActive(false);
        var watcher = watcherGo.AddComponent<ScreenFitWatcher>();
        watcher.cameras.Add(cam.gameObject.AddComponent<CameraResolutionBanner>());
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        watcher.canvases.Add(canvasGo.AddComponent<CanvasCameraResolution>());
        watcherGo.SetActive(true);
        AssertPixels(cam, 0, 0, 750, 1334);

        // No Resolution call follows: the size change itself has to reach the watcher, which
        // refits both listed components.
        UseScreen(1600, 900);
        AssertPixels(cam, (1600 - 900 * 750f / 1334) / 2, 0, 900 * 750f / 1334, 900);
        Assert.Equal(1f, scaler.matchWidthOrHeight);

        // Once gone, it no longer listens: the viewport keeps its fractions of the screen.
        EngineObject.Destroy(watcherGo);
        // Destruction is carried out as the frame runs, so a frame must pass before the next
        // resize.
        Frames(1);
        var kept = cam.rect;
        // A refit would be noticed here: 500 × 1200 is narrower than the design and would get the
        // full width, while the kept rectangle covers about 0.32 of it.
        UseScreen(500, 1200);
        Assert.Equal(kept, cam.rect);
    }
}
