using System.Numerics;

/// <summary>Turns a shape field into a frame: traces its outline and lays the bubble lattice inside it.</summary>
internal static class FrameShapeFitter
{
    /// <summary>Least distance from a bubble's centre to the outline: socket lip, a strip of flat top and the rounded edge.</summary>
    public const float Margin = 1.2f;

    /// <summary>Distance between outline points.</summary>
    public const float OutlineSpacing = 0.18f;

    static readonly Vector2 TraceMin = new(-8f, -9f), TraceMax = new(8f, 9f);
    const float TraceCell = 0.08f;

    /// <param name="symmetric">The field is mirror-symmetric about x = 0; only lattices with the same symmetry are tried.</param>
    public static FrameShape Build(string name, ShapeField field, FrameGridLayout layout, float spacing, bool symmetric)
    {
        var outline = Fields.Trace(field, TraceMin, TraceMax, TraceCell, OutlineSpacing).ToArray();
        var (mn, mx) = FrameGeometry.Bounds(outline);
        var shift = -(mn + mx) * 0.5f;
        if (symmetric) shift.X = 0;
        for (int i = 0; i < outline.Length; i++) outline[i] += shift;
        return new FrameShape(name, outline, Fit(outline, layout, spacing, symmetric), layout, spacing);
    }

    /// <summary>The lattice placement, among a fixed set of offsets, that holds the most bubbles; ties go to the widest rim.</summary>
    public static List<BubbleSlot> Fit(Vector2[] outline, FrameGridLayout layout, float spacing, bool symmetric)
    {
        float dx = layout == FrameGridLayout.Hex ? spacing * MathF.Sqrt(3f) * 0.5f : spacing;
        float periodX = layout == FrameGridLayout.Hex ? 2 * dx : spacing;
        float[] xOffsets = symmetric
            ? layout == FrameGridLayout.Hex ? [0f] : [0f, spacing * 0.5f]
            : Enumerable.Range(0, 8).Select(k => periodX * k / 8f).ToArray();
        const int ySteps = 24;

        List<BubbleSlot>? best = null; float bestClearance = float.MinValue;
        foreach (float ox in xOffsets)
            for (int k = 0; k < ySteps; k++)
            {
                float oy = spacing * k / ySteps;
                var slots = Place(outline, layout, spacing, dx, ox, oy, out float clearance);
                if (best is null || slots.Count > best.Count || (slots.Count == best.Count && clearance > bestClearance + 1e-4f))
                {
                    best = slots; bestClearance = clearance;
                }
            }
        return best!;
    }

    static List<BubbleSlot> Place(Vector2[] outline, FrameGridLayout layout, float spacing, float dx, float ox, float oy, out float clearance)
    {
        var (mn, mx) = FrameGeometry.Bounds(outline);
        var raw = new List<(int c, int r, Vector2 p)>();
        clearance = float.MaxValue;
        int c0 = (int)MathF.Floor((mn.X - ox) / dx) - 1, c1 = (int)MathF.Ceiling((mx.X - ox) / dx) + 1;
        int r0 = (int)MathF.Floor((mn.Y - oy) / spacing) - 1, r1 = (int)MathF.Ceiling((mx.Y - oy) / spacing) + 1;
        for (int c = c0; c <= c1; c++)
        {
            float shiftY = layout == FrameGridLayout.Hex && (c & 1) != 0 ? spacing * 0.5f : 0f;
            for (int r = r0; r <= r1; r++)
            {
                var p = new Vector2(ox + c * dx, oy + shiftY + r * spacing);
                if (p.X < mn.X + Margin || p.X > mx.X - Margin || p.Y < mn.Y + Margin || p.Y > mx.Y - Margin) continue;
                if (!FrameGeometry.Contains(outline, p)) continue;
                float d = FrameGeometry.DistanceToBoundaryAtLeast(outline, p, Margin);
                if (d < Margin) continue;
                raw.Add((c, r, p));
                clearance = MathF.Min(clearance, d);
            }
        }
        if (raw.Count == 0) { clearance = 0; return []; }

        var columns = raw.Select(s => s.c).Distinct().Order().ToList();
        int minRow = raw.Min(s => s.r);
        return raw.Select(s => new BubbleSlot(columns.IndexOf(s.c), s.r - minRow, s.p)).ToList();
    }
}
