/*
 * Runs fade and colour tweens on the real Image, CanvasGroup and Text components, checking values
 * halfway and at the end. One target is destroyed midway to show that its tween ends without
 * disturbing the others.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using TestKit;

namespace Engine.Tests.Tweening;

public sealed class UiTweenTests : EngineTest
{
    [Fact]
    public void Graphic_fade_and_colour_and_group_fade_reach_their_ends_and_stop_with_their_object()
    {
        var image = GameObject.CreateUI("coin").AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 0f);
        var group = GameObject.CreateUI("panel").AddComponent<CanvasGroup>();
        var text = GameObject.CreateUI("label").AddComponent<Text>();

        var fade = image.DOFade(1f, 0.5f).SetEase(Ease.Linear);
        group.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        var tint = text.DOColor(Color.red, 0.5f);
        Assert.Same(image, fade.target);

        Frames(15);
        Assert.InRange(image.color.a, 0.49f, 0.51f);
        Assert.Equal(0.2f, image.color.r);
        Assert.InRange(group.alpha, 0.49f, 0.51f);
        // Only half of the tint's 30 frames have run. It must become inactive without logging,
        // while both fades still reach their ends.
        EngineObject.Destroy(text.gameObject);
        Frames(15);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.color);
        Assert.Equal(0f, group.alpha);
        Assert.False(tint.IsActive());
        Assert.Empty(log.Lines);
    }
}
