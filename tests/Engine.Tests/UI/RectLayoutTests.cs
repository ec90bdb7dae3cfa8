/*
 * Checks where rectangles end up on screen after scaling, resizing, anchoring to a safe area and
 * following a camera. The canvases scale by width alone against a reference of 750. Expected
 * pixels are worked out by hand and compared with the draw list, read through Ui.ScreenRect, or
 * with the canvas's own pixel rectangle. A test that changes the screen or destroys the camera
 * after the first layout runs another frame before reading the result.
 */
using System.Numerics;
using Engine.UI;
using TestKit;

namespace Engine.Tests.UI;

public sealed class RectLayoutTests : EngineTest
{
    [Theory]
    [InlineData(750, 1334)]
    [InlineData(1080, 2340)]
    [InlineData(1536, 2048)]
    [InlineData(600, 800)]
    public void Anchored_children_follow_a_screen_resize(int w, int h)
    {
        var canvas = Ui.Canvas(match: 0f);
        var corner = Ui.Add<Image>(canvas, "corner", new Vector2(-60, -40), new Vector2(100, 80), anchor: Vector2.One);
        var panel = Ui.Stretch<Image>(canvas, "panel", new Vector2(10, 20), new Vector2(30, 40));
        var inner = Ui.Add<Image>(panel, "inner", new Vector2(35, 25), new Vector2(50, 30), anchor: Vector2.Zero);
        // This frame lays the canvas out at the old size, so the test catches anything that keeps
        // its first result after the resize.
        Frames(1);

        Screen.SetSize(w, h);
        Frames(1);

        float s = w / 750f;
        // With the pivot at the centre, the left edge is 60 + 50 units from the screen's right
        // side and the bottom 40 + 40 from its top. At 1080 x 2340 the scale is 1.44, which gives
        // x = 921.6 and y = 2224.8.
        Ui.AssertRect(new Rect(w - 110 * s, h - 80 * s, 100 * s, 80 * s), Ui.ScreenRect(corner));
        Ui.AssertRect(new Rect(10 * s, 20 * s, w - 40 * s, h - 60 * s), Ui.ScreenRect(panel));
        // Inner starts 35 - 25 = 10 and 25 - 15 = 10 units from the panel's corner, which itself
        // is at (10, 20), hence (20, 30).
        Ui.AssertRect(new Rect(20 * s, 30 * s, 50 * s, 30 * s), Ui.ScreenRect(inner));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(inner.rectTransform, new Vector2(21 * s, 31 * s)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(inner.rectTransform, new Vector2(19 * s, 31 * s)));
    }

    [Fact]
    public void A_safe_area_fit_by_anchors_covers_exactly_the_safe_area()
    {
        Screen.SetSize(1080, 2340);
        Screen.safeArea = new Rect(0, 102, 1080, 2166);
        var canvas = Ui.Canvas(match: 0f);
        var area = Ui.Stretch<Image>(canvas, "safe", Vector2.Zero, Vector2.Zero);
        var sa = Screen.safeArea;
        // The offsets are zero, so the anchors alone set the edges: 102 / 2340 is about 0.0436 at
        // the bottom and 2268 / 2340 about 0.9692 at the top.
        area.rectTransform.anchorMin = new Vector2(sa.x / Screen.width, sa.y / Screen.height);
        area.rectTransform.anchorMax = new Vector2(sa.xMax / Screen.width, sa.yMax / Screen.height);

        Ui.AssertRect(sa, Ui.ScreenRect(area), 0.05f);
    }

    [Fact]
    public void A_camera_canvas_covers_its_viewport_and_its_children_sit_where_the_camera_sees_them()
    {
        Screen.SetSize(1000, 2000);
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 1, 10);
        var cam = camGo.AddComponent<Camera>();
        cam.rect = new Rect(0, 0.25f, 1, 0.5f);
        var canvas = Ui.Canvas(match: 0f);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 5;
        var img = Ui.Add<Image>(canvas, "img", new Vector2(100, -50), new Vector2(200, 100));
        Frames(1);

        // The viewport is 1000 x 1000 pixels from y = 500; the reference width 750 gives 4/3 pixels per unit.
        float s = 1000f / 750f;
        Assert.Equal(s, canvas.scaleFactor, 4);
        // Measured from the viewport's centre (500, 1000), this gives x = 500 and y = 866.67,
        // 266.67 wide and 133.33 high.
        var expected = new Rect(500 + (100 - 100) * s, 1000 + (-50 - 50) * s, 200 * s, 100 * s);
        Ui.AssertRect(expected, Ui.ScreenRect(img));

        var corners = new Vector3[4];
        img.rectTransform.GetWorldCorners(corners);
        var bl = cam.WorldToScreenPoint(corners[0]);
        var tr = cam.WorldToScreenPoint(corners[2]);
        Assert.Equal(expected.x, bl.X, 1);
        Assert.Equal(expected.y, bl.Y, 1);
        Assert.Equal(expected.xMax, tr.X, 1);
        Assert.Equal(expected.yMax, tr.Y, 1);
        Assert.Equal(5f, bl.Z, 3);
    }

    [Fact]
    public void A_camera_canvas_whose_camera_is_gone_draws_as_an_overlay()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var canvas = Ui.Canvas(match: 0f);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        Frames(1);
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.effectiveRenderMode);
        Assert.Equal(375f, canvas.pixelRect.width);

        EngineObject.Destroy(cam.gameObject);
        Frames(1);
        // The test leaves renderMode alone; it is the effective mode that falls back, and the
        // canvas grows from the right half to the full screen.
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.effectiveRenderMode);
        Assert.Equal(new Rect(0, 0, 750, 1334), canvas.pixelRect);
    }
}
