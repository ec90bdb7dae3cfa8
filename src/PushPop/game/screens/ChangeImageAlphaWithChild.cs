/*
 * Awake collects the graphics once, and SetAlpha then writes the same absolute alpha to each,
 * keeping its colour but not its own alpha; graphics added later are not picked up.
 */
using Engine;
using Engine.UI;

/// <summary>Fades an image and every graphic below it together (the tip guide and its arrow and label).</summary>
public sealed class ChangeImageAlphaWithChild : Behaviour
{
    [NonSerialized] public Image? target;
    [NonSerialized] public Graphic[] childGraphics = Array.Empty<Graphic>();

    protected override void Awake()
    {
        target = GetComponent<Image>();
        childGraphics = gameObject.GetComponentsInChildren<Graphic>(true);
    }

    /// <summary>
    /// Reads the image alone; 0 means either fully transparent or no live image.
    /// </summary>
    public float GetAlpha() => target.IsLive() ? target!.color.a : 0f;

    public void SetAlpha(float value)
    {
        if (target.IsLive())
        {
            var c = target!.color;
            target.color = new Color(c.r, c.g, c.b, value);
        }
        for (int i = childGraphics.Length - 1; i >= 0; i--)
        {
            var g = childGraphics[i];
            // The array is not refreshed, so a graphic destroyed since Awake is skipped here.
            if (!g.IsLive()) continue;
            var c = g.color;
            g.color = new Color(c.r, c.g, c.b, value);
        }
    }
}
