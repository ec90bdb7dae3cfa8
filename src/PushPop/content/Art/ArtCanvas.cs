using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// A float RGBA drawing surface in texture orientation: pixel (0, 0) is the bottom-left and pixel centres sit at
/// half-pixel positions. Colours are straight (not premultiplied) so transparent pixels can keep a colour. A
/// tileable canvas wraps shapes that cross an edge onto the opposite side.
/// </summary>
/// <remarks>
/// Pictures are drawn once, at start, so the per-pixel code here and in the shape and paint lambdas is marked for
/// full optimisation at first compile; left to warm up it would run unoptimised for most of its only run.
/// </remarks>
internal sealed class ArtCanvas
{
    public readonly int width;
    public readonly int height;
    public readonly bool tileable;
    Color[] _px;

    // Pictures are drawn side by side at start and a float canvas takes 16 bytes a pixel: a finished canvas hands its
    // buffer on to the next canvas of its size instead of leaving large garbage for a full collection to find.
    static readonly Dictionary<int, Stack<Color[]>> _spare = new();
    const uint DitherSeed = 0xD17E;
    const int Tile = 8;
    // Room for fields that stretch distances slightly (rays, waves, approximate ellipses).
    const float TileMargin = 1.15f;

    public ArtCanvas(int width, int height, bool tileable = false)
    {
        this.width = width;
        this.height = height;
        this.tileable = tileable;
        _px = TakeSpare(width * height) ?? new Color[width * height];
        // Transparent white: what edges blend toward before the bleed pass gives them a better colour.
        Array.Fill(_px, new Color(1, 1, 1, 0));
    }

    public Vector2 Size => new(width, height);

    public Vector2 Centre => new(width * 0.5f, height * 0.5f);

    public Color this[int x, int y]
    {
        get => _px[y * width + x];
        set => _px[y * width + x] = value;
    }

    /// <summary>Replaces every pixel with the paint at its centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(ArtPaint paint)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                _px[y * width + x] = paint(new Vector2(x + 0.5f, y + 0.5f));
    }

    /// <summary>Replaces every pixel with a colour that changes only from row to row (t = 0 at the bottom, 1 at the top).</summary>
    public void FillRows(Func<float, Color> colourAt)
    {
        for (int y = 0; y < height; y++)
            Array.Fill(_px, colourAt((y + 0.5f) / height), y * width, width);
    }

    public void Draw(ArtShape shape, Color colour, float feather = 1, float opacity = 1) =>
        Draw(shape, _ => colour, feather, opacity);

    /// <summary>
    /// Lays the paint over the canvas inside the shape. The edge fades over <paramref name="feather"/> pixels: 1 is a
    /// crisp antialiased edge, larger values give soft glows and shadows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(ArtShape shape, ArtPaint paint, float feather = 1, float opacity = 1)
    {
        feather = MathF.Max(feather, 0.01f);
        float band = feather * 0.5f;
        var (x0, x1) = Span(shape.Min.X, shape.Max.X, feather, width);
        var (y0, y1) = Span(shape.Min.Y, shape.Max.Y, feather, height);
        // Tiles wholly outside the edge band are skipped and tiles wholly inside need no distances; one distance
        // at the tile's centre decides, because a distance field changes no faster than the distance itself.
        for (int ty = y0; ty <= y1; ty += Tile)
        {
            int ty1 = Math.Min(ty + Tile - 1, y1);
            for (int tx = x0; tx <= x1; tx += Tile)
            {
                int tx1 = Math.Min(tx + Tile - 1, x1);
                float reach = new Vector2(tx1 - tx, ty1 - ty).Length() * 0.5f * TileMargin;
                float dc = shape.Distance(new Vector2((tx + tx1) * 0.5f + 0.5f, (ty + ty1) * 0.5f + 0.5f));
                if (dc - reach >= band) continue;
                bool inside = dc + reach <= -band;
                for (int y = ty; y <= ty1; y++)
                {
                    int row = Wrap(y, height) * width;
                    for (int x = tx; x <= tx1; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        float cover = opacity;
                        if (!inside)
                        {
                            float d = shape.Distance(p);
                            if (d >= band) continue;
                            cover *= ArtPaints.Smoothstep(0, 1, 0.5f - d / feather);
                            if (cover <= 0) continue;
                        }
                        ref var dst = ref _px[row + Wrap(x, width)];
                        dst = Over(paint(p), cover, dst);
                    }
                }
            }
        }
    }

    /// <summary>Straight-alpha "source over destination" with the source scaled by its coverage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Color Over(Color src, float cover, Color dst)
    {
        float sa = src.a * cover;
        float a = sa + dst.a * (1 - sa);
        if (a <= 0) return dst;
        float k = dst.a * (1 - sa);
        return new Color((src.r * sa + dst.r * k) / a, (src.g * sa + dst.g * k) / a, (src.b * sa + dst.b * k) / a, a);
    }

    /// <summary>
    /// Quantises to a texture and finishes the canvas. Gradients get sub-level dither so they do not band, and fully
    /// transparent pixels take the colour of their visible neighbours so filtering at a sprite's edge does not pull
    /// in a foreign colour.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture2D ToTexture(string name, TextureWrapMode wrapMode = TextureWrapMode.Clamp)
    {
        Bleed();
        var texture = new Texture2D(width, height) { name = name, wrapMode = wrapMode, filterMode = FilterMode.Bilinear };
        var outPx = texture.pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                ref var c = ref _px[i];
                float n = (ArtRandom.At(x, y, DitherSeed) - 0.5f) * 0.98f;
                outPx[i] = new Color32(Quantise(c.r, n), Quantise(c.g, n), Quantise(c.b, n), Quantise(c.a, 0));
            }
        texture.Apply();
        lock (_spare)
        {
            if (!_spare.TryGetValue(_px.Length, out var stack)) _spare[_px.Length] = stack = new Stack<Color[]>();
            stack.Push(_px);
        }
        _px = null!; // finished: a late write fails here instead of drawing into the next canvas
        return texture;
    }

    static Color[]? TakeSpare(int length)
    {
        lock (_spare) return _spare.TryGetValue(length, out var stack) && stack.TryPop(out var used) ? used : null;
    }

    /// <summary>Lets go of the buffers finished canvases left for the next ones (once the start-up pictures are made).</summary>
    public static void ReleaseSpares()
    {
        lock (_spare) _spare.Clear();
    }

    // The offset stays inside ±0.49 of a level, so colours that are exact levels never change.
    static byte Quantise(float v, float offset) => (byte)Math.Clamp((int)MathF.Floor(v * 255f + 0.5f + offset), 0, 255);

    // Two rings of dilation are enough for bilinear filtering and for one step of mipmapping.
    void Bleed()
    {
        var state = ArrayPool<byte>.Shared.Rent(_px.Length); // 0 unknown, 1 visible, 2 filled in this pass, 3 filled earlier
        try { Bleed(state); }
        finally { ArrayPool<byte>.Shared.Return(state); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Bleed(byte[] state)
    {
        const float Clear = 0.5f / 255f;
        Array.Clear(state, 0, _px.Length);
        bool any = false;
        for (int i = 0; i < _px.Length; i++)
        {
            if (_px[i].a >= Clear) state[i] = 1;
            else any = true;
        }
        if (!any) return;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    if (state[y * width + x] != 0) continue;
                    float r = 0, g = 0, b = 0, w = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (!tileable && ((uint)nx >= (uint)width || (uint)ny >= (uint)height)) continue;
                            int j = Wrap(ny, height) * width + Wrap(nx, width);
                            if (state[j] is 0 or 2) continue;
                            var c = _px[j];
                            float k = state[j] == 1 ? c.a : 0.25f;
                            r += c.r * k; g += c.g * k; b += c.b * k; w += k;
                        }
                    if (w <= 0) continue;
                    _px[y * width + x] = new Color(r / w, g / w, b / w, 0);
                    state[y * width + x] = 2;
                }
            for (int i = 0; i < _px.Length; i++) if (state[i] == 2) state[i] = 3;
        }
    }

    (int from, int to) Span(float min, float max, float feather, int size)
    {
        int from = (int)MathF.Floor(min - feather), to = (int)MathF.Ceiling(max + feather);
        // Wrapping a span wider than the canvas would paint pixels twice; such shapes are drawn unwrapped.
        if (!tileable || to - from >= size) return (Math.Max(from, 0), Math.Min(to, size - 1));
        return (from, to);
    }

    int Wrap(int i, int n) => tileable ? ((i % n) + n) % n : i;
}
