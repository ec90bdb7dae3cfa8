namespace Engine;

/// <summary>Something with an opacity that tweens and animation clips can drive (a faded group, a fader component).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}

/// <summary>Something with a colour that tweens and animation clips can drive (a UI graphic); fades change its alpha only.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}
