/*
 * Checks how a CanvasScaler turns screen size into a canvas scale, and how the root rectangle
 * follows it. Screen size and canvas are set up first, then the scale is read, after a frame where
 * the change needs one. Expected figures are measured against a 750 × 1334 reference.
 */
using System.Numerics;
using Engine.UI;
using TestKit;

namespace Engine.Tests.UI;

public sealed class CanvasScalerTests : EngineTest
{
    /// <summary>
    /// The scale is widthRatio^(1 − match) × heightRatio^match. For 1080 × 2340 the ratios are 1.44
    /// and 1.754123, and a match of 0.5 gives √(1.44 × 1.754123) = 1.58932; a plain average would
    /// give 1.597.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 0f, 1f)]
    [InlineData(750, 1334, 1f, 1f)]
    [InlineData(375, 667, 0.5f, 0.5f)]
    [InlineData(1080, 2340, 0f, 1.44f)]
    [InlineData(1080, 2340, 1f, 1.754123f)]
    [InlineData(1080, 2340, 0.5f, 1.589320f)]
    [InlineData(1536, 2048, 0f, 2.048f)]
    [InlineData(1536, 2048, 1f, 1.535232f)]
    [InlineData(1536, 2048, 0.5f, 1.773177f)]
    [InlineData(1334, 750, 0.5f, 1f)]
    [InlineData(1334, 750, 0.25f, 1.333667f)]
    public void Match_width_or_height_blends_on_a_log_scale_and_sizes_the_root_canvas(int w, int h, float match, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = Ui.Canvas(match: match);
        Frames(1);

        Assert.Equal(expected, canvas.scaleFactor, 4);
        var rt = canvas.rectTransform!;
        Assert.Equal(w / expected, rt.rect.width, 2);
        Assert.Equal(h / expected, rt.rect.height, 2);
        // The canvas covers the screen exactly: its world corners are the screen's corners in pixels.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(0f, corners[0].X, 2);
        Assert.Equal(0f, corners[0].Y, 2);
        Assert.Equal(w, corners[2].X, 2);
        Assert.Equal(h, corners[2].Y, 2);
    }

    /// <summary>
    /// The 0.3 blend has no influence in these modes: each result is exactly one of the two ratios,
    /// such as 2.048 or 1.535232.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 1536, 2048, 1.535232f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 1536, 2048, 2.048f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 1080, 2340, 1.44f)]
    public void Expand_and_shrink_take_the_smaller_and_larger_ratio(CanvasScaler.ScreenMatchMode mode, int w, int h, float expected) =>
        Assert.Equal(expected, CanvasScaler.ScaleWithScreenSize(new Vector2(w, h), new Vector2(750, 1334), mode, 0.3f), 4);

    [Fact]
    public void Changing_the_blend_takes_effect_when_the_scaler_is_enabled_again_and_disabling_it_leaves_scale_one()
    {
        Screen.SetSize(1536, 2048);
        var canvas = Ui.Canvas(match: 0f);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(2.048f, canvas.scaleFactor, 4);

        scaler.matchWidthOrHeight = 1f;
        // Disabling resets the scale at once, without a frame, so the root is as wide as the
        // screen in pixels. Enabling computes it again with the new blend.
        scaler.enabled = false;
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(1536f, canvas.rectTransform!.rect.width, 2);
        scaler.enabled = true;
        Assert.Equal(1.535232f, canvas.scaleFactor, 4);
    }

    [Fact]
    public void A_screen_resize_refits_the_canvas_at_the_next_frame()
    {
        var canvas = Ui.Canvas(match: 0f);
        Frames(1);
        Assert.Equal(1f, canvas.scaleFactor, 4);

        Screen.SetSize(1080, 2340);
        // A resize alone does not refit the canvas; the frame does.
        Frames(1);
        Assert.Equal(1.44f, canvas.scaleFactor, 4);
        Assert.Equal(2340f / 1.44f, canvas.rectTransform!.rect.height, 2);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_own_factor()
    {
        Screen.SetSize(1080, 2340);
        var canvas = Ui.Canvas(match: null);
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 3f;
        Frames(1);
        Assert.Equal(3f, canvas.scaleFactor);
        // 1080 pixels at factor 3 leave 360 units.
        Assert.Equal(360f, canvas.rectTransform!.rect.width, 3);
    }
}
