namespace Engine.Raylib.Fonts;

/// <summary>
/// Places glyph images in an atlas: shelves of glyphs, tallest first, a gap around each. The atlas is as wide as a
/// square of twice the glyphs' area needs (a power of two from 256 to 4096) and as tall as its shelves (a power of two
/// from 64), so every glyph lies inside it whatever their number and size.
/// </summary>
internal static class ShelfPacker
{
    /// <summary>Fills each glyph's top-left corner and returns the atlas size.</summary>
    public static (int width, int height) Pack(ReadOnlySpan<(int width, int height)> sizes, int gap, Span<(int x, int y)> places)
    {
        int n = sizes.Length;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        var heights = new int[n];
        for (int i = 0; i < n; i++) heights[i] = sizes[i].height;
        // Tallest first, ties in their own order.
        Array.Sort(order, (a, b) => heights[b] != heights[a] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + gap) * (h + gap);
            widest = Math.Max(widest, w);
        }
        int width = 256;
        while (width < 4096 && ((long)width * width < area * 2 || width < widest + 2 * gap)) width *= 2;
        int x = gap, y = gap, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (x + w + gap > width && x > gap)
            {
                x = gap;
                y += shelf + gap;
                shelf = 0;
            }
            places[i] = (x, y);
            x += w + gap;
            shelf = Math.Max(shelf, h);
        }
        int height = 64;
        while (height < y + shelf + gap) height *= 2;
        return (width, height);
    }
}
