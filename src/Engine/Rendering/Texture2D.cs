namespace Engine;

/// <summary>What sampling outside 0..1 reads: the texture again, or its edge.</summary>
public enum TextureWrapMode { Repeat, Clamp }
/// <summary>Nearest texel, or a blend of the four nearest.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>RGBA texture held in memory; rows run from the bottom up, so pixel (0,0) is the bottom-left and UV (0,0) maps to it.</summary>
public sealed class Texture2D
{
    /// <summary>The name the texture is found by.</summary>
    public string name = "";
    /// <summary>Width in pixels.</summary>
    public readonly int width;
    /// <summary>Height in pixels.</summary>
    public readonly int height;
    Color32[]? _pixels;
    // Makes the pixels again once a backend has dropped them; null for a texture whose pixels are its only copy.
    Func<Color32[]>? _remake;
    /// <summary>Tells this texture from every other one in the process, for backends' caches.</summary>
    internal readonly long drawId = DrawIds.Next();

    /// <summary>What sampling outside 0..1 reads.</summary>
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    /// <summary>How texels are blended when drawn.</summary>
    public FilterMode filterMode = FilterMode.Bilinear;

    /// <summary>Incremented by Apply so backends re-upload; dirty rows let them upload only what changed.</summary>
    public int version { get; private set; }
    internal int dirtyMinY = int.MaxValue, dirtyMaxY = -1;

    /// <summary>A transparent black texture of a positive size.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width; this.height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>A texture holding a copy of the pixels, bottom row first.</summary>
    public Texture2D(int width, int height, Color32[] pixels) : this(width, height)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        Array.Copy(pixels, _pixels!, pixels.Length);
    }

    /// <summary>
    /// The live pixel buffer (bottom row first), made again if a backend dropped it. Call Apply after writing, and
    /// ask again rather than keep the buffer from an earlier frame.
    /// </summary>
    public Color32[] pixels => _pixels ?? Remade();

    /// <summary>Whether the pixels are in memory: false once a backend that holds its own copy has dropped them.</summary>
    public bool holdsPixels => _pixels is not null;

    /// <summary>
    /// Lets a backend drop the pixels once it holds the texture itself, to save memory: remake gives the same pixels
    /// again whenever they are next read, on whichever thread reads them. Changes to the texture (Apply) make its
    /// pixels its own again, kept from then on.
    /// </summary>
    public void AllowDroppingPixels(Func<Color32[]> remake)
    {
        ArgumentNullException.ThrowIfNull(remake);
        _remake = remake;
    }

    /// <summary>
    /// Whether a backend may free its copy while the texture goes undrawn even once the texture has dropped its pixels:
    /// they are then made again when it is next drawn, so call <see cref="PreparePixels"/> ahead of that. For large
    /// pictures of which a run shows a few at a time.
    /// </summary>
    public bool releasableWhenIdle;

    // Copies of the pixels that backends hold now: pixels made again ahead are made only where none still shows them.
    int _backendCopies;

    internal void CopyTaken() => Interlocked.Increment(ref _backendCopies);

    internal void CopyFreed() => Interlocked.Decrement(ref _backendCopies);

    /// <summary>Whether drawing the texture now would first have to make its pixels again (dropped, and no backend copy left).</summary>
    public bool needsPixels => _pixels is null && _remake is not null && Volatile.Read(ref _backendCopies) == 0;

    /// <summary>
    /// Makes dropped pixels again now, on the calling thread, when no backend holds a copy any more: the frame that next
    /// draws the texture then only uploads it. True when they were made.
    /// </summary>
    public bool PreparePixels()
    {
        if (!needsPixels) return false;
        _ = Remade();
        return true;
    }

    /// <summary>Drops the pixels if allowed and nothing changed since the backend took its copy; true when dropped.</summary>
    internal bool DropPixels()
    {
        if (_remake is null || dirtyMaxY >= 0) return false;
        _pixels = null;
        return true;
    }

    Color32[] Remade()
    {
        var remake = _remake ?? throw new InvalidOperationException($"texture '{name}' lost its pixels");
        var made = remake();
        if (made is null || made.Length != width * height)
            throw new InvalidOperationException($"texture '{name}' was remade with {made?.Length ?? 0} pixels instead of {width * height}");
        // Two threads remaking at once keep the first copy.
        return Interlocked.CompareExchange(ref _pixels, made, null) ?? made;
    }

    /// <summary>The pixel at (x, y) from the bottom-left; outside the texture by the wrap mode.</summary>
    public Color32 GetPixel(int x, int y) => pixels[Wrap(y, height) * width + Wrap(x, width)];

    /// <summary>Sets a pixel from the bottom-left; outside the texture nothing happens. Call Apply after writing.</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        pixels[y * width + x] = c;
        MarkRows(y, y);
    }

    /// <summary>Bilinear sample at UV (0..1 from the bottom-left).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    int Wrap(int i, int n) => wrapMode == TextureWrapMode.Repeat ? ((i % n) + n) % n : System.Math.Clamp(i, 0, n - 1);

    /// <summary>Sets every pixel. Call Apply after writing.</summary>
    public void Fill(Color32 c) { Array.Fill(pixels, c); MarkRows(0, height - 1); }

    internal void MarkRows(int y0, int y1)
    {
        if (y0 < dirtyMinY) dirtyMinY = y0;
        if (y1 > dirtyMaxY) dirtyMaxY = y1;
    }

    /// <summary>Marks every row changed (after writing through <see cref="pixels"/>).</summary>
    public void MarkAllDirty() => MarkRows(0, height - 1);

    /// <summary>Hands the changes to the backend, which uploads the changed rows (all when none were marked).</summary>
    public void Apply() { if (dirtyMaxY < 0) MarkRows(0, height - 1); version++; _remake = null; }

    /// <summary>Takes the changed row range and clears it; the backend calls this when uploading.</summary>
    internal (int min, int max) TakeDirtyRows()
    {
        var r = (dirtyMinY, dirtyMaxY);
        dirtyMinY = int.MaxValue; dirtyMaxY = -1;
        return r;
    }
}
