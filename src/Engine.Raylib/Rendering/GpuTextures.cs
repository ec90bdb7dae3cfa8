using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine textures. Engine rows run bottom-up, which is also the order GL stores texture rows in,
/// so pixel buffers upload unchanged and mesh UVs address them directly.
/// </summary>
/// <remarks>
/// A copy lives while it is drawn: one not asked for in <see cref="GpuSweep.IdleFrames"/> drawing frames is freed
/// and made again from the texture's pixels when it is next drawn, so a long run holds the pictures of the screens it
/// shows, not of every level it has been through. A texture that allows dropping its pixels gives them up once
/// uploaded; its copy here is then the only one and stays until the texture is collected, unless the texture is
/// <see cref="EngineTexture.releasableWhenIdle"/>: then an idle copy goes too, and the pixels are made again for the
/// next upload (by whoever prepares them ahead, else by the upload itself).
/// </remarks>
internal sealed unsafe class GpuTextures : IDisposable
{
    sealed class Entry
    {
        public RlTexture texture;
        public int version = -1;
        public TextureWrapMode wrap;
        public FilterMode filter;
        public int lastUsed;
    }

    readonly ConditionalWeakTable<EngineTexture, Entry> _entries = new();
    // Weak list for releasing GPU memory of textures the game has let go of or stopped drawing.
    readonly List<(WeakReference<EngineTexture> key, Entry entry)> _all = [];
    readonly GpuSweep _sweep;
    RlTexture _white;

    public GpuTextures(int idleFrames = GpuSweep.IdleFrames) => _sweep = new GpuSweep(idleFrames);

    /// <summary>Textures with a copy on the GPU now.</summary>
    public int residentCount
    {
        get
        {
            int n = 0;
            foreach (var (_, e) in _all) if (e.texture.Id != 0) n++;
            return n;
        }
    }

    /// <summary>Whether the texture has a copy on the GPU now.</summary>
    public bool IsResident(EngineTexture texture) => _entries.TryGetValue(texture, out var e) && e.texture.Id != 0;

    public RlTexture White
    {
        get
        {
            if (_white.Id == 0)
            {
                var img = GenImageColor(1, 1, Raylib_cs.Color.White);
                _white = LoadTextureFromImage(img);
                UnloadImage(img);
            }
            return _white;
        }
    }

    /// <summary>
    /// Counts a texture's copy, if it has one, as used this frame without drawing it: it shows in a kept picture
    /// that is not redrawn where it lies, and must not be freed as idle.
    /// </summary>
    public void Touch(EngineTexture? source)
    {
        if (source is not null && _entries.TryGetValue(source, out var e)) e.lastUsed = _sweep.Use();
    }

    /// <summary>The uploaded texture, refreshed if the engine texture changed since the last call.</summary>
    public RlTexture Get(EngineTexture? source)
    {
        if (source is null) return White;
        if (!_entries.TryGetValue(source, out var e))
        {
            e = new Entry();
            _entries.Add(source, e);
            _all.Add((new WeakReference<EngineTexture>(source), e));
        }
        e.lastUsed = _sweep.Use();
        if (e.texture.Id == 0)
        {
            Upload(source, e);
        }
        else if (e.version != source.version)
        {
            var (min, max) = source.TakeDirtyRows();
            if (max >= min) UploadRows(source, e.texture, min, max);
            e.version = source.version;
        }
        if (e.wrap != source.wrapMode || e.filter != source.filterMode) ApplySampling(source, e);
        return e.texture;
    }

    void Upload(EngineTexture source, Entry e)
    {
        source.TakeDirtyRows();
        fixed (Color32* p = source.pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = source.width,
                Height = source.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            e.texture = LoadTextureFromImage(img);
        }
        if (e.texture.Id != 0) source.CopyTaken();
        e.version = source.version;
        ApplySampling(source, e);
        // The copy just made is enough for a picture that can be made again: the texture need not keep its pixels too.
        if (e.texture.Id != 0) source.DropPixels();
    }

    static void UploadRows(EngineTexture source, RlTexture texture, int minRow, int maxRow)
    {
        minRow = Math.Max(0, minRow);
        maxRow = Math.Min(source.height - 1, maxRow);
        if (maxRow < minRow) return;
        var rec = new Rectangle(0, minRow, source.width, maxRow - minRow + 1);
        fixed (Color32* p = source.pixels)
            UpdateTextureRec(texture, rec, p + minRow * source.width);
    }

    static void ApplySampling(EngineTexture source, Entry e)
    {
        SetTextureWrap(e.texture, source.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        SetTextureFilter(e.texture, source.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        e.wrap = source.wrapMode;
        e.filter = source.filterMode;
    }

    /// <summary>
    /// Counts a frame; now and then frees GPU copies of textures that have been collected or have not been drawn for
    /// a while. Cheap enough to call every frame.
    /// </summary>
    public void Sweep()
    {
        if (!_sweep.Due()) return;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (key, e) = _all[i];
            bool alive = key.TryGetTarget(out var texture);
            // A texture whose pixels were dropped keeps its only copy here, making it again would stall a frame;
            // unless it is one of many large pictures whose pixels are made again ahead of their next showing.
            if (alive && (!_sweep.Idle(e.lastUsed) || (!texture!.holdsPixels && !texture.releasableWhenIdle))) continue;
            Release(e, texture);
            if (!alive) _all.RemoveAt(i);
        }
    }

    static void Release(Entry e, EngineTexture? source)
    {
        if (e.texture.Id != 0)
        {
            UnloadTexture(e.texture);
            source?.CopyFreed();
        }
        e.texture = default;
        e.version = -1;
    }

    public void Dispose()
    {
        foreach (var (key, e) in _all) Release(e, key.TryGetTarget(out var t) ? t : null);
        _all.Clear();
        if (_white.Id != 0) UnloadTexture(_white);
        _white = default;
    }
}
