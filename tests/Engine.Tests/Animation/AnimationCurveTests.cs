/*
 * Checks the values a curve gives between, on and outside its keys in linear, smooth and constant
 * mode, and that it sorts its keys itself and refuses to have none.
 */
using Engine;

namespace Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// In smooth mode the slope is 0 at all three keys, so a quarter of the way up gives 3 * 0.25^2
    /// - 2 * 0.25^3 = 0.15625, and time 1.75 mirrors it on the way down.
    /// </summary>
    static readonly Keyframe[] Peak = [new(0, 0), new(1, 1), new(2, 0)];

    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 0.25f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 0.5f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 0.15625f)] // flat ends ease in and out
    [InlineData(CurveInterpolation.Smooth, 1.0f, 1f)]
    [InlineData(CurveInterpolation.Smooth, 1.75f, 0.15625f)]
    [InlineData(CurveInterpolation.Constant, 0.99f, 0f)]
    [InlineData(CurveInterpolation.Constant, 1.5f, 1f)]
    [InlineData(CurveInterpolation.Linear, -3f, 0f)] // holds the first key before it
    [InlineData(CurveInterpolation.Smooth, 9f, 0f)] // and the last key after it
    public void Evaluates_between_and_beyond_its_keys(CurveInterpolation mode, float time, float expected)
    {
        var curve = new AnimationCurve(mode, Peak);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_a_curve_needs_a_key()
    {
        var curve = new AnimationCurve(new Keyframe(2, 4), new Keyframe(0, 0));
        Assert.Equal(2f, curve.Evaluate(1f), 4);
        Assert.Equal(2f, curve.length);
        Assert.Throws<ArgumentException>(() => new AnimationCurve());
    }

    [Fact]
    public void Smooth_segments_keep_the_slope_across_a_key()
    {
        // The slope at the middle key is the one between its neighbours, (3 - 0) / (2 - 0) = 1.5,
        // and must be the same from both sides. The differences over h only approximate it, so one
        // decimal is compared.
        var curve = new AnimationCurve(CurveInterpolation.Smooth, new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 3));
        const float h = 1e-3f;
        float left = (curve.Evaluate(1f) - curve.Evaluate(1f - h)) / h;
        float right = (curve.Evaluate(1f + h) - curve.Evaluate(1f)) / h;
        Assert.Equal(1.5f, left, 1);
        Assert.Equal(1.5f, right, 1);
    }
}
