namespace Engine;

/// <summary>Something with an opacity that tweens and animation clips can drive (a canvas group, a fader component).</summary>
public interface IAlphaTarget
{
    /// <summary>Opacity, 0 to 1.</summary>
    float alpha { get; set; }
}

/// <summary>Something with a colour that tweens and animation clips can drive (a UI graphic); fades change its alpha only.</summary>
public interface IColorTarget
{
    /// <summary>The colour driven.</summary>
    Color color { get; set; }
}
