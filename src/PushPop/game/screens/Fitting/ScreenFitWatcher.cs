using Engine;

/// <summary>
/// Runs the scene's screen fitting again when the window changes size: the fitting components act once on their
/// own, and a desktop window can be resized at any time.
/// </summary>
public sealed class ScreenFitWatcher : Behaviour
{
    public List<CameraResolutionBanner> cameras = new();
    public List<CanvasCameraResolution> canvases = new();
    public List<PhysicsCameraResolution> physicalCameras = new();

    protected override void OnEnable() => Screen.resized += Refit;

    protected override void OnDisable() => Screen.resized -= Refit;

    /// <summary>Fits every listed camera and canvas to the current screen.</summary>
    public void Refit()
    {
        foreach (var c in cameras)
            if (c.IsLive()) c.Resolution();
        foreach (var p in physicalCameras)
            if (p.IsLive()) p.Resolution();
        foreach (var c in canvases)
            if (c.IsLive()) c.Fit();
    }
}
