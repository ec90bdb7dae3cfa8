/*
 * Checks which screen areas a frame must redraw after known changes to a few items. One tracker
 * cycle is Begin with the global state and screen size, Add for each item in draw order, then End,
 * which fills the area list and returns whether the whole screen is due. Changes are judged
 * against earlier frames, so the tests that compare frames first feed a starting one to the same
 * tracker. Covers looks at single pixels, so the tests do not depend on how areas were split or
 * merged.
 */
using Engine.Raylib.Rendering;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>Which parts of the screen a frame must redraw, from what its items drew with and where.</summary>
public sealed class DamageTrackerTests
{
    const int W = 400, H = 300;
    static readonly object A = new(), B = new(), C = new();
    /// <summary>
    /// A and C overlap at x 30 to 50 and y 20 to 40, so their draw order can show, while B lies
    /// apart.
    /// </summary>
    static readonly PixelRect RectA = new(10, 10, 50, 40), RectB = new(200, 100, 260, 160), RectC = new(30, 20, 90, 70);

    sealed record Item(object owner, ulong signature, PixelRect rect, bool ordered = true);

    static (bool full, List<PixelRect> areas) Frame(DamageTracker t, ulong global, params Item[] items)
    {
        t.Begin(global, W, H);
        foreach (var i in items) t.Add(i.owner, 0, i.signature, i.rect, i.ordered);
        var areas = new List<PixelRect>();
        return (t.End(areas), areas);
    }

    /// <summary>
    /// The x1 and y1 edges are exclusive, as in the areas themselves. A pixel may be covered by any
    /// one of the areas.
    /// </summary>
    static bool Covers(List<PixelRect> areas, PixelRect r)
    {
        for (int y = r.y0; y < r.y1; y++)
            for (int x = r.x0; x < r.x1; x++)
                if (!areas.Exists(a => x >= a.x0 && x < a.x1 && y >= a.y0 && y < a.y1)) return false;
        return true;
    }

    static readonly Item[] Start = [new(A, 1, RectA), new(B, 2, RectB), new(C, 3, RectC)];

    /// <summary>
    /// For a move, both the old and the new rectangle must be redrawn. Where full is true the list
    /// of changed areas stays empty, because the test returns before looking at it.
    /// </summary>
    static readonly Dictionary<string, (Item[] next, bool full, PixelRect[] changed)> Changes = new()
    {
        ["nothing changed"] = (Start, false, []),
        ["one item's looks"] = ([new(A, 9, RectA), Start[1], Start[2]], false, [RectA]),
        ["one item moved"] = ([Start[0], new(B, 2, new PixelRect(220, 120, 280, 180)), Start[2]], false, [RectB, new PixelRect(220, 120, 280, 180)]),
        ["one item went"] = ([Start[0], Start[2]], false, [RectB]),
        ["one item came"] = ([.. Start, new(new object(), 4, new PixelRect(300, 200, 320, 220))], false, [new PixelRect(300, 200, 320, 220)]),
        ["two unchanged items swapped their order"] = ([Start[2], Start[1], Start[0]], true, []),
        ["global state changed"] = (Start, true, []),
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_frame_redraws_where_items_changed_came_or_went(string what)
    {
        var (next, full, changed) = Changes[what];
        var t = new DamageTracker();
        // The first frame has nothing to be compared with, so it is always a full redraw.
        Assert.True(Frame(t, 7, Start).full);
        var (isFull, areas) = Frame(t, what == "global state changed" ? 8UL : 7UL, next);
        Assert.Equal(full, isFull);
        if (full) return;
        Assert.True(areas.Count <= DamageTracker.MaxAreas, what);
        foreach (var r in changed) Assert.True(Covers(areas, r), $"{what}: {r} is not redrawn");
        if (changed.Length == 0) Assert.Empty(areas);
        // Only what changed, not the whole screen.
        long area = 0;
        foreach (var a in areas) area += a.area;
        // The limit is 30,000 of 120,000 pixels. The largest case, the move, has two 60 x 60
        // rectangles, 7,200 pixels if counted separately.
        Assert.True(area < (long)W * H / 4, $"{what}: {area} pixels redrawn");
    }

    [Fact]
    public void Depth_tested_items_may_change_order_without_a_full_redraw()
    {
        var t = new DamageTracker();
        Frame(t, 1, new Item(A, 1, RectA, ordered: false), new Item(B, 2, RectB, ordered: false));
        var (full, areas) = Frame(t, 1, new Item(B, 2, RectB, ordered: false), new Item(A, 1, RectA, ordered: false));
        Assert.False(full);
        Assert.Empty(areas);
    }

    public static TheoryData<int, bool> Ages => new()
    {
        { 1, false }, // the last frame: only this frame's change
        { 2, false }, // the one before: the last frame's change too
        { 0, true },  // unknown contents
        { 5, true },  // older than the damage remembered
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public void A_picture_older_than_one_frame_also_redraws_what_changed_since(int age, bool full)
    {
        var t = new DamageTracker();
        var areas = new List<PixelRect>();
        // Widen comes after End: it takes this frame's own result and extends the same list by
        // what a picture of the given age has missed.
        bool Step(ulong a, ulong b, int withAge)
        {
            t.Begin(1, W, H);
            t.Add(A, 0, a, RectA);
            t.Add(B, 0, b, RectB);
            var own = t.End(areas);
            return t.Widen(withAge, own, areas);
        }
        Step(1, 1, 1);
        Step(2, 1, 1); // A changes
        // A keeps signature 2 here, so only B changes in this frame. A picture of age 2 also lacks
        // the change to A from the frame before, which is why RectA must be covered then and not
        // at age 1.
        Assert.Equal(full, Step(2, 2, age)); // B changes
        if (full) return;
        Assert.True(Covers(areas, RectB));
        Assert.Equal(age >= 2, Covers(areas, RectA));
    }

    [Fact]
    public void Many_areas_merge_into_a_few_that_cover_them_all_without_overlap()
    {
        var rects = new List<PixelRect>();
        var all = new List<PixelRect>();
        for (int i = 0; i < 12; i++)
        {
            // The remainders scatter the 12 x 9 rectangles inside the screen; i = 6 gives x 186 to
            // 198 and y 38 to 47.
            var r = new PixelRect(i * 31 % 380, i * 53 % 280, i * 31 % 380 + 12, i * 53 % 280 + 9);
            rects.Add(r);
            all.Add(r);
        }
        // Merge rewrites the list it is given, so the second list keeps the rectangles to check
        // against.
        DamageTracker.Merge(rects);
        Assert.InRange(rects.Count, 1, DamageTracker.MaxAreas);
        foreach (var r in all) Assert.True(Covers(rects, r), $"{r} lost");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"{rects[i]} overlaps {rects[j]}");
    }
}
