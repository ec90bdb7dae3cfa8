using System.Numerics;
using Engine;
using Engine.Painting;

/// <summary>Finds the bubble just popped at a point of the current frame and the colour it showed.</summary>
internal static class PoppedBubble
{
    /// <summary>A popped bubble's contact point lies on its axis; anything farther off is another bubble.</summary>
    const float MatchDistance = 0.5f;

    /// <summary>The colour of the hidden bubble nearest to the point, seen from the camera (x and y only).</summary>
    public static bool TryGetColor(Vector3 point, out Color color)
    {
        color = Color.white;
        var bubble = Find(point);
        if (bubble is null) return false;
        color = ColorOf(bubble);
        return true;
    }

    /// <summary>The hidden bubble of the current frame nearest to the point, within <see cref="MatchDistance"/>.</summary>
    public static Bubble? Find(Vector3 point)
    {
        if (!GameController.CheckInstance) return null;
        var frame = GameController.Instance!.curBubbleFrame;
        if (!frame.IsLive()) return null;

        Bubble? best = null;
        float bestSqr = MatchDistance * MatchDistance;
        var root = frame!.transform;
        // Bubbles sit under their column objects; indexing avoids boxing an enumerator on every pop.
        for (int c = 0; c < root.childCount; c++)
        {
            var column = root.GetChild(c);
            for (int b = 0; b < column.childCount; b++)
            {
                var go = column.GetChild(b).gameObject;
                if (go.activeSelf) continue;
                var p = go.transform.position;
                float dx = p.X - point.X, dy = p.Y - point.Y;
                float sqr = dx * dx + dy * dy;
                if (sqr >= bestSqr) continue;
                var bubble = go.GetComponent<Bubble>();
                if (bubble is null) continue;
                best = bubble;
                bestSqr = sqr;
            }
        }
        return best;
    }

    /// <summary>What the bubble looked like: its colour-change look, its paint base, or its flat colour.</summary>
    public static Color ColorOf(Bubble bubble)
    {
        if (bubble.bubbleType == BubbleType.ChangeColor && bubble.insideBubbleColor is { } look) return look.GetColumnColor(bubble.column);
        var renderer = bubble.meshRenderer;
        if (!renderer.IsLive()) return Color.white;
        var paint = renderer!.GetComponent<PaintableTexture>();
        if (paint is not null) return paint.color;
        var material = renderer.sharedMaterial;
        if (material is not null && material.GetFloat("_use_gradient") < 0.5f) return material.GetColor("_Color");
        return Color.white;
    }
}
