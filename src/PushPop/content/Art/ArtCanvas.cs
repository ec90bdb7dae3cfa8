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
    NativeBuffer<Color>? _buffer;

    // Pictures are drawn side by side at start and a float canvas takes 16 bytes a pixel. The canvases live outside
    // the managed heap, where freeing them returns the memory: as large arrays they stayed committed (about 25 MB)
    // until a full compacting collection, which a game that allocates little may never run. A finished canvas hands
    // its buffer on to the next canvas of its size until the start-up pictures are made.
    static readonly Dictionary<int, Stack<NativeBuffer<Color>>> _spare = new();
    static bool _sparesReleased;
    const uint DitherSeed = 0xD17E;
    const int Tile = 8;
    // Room for fields that stretch distances slightly (rays, waves, approximate ellipses).
    const float TileMargin = 1.15f;

    public ArtCanvas(int width, int height, bool tileable = false)
    {
        this.width = width;
        this.height = height;
        this.tileable = tileable;
        _buffer = TakeSpare(width * height) ?? new NativeBuffer<Color>(width * height);
        // Transparent white: what edges blend toward before the bleed pass gives them a better colour.
        _buffer.span.Fill(new Color(1, 1, 1, 0));
    }

    public Vector2 Size => new(width, height);

    // Throws once the canvas is finished: a late write fails instead of drawing into the next canvas.
    Span<Color> Pixels => (_buffer ?? throw new InvalidOperationException("the canvas is finished")).span;

    public Vector2 Centre => new(width * 0.5f, height * 0.5f);

    public Color this[int x, int y]
    {
        get => Pixels[y * width + x];
        set => Pixels[y * width + x] = value;
    }

    /// <summary>Replaces every pixel with the paint at its centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(ArtPaint paint)
    {
        var px = Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = paint(new Vector2(x + 0.5f, y + 0.5f));
    }

    /// <summary>Replaces every pixel with a colour that changes only from row to row (t = 0 at the bottom, 1 at the top).</summary>
    public void FillRows(Func<float, Color> colourAt)
    {
        var px = Pixels;
        for (int y = 0; y < height; y++)
            px.Slice(y * width, width).Fill(colourAt((y + 0.5f) / height));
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
        var px = Pixels;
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
                        ref var dst = ref px[row + Wrap(x, width)];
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
        var px = Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                ref var c = ref px[i];
                float n = (ArtRandom.At(x, y, DitherSeed) - 0.5f) * 0.98f;
                outPx[i] = new Color32(Quantise(c.r, n), Quantise(c.g, n), Quantise(c.b, n), Quantise(c.a, 0));
            }
        texture.Apply();
        var buffer = _buffer!;
        _buffer = null;
        lock (_spare)
        {
            if (_sparesReleased) buffer.Dispose();
            else
            {
                if (!_spare.TryGetValue(buffer.length, out var stack)) _spare[buffer.length] = stack = new Stack<NativeBuffer<Color>>();
                stack.Push(buffer);
            }
        }
        return texture;
    }

    static NativeBuffer<Color>? TakeSpare(int length)
    {
        lock (_spare) return _spare.TryGetValue(length, out var stack) && stack.TryPop(out var used) ? used : null;
    }

    /// <summary>
    /// Frees the buffers finished canvases left for the next ones, and every later one as it finishes (once the
    /// start-up pictures are made).
    /// </summary>
    public static void ReleaseSpares()
    {
        lock (_spare)
        {
            foreach (var stack in _spare.Values)
                foreach (var buffer in stack) buffer.Dispose();
            _spare.Clear();
            _sparesReleased = true;
        }
    }

    // The offset stays inside ±0.49 of a level, so colours that are exact levels never change.
    static byte Quantise(float v, float offset) => (byte)Math.Clamp((int)MathF.Floor(v * 255f + 0.5f + offset), 0, 255);

    // Two rings of dilation are enough for bilinear filtering and for one step of mipmapping.
    void Bleed()
    {
        // 0 unknown, 1 visible, 2 filled in this pass, 3 filled earlier
        using var state = new NativeBuffer<byte>(width * height);
        Bleed(Pixels, state.span);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Bleed(Span<Color> px, Span<byte> state)
    {
        const float Clear = 0.5f / 255f;
        bool any = false;
        for (int i = 0; i < px.Length; i++)
        {
            if (px[i].a >= Clear) state[i] = 1;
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
                            var c = px[j];
                            float k = state[j] == 1 ? c.a : 0.25f;
                            r += c.r * k; g += c.g * k; b += c.b * k; w += k;
                        }
                    if (w <= 0) continue;
                    px[y * width + x] = new Color(r / w, g / w, b / w, 0);
                    state[y * width + x] = 2;
                }
            for (int i = 0; i < px.Length; i++) if (state[i] == 2) state[i] = 3;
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
