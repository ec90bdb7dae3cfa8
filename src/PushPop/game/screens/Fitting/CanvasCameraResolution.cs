using Engine;
using Engine.UI;

/// <summary>Makes its canvas scaler fit the design by height on screens wider than the design, by width otherwise.</summary>
public sealed class CanvasCameraResolution : Behaviour
{
    public float Width = 750f;
    public float Height = 1334f;

    protected override void Awake() => Fit();

    /// <summary>Chooses the scaler's match for the current safe area and applies it at once.</summary>
    public void Fit()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is null) return;
        var safe = Screen.safeArea;
        scaler.matchWidthOrHeight = safe.width / Width > safe.height / Height ? 1f : 0f;
        // Toggling the scaler makes the canvas take the new scale now rather than at the next frame.
        scaler.enabled = false;
        scaler.enabled = true;
    }
}
