using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sets its canvas's scale factor from the screen: constant, or relative to a reference resolution. Applied when it is
/// enabled and at every frame; a disabled scaler leaves the canvas at scale 1.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public enum ScreenMatchMode
    {
        /// <summary>Blend between fitting the width (0) and the height (1), on a logarithmic scale.</summary>
        MatchWidthOrHeight,
        /// <summary>The smaller of the two ratios: the whole reference area stays visible.</summary>
        Expand,
        /// <summary>The larger of the two ratios: the reference area covers the screen.</summary>
        Shrink,
    }

    /// <summary>The game always scales with the screen, so that is the default here.</summary>
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;

    /// <summary>Scale used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    public Vector2 referenceResolution = new(750, 1334);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    float _match;

    /// <summary>0 fits the reference width, 1 the reference height; values between blend the two.</summary>
    public float matchWidthOrHeight { get => _match; set => _match = Mathf.Clamp01(value); }

    /// <summary>The scale factor for a screen area of the given size in pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        return ScaleWithScreenSize(screenSize, referenceResolution, screenMatchMode, _match);
    }

    /// <summary>The scale of a screen against a reference resolution.</summary>
    public static float ScaleWithScreenSize(Vector2 screenSize, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float rw = screenSize.X / reference.X, rh = screenSize.Y / reference.Y;
        return mode switch
        {
            // The average of the logarithms keeps the blend symmetric: a screen twice as wide and half as tall scales by 1 at 0.5.
            ScreenMatchMode.MatchWidthOrHeight => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(rw), MathF.Log2(rh), Mathf.Clamp01(match))),
            ScreenMatchMode.Expand => MathF.Min(rw, rh),
            _ => MathF.Max(rw, rh),
        };
    }

    protected internal override void OnEnable() => Apply();

    protected internal override void OnDisable()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.scaleFactor = 1f;
            canvas.Refresh();
        }
    }

    /// <summary>Applies the scale to the canvas now (the frame's refresh does this too).</summary>
    public void Apply()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.Refresh();
    }
}
