/*
 * Covers two screen components: BackgroundUI, which shows one background child and hides the
 * others, and ChangeImageAlphaWithChild, which sets one alpha on an image and the graphics below
 * it. MakeBackground and MakeFader build small hierarchies in code. Both keep the root inactive
 * until children and references are in place, then activate it so that the component starts up on
 * a finished tree. The tests then call the setters and read active flags and colours directly.
 */
using Engine;
using Engine.UI;
using TestKit;

namespace PushPop.Tests.Screens;

/// <summary>The background switcher and the fader of an image with everything below it.</summary>
public sealed class BackgroundTests : EngineTest
{
    /// <summary>
    /// One, two and three digit numbers. BG_12 is also a prefix of BG_123, so matching by prefix
    /// would show two pictures.
    /// </summary>
    static readonly string[] Numbered = ["BG_01", "BG_07", "BG_12", "BG_123"];

    static (BackgroundUI background, Image colour, RawImage bonus) MakeBackground()
    {
        var root = GameObject.CreateUI("Background");
        root.SetActive(false);
        var background = root.AddComponent<BackgroundUI>();
        foreach (var name in Numbered) GameObject.CreateUI(name, root.transform).AddComponent<RawImage>();
        var colour = GameObject.CreateUI("BG_Color", root.transform).AddComponent<Image>();
        var bonus = GameObject.CreateUI("BG_Bonus", root.transform).AddComponent<RawImage>();
        background.colorBgImage = colour;
        background.bonusScrollingBg = bonus.gameObject;
        background.bonusBgImage = bonus;
        root.SetActive(true);
        return (background, colour, bonus);
    }

    /// <summary>
    /// Direct children in sibling order, judged by their own active flag, so the state of the root
    /// does not matter.
    /// </summary>
    static string[] ShownChildren(BackgroundUI background) =>
        Enumerable.Range(0, background.transform.childCount).Select(background.transform.GetChild)
            .Where(t => t.gameObject.activeSelf).Select(t => t.gameObject.name).ToArray();

    /// <summary>
    /// Numbers are padded to at least two digits: 7 shows BG_07, while 123 shows BG_123. The value
    /// -1 selects the plain colour, and 0 and 99 have no child of that name, so nothing is shown.
    /// </summary>
    [Theory]
    [InlineData(7, "BG_07")]
    [InlineData(1, "BG_01")]
    [InlineData(12, "BG_12")]
    [InlineData(123, "BG_123")]
    [InlineData(-1, "BG_Color")]
    [InlineData(99, null)]
    [InlineData(0, null)]
    public void A_background_number_shows_its_picture_alone(int bgId, string? shown)
    {
        var (background, colour, bonus) = MakeBackground();
        // Showing the red bonus background first makes each case prove that SetBackground hides
        // it, and that its own tint stays red.
        background.SetBonusBackground(Color.red);
        var tint = new Color(0.2f, 0.4f, 0.6f, 1f);
        background.SetBackground(bgId, tint);
        Assert.Equal(shown is null ? [] : new[] { shown }, ShownChildren(background));
        // Only the plain background takes the colour.
        Assert.Equal(bgId == -1 ? tint : Color.white, colour.color);
        Assert.Equal(Color.red, bonus.color);
    }

    [Fact]
    public void The_bonus_background_replaces_a_picture_and_takes_the_colour()
    {
        var (background, _, bonus) = MakeBackground();
        background.SetBackground(7, Color.white);
        var tint = new Color(1f, 0.95f, 0.8f, 1f);
        background.SetBonusBackground(tint);
        Assert.Equal(["BG_Bonus"], ShownChildren(background));
        Assert.Equal(tint, bonus.color);
    }

    [Fact]
    public void Unset_references_are_skipped()
    {
        var root = GameObject.CreateUI("Background");
        var background = root.AddComponent<BackgroundUI>();
        // This child is added after the component and has no RawImage, yet it must still be found
        // by its number.
        GameObject.CreateUI("BG_02", root.transform);
        background.SetBackground(-1, Color.red);
        background.SetBonusBackground(Color.red);
        // The child was created active, so an empty list shows that both calls still hide the
        // pictures when their own references are unset.
        Assert.Empty(ShownChildren(background));
        background.SetBackground(2, Color.red);
        Assert.Equal(["BG_02"], ShownChildren(background));
    }

    static ChangeImageAlphaWithChild MakeFader(out Image image, out Text label, out Image hiddenIcon)
    {
        var go = GameObject.CreateUI("Guide");
        go.SetActive(false);
        image = go.AddComponent<Image>();
        image.color = new Color(1f, 0.9f, 0.5f, 1f);
        label = GameObject.CreateUI("Label", go.transform).AddComponent<Text>();
        label.color = new Color(0.1f, 0.2f, 0.3f, 1f);
        hiddenIcon = GameObject.CreateUI("Icon", label.transform).AddComponent<Image>();
        hiddenIcon.gameObject.SetActive(false);
        GameObject.CreateUI("Arrow", go.transform).AddComponent<Image>();
        var fader = go.AddComponent<ChangeImageAlphaWithChild>();
        go.SetActive(true);
        return fader;
    }

    [Fact]
    public void Set_alpha_fades_the_image_and_every_graphic_below_it_keeping_their_colours()
    {
        var fader = MakeFader(out var image, out var label, out var icon);
        Assert.Same(image, fader.target);
        // The four are the guide image itself, the label, the inactive icon nested in the label,
        // and the arrow.
        Assert.Equal(4, fader.childGraphics.Length);

        fader.SetAlpha(0.25f);
        Assert.Equal(0.25f, fader.GetAlpha());
        Assert.Equal(new Color(1f, 0.9f, 0.5f, 0.25f), image.color);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), label.color);
        Assert.Equal(0.25f, icon.color.a);
    }

    [Fact]
    public void A_destroyed_child_is_skipped_and_a_graphic_added_later_is_left_alone()
    {
        var fader = MakeFader(out var image, out var label, out var icon);
        // Destroying the label takes the nested icon with it, which leaves two dead entries among
        // the graphics the fader collected.
        EngineObject.Destroy(label.gameObject);
        Frames(1);
        // The fader gathered its graphics on activation, so this image is not among them and keeps
        // its alpha of 1.
        var late = GameObject.CreateUI("Late", fader.transform).AddComponent<Image>();

        fader.SetAlpha(0.5f);
        Assert.Equal(0.5f, image.color.a);
        Assert.False(icon.IsLive());
        // A live graphic still fades although others in the list are dead.
        Assert.Equal(0.5f, fader.transform.Find("Arrow")!.gameObject.GetComponent<Image>()!.color.a);
        Assert.Equal(1f, late.color.a);
    }
}
