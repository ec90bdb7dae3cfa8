using Engine;

namespace Engine.Tests.Tweening;

/// <summary>A stand-in for a UI graphic: a component with a colour.</summary>
internal sealed class ColorProbe : Behaviour, IColorTarget
{
    public Color color { get; set; } = Color.white;
}

/// <summary>A stand-in for a fader: a component with an alpha and a setter method.</summary>
internal sealed class AlphaProbe : Behaviour, IAlphaTarget
{
    public float alpha { get; set; }
    public float GetAlpha() => alpha;
    public void SetAlpha(float value) => alpha = value;
}
