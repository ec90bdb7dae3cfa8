using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on UI graphics and canvas groups.</summary>
public static class UiTweenShortcuts
{
    /// <summary>Fades a graphic's alpha to end, keeping its colour.</summary>
    public static Tweener DOFade(this Graphic graphic, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.alpha, a => graphic.alpha = a, end, duration).SetTarget(graphic);
    }

    /// <summary>Changes a graphic's colour to end.</summary>
    public static Tweener DOColor(this Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.color, c => graphic.color = c, end, duration).SetTarget(graphic);
    }

    /// <summary>Fades a canvas group (and everything under it) to end.</summary>
    public static Tweener DOFade(this CanvasGroup group, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.To(() => group.alpha, a => group.alpha = a, end, duration).SetTarget(group);
    }
}
