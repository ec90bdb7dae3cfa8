/*
 * Checks how a UVMover fits a raw image's UV rectangle to the image size and then scrolls it. Make
 * builds a canvas, an image and a mover; the test then runs frames, since fitting and scrolling
 * both happen as frames pass, and reads the rectangle back. Fitting multiplies the rectangle
 * already there, so the starting values and the number of fits both matter to the expected result.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestKit;

namespace PushPop.Tests.Screens;

public sealed class UVMoverTests : EngineTest
{
    /// <summary>A raw image of the given size on a canvas at scale 1, carrying a mover with no speed unless given.</summary>
    static UVMover Make(Vector2 size, Rect uv, bool maintainWidth, Vector2? speed = null)
    {
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var go = GameObject.CreateUI("bg", canvas.transform);
        ((RectTransform)go.transform).sizeDelta = size;
        go.AddComponent<RawImage>().uvRect = uv;
        // The settings are assigned after the component is added and still count, because the fit
        // waits for the first frame.
        var mover = go.AddComponent<UVMover>();
        mover.maintainWidth = maintainWidth;
        mover.speed = speed ?? Vector2.Zero;
        return mover;
    }

    /// <summary>
    /// An image of 750 × 1500 leaves the rectangle as it is. The fifth row starts at 0.5 × 2 and
    /// ends at 1 × 2, the same factors of 2 and 1 as the second row, so the fit scales what it
    /// finds. The 375 × 1500 rows differ by the flag alone.
    /// </summary>
    [Theory]
    [InlineData(true, 750, 1500, 1, 1, 1, 1)]
    [InlineData(true, 750, 750, 1, 1, 2, 1)]
    [InlineData(true, 1500, 1500, 1, 1, 2, 2)]
    [InlineData(true, 375, 1500, 1, 1, 1, 1)]
    [InlineData(true, 750, 750, 0.5f, 2, 1, 2)]
    [InlineData(false, 750, 1500, 1, 1, 1, 1)]
    [InlineData(false, 375, 1500, 1, 1, 1, 2)]
    [InlineData(false, 1500, 1500, 1, 1, 2, 1)]
    public void The_uv_rectangle_is_fitted_once_to_the_image_size(bool maintainWidth, float w, float h, float uw, float uh, float ew, float eh)
    {
        var mover = Make(new Vector2(w, h), new Rect(0.25f, 0.5f, uw, uh), maintainWidth);
        // Several frames show that the fit happens once: repeated each frame, a width factor of 2
        // would reach 8.
        Frames(3);

        var uv = mover.rawImage!.uvRect;
        Assert.Equal(ew, uv.width, 5);
        Assert.Equal(eh, uv.height, 5);
        Assert.Equal(new Vector2(0.25f, 0.5f), uv.position);
        Assert.Equal(uv, mover.uvRect);
        Assert.Same(mover.transform, mover.rectTransform);
    }

    [Fact]
    public void The_texture_scrolls_by_frame_time_times_speed_and_stands_still_at_zero_speed()
    {
        // At this size the fit changes nothing, so whatever moves is due to scrolling.
        var moving = Make(new Vector2(750, 1500), new Rect(0, 0, 1, 1), true, new Vector2(0.5f, -0.25f));
        var still = Make(new Vector2(750, 1500), new Rect(0.1f, 0.2f, 1, 1), true);
        Frames(60);

        var uv = moving.rawImage!.uvRect;
        // Sixty frames make one second, so the offset equals the speed. It is not wrapped into 0
        // to 1: y stays at −0.25.
        Assert.Equal(0.5f, uv.x, 3);
        Assert.Equal(-0.25f, uv.y, 3);
        Assert.Equal(new Rect(0.1f, 0.2f, 1, 1), still.rawImage!.uvRect);
    }

    [Fact]
    public void A_later_size_change_does_not_refit_and_an_explicit_call_multiplies_again()
    {
        var mover = Make(new Vector2(750, 750), new Rect(0, 0, 1, 1), true);
        Frames(1);
        mover.rectTransform!.sizeDelta = new Vector2(750, 1500);
        Frames(1);
        Assert.Equal(2f, mover.rawImage!.uvRect.width, 5);

        mover.rectTransform.sizeDelta = new Vector2(750, 750);
        // UpdateTexture works on the current rectangle and keeps no original to return to, so each
        // further call compounds.
        mover.UpdateTexture();
        // (2, 1): the height halves to 0.5, then both sides double.
        Assert.Equal(4f, mover.rawImage.uvRect.width, 5);
        Assert.Equal(1f, mover.rawImage.uvRect.height, 5);
    }

    [Fact]
    public void Without_a_raw_image_the_mover_does_nothing()
    {
        var go = GameObject.CreateUI("plain");
        var mover = go.AddComponent<UVMover>();
        Frames(3);
        Assert.Null(mover.rawImage);
        Assert.Equal(default, mover.uvRect);
        // A missing image is tolerated quietly: the frames run without an exception or a log line.
        Assert.Empty(log.Lines);
    }
}
