using Engine;
using Engine.UI;

namespace Vantle;

/// <summary>Writes a smoothed frame time and rate into a UI text every frame, unaffected by the time scale.</summary>
public class NaFPSViewer : Behaviour
{
    /// <summary>The text written to; nothing happens without it.</summary>
    public Text? text;
    /// <summary>Smoothed unscaled frame time in seconds (0.1 weight for the newest frame).</summary>
    public float deltaTime;
    /// <summary>The last text written.</summary>
    public string fpsText = "";

    protected override void Update()
    {
        if (!text.IsLive()) return;
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        fpsText = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
        text!.text = fpsText;
    }
}
