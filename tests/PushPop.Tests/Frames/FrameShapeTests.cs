/*
 * Checks the rules that shapes in the FrameShapes catalogue keep: outline, bubble spacing, column
 * numbering and mirror symmetry. Most theories take their names from the catalogue itself, so a
 * shape added there is tested without a change here, while the list of symmetric shapes is kept by
 * hand. Inside, distance and crossing checks go through PlaneMath, so that the frame code does not
 * judge itself. The last test builds FrameShape directly to see what its constructor refuses.
 */
using System.Numerics;

namespace PushPop.Tests.Frames;

public class FrameShapeTests
{
    /// <summary>
    /// FramePreviewTests draws its cases from this list too.
    /// </summary>
    public static TheoryData<string> ShapeNames => new(FrameShapes.All.Select(s => s.name));

    // The bomb's blast reaches bubbles within this distance.
    const float BlastReach = 2f;

    /// <summary>
    /// Throws with the name, so a misspelt entry in the inline data is reported as such and not as
    /// a null reference.
    /// </summary>
    static FrameShape Shape(string name) => FrameShapes.Find(name) ?? throw new InvalidOperationException(name);

    [Fact]
    public void Catalogue_has_the_genre_favourites_under_unique_names()
    {
        var names = FrameShapes.All.Select(s => s.name).ToList();
        Assert.True(names.Count >= 8, $"only {names.Count} shapes");
        // Compared without case because Find ignores case: two names differing only in case could
        // not both be found.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        foreach (var required in new[] { "Square", "Circle", "Heart", "Star", "Hexagon" }) Assert.Contains(required, names);
    }

    [Theory]
    [InlineData("heart", "Heart")]
    [InlineData("STAR", "Star")]
    [InlineData("Teapot", null)]
    public void Find_matches_names_ignoring_case(string asked, string? found)
    {
        Assert.Equal(found, FrameShapes.Find(asked)?.name);
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Outline_is_a_simple_ccw_loop_centred_in_one_camera_framing(string name)
    {
        var shape = Shape(name);
        Assert.True(PlaneMath.Area(shape.outline) > 0, "outline runs clockwise");
        // A positive area does not rule out a loop that crosses itself, so crossings are counted
        // separately.
        Assert.Equal(0, PlaneMath.SelfCrossings(shape.outline));
        var b = shape.bounds;
        Assert.InRange(b.width, 8f, 12f);
        Assert.InRange(b.height, 8f, 14f);
        // This is the centre of the bounding box, not the centroid; a heart may carry more area
        // above it than below.
        Assert.InRange(b.center.X, -0.05f, 0.05f);
        Assert.InRange(b.center.Y, -0.05f, 0.05f);
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Bubbles_fit_inside_the_flat_top_without_touching(string name)
    {
        var shape = Shape(name);
        Assert.InRange(shape.bubbles.Count, 16, 80);
        // A socket's lip must end on the flat top, inside the half-round edge.
        float clearance = FrameMeshBuilder.SocketLipRadius + FrameMeshBuilder.Thickness / 2;
        foreach (var slot in shape.bubbles)
        {
            // The distance below has no sign, so a slot outside the outline could pass it. The
            // winding number rules that out first.
            Assert.Equal(1, PlaneMath.Winding(shape.outline, slot.position));
            Assert.True(PlaneMath.DistanceToPolygon(shape.outline, slot.position) > clearance, $"{slot} is too close to the edge");
        }
        for (int i = 0; i < shape.bubbles.Count; i++)
            for (int j = i + 1; j < shape.bubbles.Count; j++)
            {
                float d = Vector2.Distance(shape.bubbles[i].position, shape.bubbles[j].position);
                // Lips may touch exactly, since the comparison includes equality.
                Assert.True(d >= 2 * FrameMeshBuilder.SocketLipRadius, $"{shape.bubbles[i]} and {shape.bubbles[j]} overlap ({d})");
                Assert.True(d >= 2 * FrameShape.BubbleRadius);
            }
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Every_bubble_has_a_neighbour_within_blast_reach_at_the_spacing(string name)
    {
        var shape = Shape(name);
        Assert.InRange(shape.spacing, 1.6f, 1.8f);
        foreach (var slot in shape.bubbles)
        {
            float nearest = shape.bubbles.Where(o => o != slot).Min(o => Vector2.Distance(o.position, slot.position));
            Assert.True(nearest < BlastReach, $"{slot} is alone ({nearest})");
            // The nearest neighbour must sit at the spacing itself, not merely in reach. As
            // spacing is at most 1.8, this stays below the blast reach of 2.
            Assert.InRange(nearest, shape.spacing - 1e-3f, shape.spacing + 1e-3f);
        }
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Columns_count_from_zero_left_to_right_without_gaps(string name)
    {
        var shape = Shape(name);
        var columns = shape.bubbles.Select(b => b.column).Distinct().Order().ToList();
        // The sorted distinct numbers must be 0 to columnCount - 1. Columns 0, 1, 3 with a count
        // of 4 fail because 2 is missing.
        Assert.Equal(Enumerable.Range(0, shape.columnCount), columns);
        for (int c = 0; c < shape.columnCount; c++)
        {
            var xs = shape.Column(c).Select(b => b.position.X).ToList();
            Assert.True(xs.Max() - xs.Min() < 1e-3f, $"column {c} is not vertical");
            // One bubble per column is enough here, because each column has just been shown to be
            // vertical.
            if (c > 0) Assert.True(shape.Column(c - 1).First().position.X < xs[0], $"column {c} is left of column {c - 1}");
            var ys = shape.Column(c).Select(b => b.position.Y).ToList();
            // Column must hand out its bubbles from bottom to top.
            Assert.Equal(ys.Order(), ys);
        }
        // No two bubbles may share a column and row pair.
        Assert.Equal(shape.bubbles.Count, shape.bubbles.Select(b => (b.column, b.row)).Distinct().Count());
        Assert.Equal(0, shape.bubbles.Min(b => b.row));
    }

    [Fact]
    public void Square_is_laid_in_rows_and_columns_the_others_in_a_hex_lattice()
    {
        Assert.Equal(FrameGridLayout.Square, Shape("Square").layout);
        var square = Shape("Square");
        // Holds only for a full grid: one missing corner would make the count smaller than columns
        // times rows.
        Assert.Equal(square.bubbles.Count, square.columnCount * (square.bubbles.Max(b => b.row) + 1));
        var hex = Shape("Hexagon");
        Assert.Equal(FrameGridLayout.Hex, hex.layout);
        // Neighbouring hex columns sit half a step apart vertically.
        float dy = hex.Column(1).First().position.Y - hex.Column(0).First().position.Y;
        float steps = dy / hex.spacing;
        // Rounds to the nearest half step and allows a tiny error: 1.5 passes, while 1.4 is 0.1
        // away from 1.5 and fails.
        Assert.InRange(MathF.Abs(steps - MathF.Round(steps * 2) / 2), 0, 1e-3f);
        // Whole steps also pass the check above, so they are excluded here: 1.0 rounds to 1 both
        // ways, but 1.5 gives 2 against 1.5.
        Assert.NotEqual(MathF.Round(steps), MathF.Round(steps * 2) / 2);
    }

    [Theory]
    [InlineData("Square")]
    [InlineData("Circle")]
    [InlineData("Heart")]
    [InlineData("Star")]
    [InlineData("Hexagon")]
    [InlineData("Cat")]
    [InlineData("Strawberry")]
    [InlineData("Butterfly")]
    public void Symmetric_shapes_have_mirrored_bubbles(string name)
    {
        var shape = Shape(name);
        foreach (var slot in shape.bubbles)
        {
            var mirror = new Vector2(-slot.position.X, slot.position.Y);
            // A bubble on the axis x = 0 is its own partner. Column numbers must mirror as well:
            // with 7 columns, column 1 pairs with column 5.
            var partner = shape.bubbles.MinBy(o => Vector2.Distance(o.position, mirror));
            Assert.True(Vector2.Distance(partner.position, mirror) < 1e-3f, $"{slot} has no mirror image");
            Assert.Equal(shape.columnCount - 1 - slot.column, partner.column);
        }
    }

    [Fact]
    public void Constructor_rejects_clockwise_outlines_and_empty_frames()
    {
        Vector2[] ccw = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        BubbleSlot[] one = [new(0, 0, Vector2.Zero)];
        // Only the direction of the outline differs from the valid frame built below, so nothing
        // else can cause the exception.
        Assert.Throws<ArgumentException>(() => new FrameShape("Back", ccw.Reverse().ToArray(), one, FrameGridLayout.Square, 1.7f));
        Assert.Throws<ArgumentException>(() => new FrameShape("Empty", ccw, [], FrameGridLayout.Square, 1.7f));
        var shape = new FrameShape("Tiny", ccw, one, FrameGridLayout.Square, 1.7f);
        Assert.Equal(1, shape.columnCount);
        Assert.Equal(2f, shape.bounds.width);
    }
}
