using System.Numerics;
using Engine;

/// <summary>How a frame's bubbles are laid out.</summary>
public enum FrameGridLayout
{
    /// <summary>Rows and columns at the same spacing.</summary>
    Square,

    /// <summary>Vertical columns, every other one shifted half a step up; six neighbours at the spacing.</summary>
    Hex,
}

/// <summary>
/// One bubble place of a frame. <paramref name="column"/> counts from 0 at the left; <paramref name="row"/> is the
/// lattice row counted from 0 at the bottom (in a hex layout rows of neighbouring columns are half a step apart).
/// </summary>
public readonly record struct BubbleSlot(int column, int row, Vector2 position);

/// <summary>
/// A frame's outline and bubble places in frame units: the z = 0 plane, y up, the outline's bounding box centred
/// on the origin. The outline is a closed counter-clockwise polygon (its last point joins the first).
/// </summary>
public sealed class FrameShape
{
    /// <summary>Radius of the bubble dome the places are spaced for.</summary>
    public const float BubbleRadius = 0.7f;

    public string name { get; }
    public IReadOnlyList<Vector2> outline { get; }

    /// <summary>Ordered by column, then by row.</summary>
    public IReadOnlyList<BubbleSlot> bubbles { get; }

    public FrameGridLayout layout { get; }

    /// <summary>Centre-to-centre distance of neighbouring bubbles.</summary>
    public float spacing { get; }

    public int columnCount { get; }

    /// <summary>The outline's bounding box.</summary>
    public Rect bounds { get; }

    public FrameShape(string name, IReadOnlyList<Vector2> outline, IReadOnlyList<BubbleSlot> bubbles, FrameGridLayout layout, float spacing)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var points = outline.ToArray();
        if (points.Length < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        if (FrameGeometry.SignedArea(points) <= 0) throw new ArgumentException("The outline must run counter-clockwise.", nameof(outline));
        if (bubbles.Count == 0) throw new ArgumentException("A frame needs at least one bubble.", nameof(bubbles));

        this.name = name;
        this.outline = points;
        this.bubbles = bubbles.OrderBy(b => b.column).ThenBy(b => b.row).ToArray();
        this.layout = layout;
        this.spacing = spacing;
        columnCount = bubbles.Max(b => b.column) + 1;
        var (mn, mx) = FrameGeometry.Bounds(points);
        bounds = Rect.MinMaxRect(mn.X, mn.Y, mx.X, mx.Y);
    }

    /// <summary>The places of one column, bottom to top.</summary>
    public IEnumerable<BubbleSlot> Column(int column) => bubbles.Where(b => b.column == column);

    public override string ToString() => $"{name} ({bubbles.Count} bubbles)";
}
