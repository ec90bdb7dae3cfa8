using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The background behind the frame: a numbered picture (children "BG_01"…, each given its picture when first shown),
/// a plain colour, or the bonus one.
/// </summary>
public sealed class BackgroundUI : Behaviour
{
    public GameObject? bonusScrollingBg;
    public RawImage? bonusBgImage;
    public Image? colorBgImage;

    /// <summary>True for -1 (the plain colour) and for a number with a picture of its own.</summary>
    public bool HasBackground(int bgId) =>
        bgId == -1 || (bgId >= 0 && transform.Find("BG_" + bgId.ToString("D2", CultureInfo.InvariantCulture)) is not null);

    public void SetBackground(int bgId, Color color)
    {
        HideAll();
        if (bgId != -1)
        {
            var child = transform.Find("BG_" + bgId.ToString("D2", CultureInfo.InvariantCulture));
            if (child is null) return;
            // A numbered picture is made when a level first shows it (usually ahead, by the level before).
            if (child.GetComponent<RawImage>() is { texture: null } raw) raw.texture = GameLooks.Texture(GeneratedArt.BackgroundKey(bgId));
            child.gameObject.SetActive(true);
            return;
        }
        if (colorBgImage.IsLive())
        {
            colorBgImage!.gameObject.SetActive(true);
            colorBgImage.color = color;
        }
    }

    public void SetBonusBackground(Color color)
    {
        HideAll();
        if (bonusScrollingBg.IsLive()) bonusScrollingBg!.SetActive(true);
        if (bonusBgImage.IsLive()) bonusBgImage!.color = color;
    }

    void HideAll()
    {
        foreach (var child in transform.children) child.gameObject.SetActive(false);
    }
}
