using Engine;
using Engine.UI;

/// <summary>
/// Dims the whole window, margins beside the fitted view included, while one of the watched dimmers shows, in its
/// colour and fade. The watched dimmers cover only the view the design fits into.
/// </summary>
public sealed class MarginDimmer : Behaviour
{
    public List<Graphic> sources = new();
    public Graphic? target;

    protected override void LateUpdate()
    {
        if (!target.IsLive()) return;
        Graphic? shown = null;
        foreach (var s in sources)
        {
            if (s.IsLive() && s.isActiveAndEnabled) { shown = s; break; }
        }
        target!.enabled = shown is not null;
        if (shown is not null) target.color = shown.drawColor;
    }
}
