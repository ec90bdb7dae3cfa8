namespace Engine.Painting;

/// <summary>
/// A texture that paint lands in, bound to one material slot of the object's renderer and one texture property of
/// that material. On activation (by the object's <see cref="Paintable"/>) it is created at its size, filled with the
/// base colour and set on the renderer's own material instance. Paint on a slot lands on the triangles of the
/// submesh drawn with that slot.
/// </summary>
public sealed class PaintableTexture : Behaviour
{
    /// <summary>Index into the renderer's materials.</summary>
    public int materialIndex;

    /// <summary>The material's texture property that shows the paint.</summary>
    public string textureName = "_MainTex";

    /// <summary>The colour the texture starts with.</summary>
    public Color color = Color.white;

    public int width = 256;
    public int height = 256;

    [NonSerialized] Texture2D? _texture;

    // Textures of destroyed paintables, by size, for the next ones: a match builds its paint canvases again each time.
    // Guarded by itself: Reserve fills it from any thread.
    static readonly Dictionary<(int w, int h), Stack<Texture2D>> _spare = new();
    // Canvases made of each size and still held, in use or spare, so a reservation counts the ones in use too.
    static readonly Dictionary<(int w, int h), int> _made = new();
    const int SparePerSize = 128;

    static PaintableTexture() => Runtime.AddResetHook(static () =>
    {
        lock (_spare)
        {
            _spare.Clear();
            _made.Clear();
        }
    });

    /// <summary>The texture painted into; null until activated.</summary>
    public Texture2D? texture => _texture;

    internal bool Initialise(MeshRenderer renderer)
    {
        var mats = renderer.materials;
        if ((uint)materialIndex >= (uint)mats.Length || mats[materialIndex] is not { } material)
        {
            Log.Warning($"PaintableTexture on '{name}': the renderer has no material at index {materialIndex}.");
            return false;
        }
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"PaintableTexture on '{name}': size {width}x{height} is not valid.");
            return false;
        }
        _texture = TakeSpare(width, height) ?? Make(width, height);
        // Canvases are handed on from match to match, and nearly always already carry the label: compared in place.
        const string Suffix = " (Paint)";
        var label = _texture.name;
        if (label.Length != textureName.Length + Suffix.Length || !label.StartsWith(textureName, StringComparison.Ordinal) || !label.EndsWith(Suffix, StringComparison.Ordinal))
            _texture.name = textureName + Suffix;
        _texture.wrapMode = TextureWrapMode.Clamp;
        _texture.filterMode = FilterMode.Bilinear;
        _texture.Fill(color);
        _texture.Apply();
        material.SetTexture(textureName, _texture);
        return true;
    }

    /// <summary>
    /// Makes ahead, on any thread, the canvases that coming paintables of this size will take, so their activation
    /// neither allocates nor touches fresh memory: afterwards at least <paramref name="count"/> canvases of the size
    /// exist, in use or spare (at most as many as are kept spare).
    /// </summary>
    public static void Reserve(int width, int height, int count)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The texture size must be positive.");
        count = System.Math.Min(count, SparePerSize);
        while (true)
        {
            lock (_spare)
                if (_made.GetValueOrDefault((width, height)) >= count) return;
            // Made outside the lock, and written once here: a new array's pages are only mapped when first written,
            // a fault each, which had cost the activation's fill about 3 ms for two 512² canvases.
            var made = Make(width, height);
            Array.Fill(made.pixels, default);
            Give(made);
        }
    }

    static Texture2D Make(int w, int h)
    {
        var t = new Texture2D(w, h);
        lock (_spare) _made[(w, h)] = _made.GetValueOrDefault((w, h)) + 1;
        return t;
    }

    static Texture2D? TakeSpare(int w, int h)
    {
        lock (_spare) return _spare.TryGetValue((w, h), out var stack) && stack.TryPop(out var t) ? t : null;
    }

    static void Give(Texture2D t)
    {
        lock (_spare)
        {
            if (!_spare.TryGetValue((t.width, t.height), out var stack)) _spare[(t.width, t.height)] = stack = new Stack<Texture2D>();
            if (stack.Count < SparePerSize) stack.Push(t);
            else _made[(t.width, t.height)]--;
        }
    }

    /// <summary>Canvases of the size that are held, in use or spare.</summary>
    public static int Held(int width, int height)
    {
        lock (_spare) return _made.GetValueOrDefault((width, height));
    }

    // The texture goes back for reuse and this component lets go of it; nothing draws a destroyed object's material.
    protected internal override void OnDestroy()
    {
        if (_texture is not { } t) return;
        _texture = null;
        Give(t);
    }

    /// <summary>Fills the texture with the base colour again.</summary>
    public void Clear()
    {
        if (_texture is null) return;
        _texture.Fill(color);
        _texture.Apply();
    }
}
