using Engine;

/// <summary>Names the folder screen captures go to; writing a capture is not settled yet, so nothing is written.</summary>
public sealed class CameraCapture : Behaviour
{
    /// <summary>The folder a capture of destCamera would be written to.</summary>
    public string Capture(Camera? destCamera)
    {
        _ = destCamera;
        return Application.dataPath + "/Capture/";
    }
}
