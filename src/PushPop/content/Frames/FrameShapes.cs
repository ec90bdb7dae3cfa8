using System.Numerics;
using static Fields;

/// <summary>The catalogue of frame shapes; built once on first use, the same on every run.</summary>
public static class FrameShapes
{
    // Each shape is traced and fitted on first use, so a level pays only for its own frame.
    static readonly (string name, Lazy<FrameShape> shape)[] entries =
    [
        Entry("Square", SquareField, FrameGridLayout.Square, 1.72f, symmetric: true),
        Entry("Circle", CircleField, FrameGridLayout.Hex, 1.68f, symmetric: true),
        Entry("Heart", HeartField, FrameGridLayout.Hex, 1.68f, symmetric: true),
        Entry("Star", StarField, FrameGridLayout.Hex, 1.68f, symmetric: true),
        Entry("Hexagon", HexagonField, FrameGridLayout.Hex, 1.68f, symmetric: true),
        Entry("Cat", CatField, FrameGridLayout.Hex, 1.68f, symmetric: true),
        Entry("Strawberry", StrawberryField, FrameGridLayout.Hex, 1.68f, symmetric: true),
        Entry("Butterfly", ButterflyField, FrameGridLayout.Hex, 1.68f, symmetric: true),
        Entry("Dinosaur", DinosaurField, FrameGridLayout.Hex, 1.68f, symmetric: false),
    ];

    static readonly Lazy<FrameShape[]> all = new(() => entries.Select(e => e.shape.Value).ToArray());

    static (string, Lazy<FrameShape>) Entry(string name, Func<ShapeField> field, FrameGridLayout layout, float spacing, bool symmetric) =>
        (name, new Lazy<FrameShape>(() => FrameShapeFitter.Build(name, field(), layout, spacing, symmetric)));

    /// <summary>Every shape, in catalogue order.</summary>
    public static IReadOnlyList<FrameShape> All => all.Value;

    /// <summary>The names of the shapes in catalogue order, without building any.</summary>
    public static IReadOnlyList<string> Names { get; } = entries.Select(e => e.name).ToArray();

    /// <summary>The shape of that name (ignoring case), or null.</summary>
    public static FrameShape? Find(string name)
    {
        foreach (var (n, shape) in entries)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return shape.Value;
        return null;
    }

    static ShapeField SquareField() => RoundBox(Vector2.Zero, new Vector2(5.7f, 5.7f), 1.6f);

    static ShapeField CircleField() => Circle(Vector2.Zero, 6f);

    // Two round lobes on the upper sides of a square stood on its corner.
    static ShapeField HeartField()
    {
        const float half = 3.5f;
        float lobe = half / MathF.Sqrt(2f);
        return SmoothUnion(0.8f,
            RoundBox(Vector2.Zero, new Vector2(half), 0.9f, 45f),
            Circle(new Vector2(-lobe, lobe), half),
            Circle(new Vector2(lobe, lobe), half));
    }

    static ShapeField StarField()
    {
        var corners = new List<Vector2>();
        for (int k = 0; k < 10; k++)
        {
            float a = (90f + 36f * k) * MathF.PI / 180f;
            float r = k % 2 == 0 ? 7.6f : 4.1f;
            corners.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return Polygon(FrameGeometry.Fillet(corners, 1.4f, 0.5f));
    }

    static ShapeField HexagonField()
    {
        var corners = new List<Vector2>();
        for (int k = 0; k < 6; k++)
        {
            float a = (90f + 60f * k) * MathF.PI / 180f;
            corners.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 6.8f);
        }
        return Polygon(FrameGeometry.Fillet(corners, 1.2f, 1.2f));
    }

    static ShapeField CatField()
    {
        var ear = Polygon(FrameGeometry.Fillet([new(-5.0f, 0.5f), new(-1.2f, 2.6f), new(-4.3f, 6.3f)], 0.7f, 0.7f));
        return SmoothUnion(1.0f, Ellipse(new Vector2(0, -1.2f), 5.4f, 4.5f), MirrorX(ear));
    }

    // An egg that narrows to a soft point, with a crown of four pointed leaves and a stalk.
    static ShapeField StrawberryField()
    {
        var berry = SmoothUnion(3.0f, Ellipse(new Vector2(0, 0.4f), 5.6f, 4.3f), Circle(new Vector2(0, -4.4f), 1.6f));
        var leaves = MirrorX(Union(
            Polygon(FrameGeometry.Fillet([new(-4.4f, 3.0f), new(-2.6f, 4.2f), new(-5.3f, 5.1f)], 0.45f, 0.45f)),
            Polygon(FrameGeometry.Fillet([new(-2.6f, 3.8f), new(-0.8f, 4.6f), new(-2.4f, 6.2f)], 0.45f, 0.45f))));
        var stalk = Capsule(new Vector2(0, 4.4f), new Vector2(0, 6.6f), 0.55f, 0.5f);
        return SmoothUnion(0.3f, berry, leaves, stalk);
    }

    static ShapeField ButterflyField()
    {
        var wings = MirrorX(Union(
            Ellipse(new Vector2(-3.0f, 1.7f), 2.9f, 3.5f, 32f),
            Ellipse(new Vector2(-2.3f, -3.0f), 2.2f, 2.5f, -35f)));
        var body = Capsule(new Vector2(0, -4.2f), new Vector2(0, 3.0f), 0.75f);
        var antennae = MirrorX(Union(
            Capsule(new Vector2(0, 2.8f), new Vector2(-1.7f, 6.0f), 0.38f),
            Circle(new Vector2(-1.7f, 6.0f), 0.7f)));
        return Scale(SmoothUnion(0.7f, wings, body, antennae), 0.97f);
    }

    // An upright little theropod facing right: big head, short arm, stubby legs, a tail and back plates.
    static ShapeField DinosaurField()
    {
        var body = Ellipse(new Vector2(-0.9f, -1.0f), 4.1f, 4.6f, -8f);
        var head = RoundBox(new Vector2(2.0f, 4.5f), new Vector2(2.9f, 1.8f), 1.5f);
        var tail = Capsule(new Vector2(-3.6f, -2.8f), new Vector2(-6.4f, -5.3f), 1.8f, 0.55f);
        var legs = Union(
            RoundBox(new Vector2(-2.3f, -5.7f), new Vector2(1.1f, 1.1f), 0.55f),
            RoundBox(new Vector2(1.0f, -5.7f), new Vector2(1.1f, 1.1f), 0.55f));
        var arm = Capsule(new Vector2(2.6f, 0.4f), new Vector2(4.0f, -0.3f), 0.55f);
        var plates = Union(
            Plate(new Vector2(-1.6f, 3.9f), 110f, 1.1f, 1.8f),
            Plate(new Vector2(-3.5f, 2.5f), 135f, 1.1f, 1.8f),
            Plate(new Vector2(-4.8f, 0.3f), 160f, 1.1f, 1.8f),
            Plate(new Vector2(-5.3f, -2.0f), 185f, 0.9f, 1.5f));
        return SmoothUnion(0.5f, SmoothUnion(0.9f, body, head), tail, legs, arm, plates);
    }

    // A round-cornered triangle standing on `at`, its tip pointing along `degrees`.
    static ShapeField Plate(Vector2 at, float degrees, float halfBase = 0.9f, float length = 1.3f)
    {
        var rot = Rotation(degrees - 90f);
        Vector2[] tri = [new(-halfBase, -0.6f), new(halfBase, -0.6f), new(0f, length)];
        return Polygon(FrameGeometry.Fillet(tri.Select(p => at + Vector2.Transform(p, rot)).ToList(), 0.45f, 0.45f));
    }
}
