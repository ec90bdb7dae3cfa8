using Engine;
using Engine.Painting;

/// <summary>Turns renderer surfaces into paint canvases through the mesh painting package.</summary>
internal static class PaintSurfaces
{
    /// <summary>Paint texture size of a frame body; about 40 pixels per unit across a 12-unit frame.</summary>
    public const int FrameTextureSize = 512;

    /// <summary>Paint texture size of one bubble: a splash on a 1.4-unit dome needs few pixels.</summary>
    public const int BubbleTextureSize = 64;

    /// <summary>The frame's material slots that take paint: its main surface and the socket floor.</summary>
    public static readonly int[] FrameSlots = [0, 1];

    /// <summary>Makes ahead (any thread) the canvases a paint frame with this many bubbles takes, counting those already held.</summary>
    public static void ReserveCanvases(int bubbles)
    {
        PaintableTexture.Reserve(FrameTextureSize, FrameTextureSize, FrameSlots.Length);
        PaintableTexture.Reserve(BubbleTextureSize, BubbleTextureSize, bubbles);
    }

    /// <summary>
    /// Adds a paintable with one paint texture per material slot, each bound to "_Main_Texture" and filled with the
    /// base colour, and activates it.
    /// </summary>
    public static Paintable MakePaintable(GameObject go, Color baseColor, int[] materialSlots, int size)
    {
        var paintable = go.GetComponent<Paintable>() ?? go.AddComponent<Paintable>();
        foreach (var slot in materialSlots)
        {
            var texture = go.AddComponent<PaintableTexture>();
            texture.materialIndex = slot;
            texture.textureName = "_Main_Texture";
            texture.color = baseColor;
            texture.width = texture.height = size;
        }
        paintable.Activate();
        return paintable;
    }
}
