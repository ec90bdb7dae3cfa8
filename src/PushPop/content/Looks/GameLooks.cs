using System.Collections.Concurrent;
using Engine;

/// <summary>
/// The pictures and shaders the looks under assets/Looks and assets/Settings refer to by path. The generated
/// textures are made once per process and registered again after every engine reset: each when it is first loaded,
/// and the rest on the thread pool meanwhile, so start-up waits only for what the first screen shows and a later
/// level finds its pictures made.
/// </summary>
internal static class GameLooks
{
    public const string NormalShader = "normal";
    public const string GlowShader = "glow";
    public const string SettingsPath = "Settings/PushPopSettings";

    static Dictionary<string, Lazy<Texture2D>>? _art;

    // Two at most: each picture holds a float canvas of 16 bytes a pixel while it is drawn, so more side by side raise
    // the peak memory by tens of megabytes without bringing the first frame sooner on a loaded machine.
    static int Workers => Math.Clamp(Environment.ProcessorCount / 2, 1, 2);

    // The first scene's build asks for effects, then screens, then backgrounds; the level's looks come at its start.
    static readonly string[] FirstNeeded = ["FX/", "UI/", "BG/", "Textures/Matcap/"];

    // Each level shows one numbered background and at most one frame pattern, large pictures (1 MB each) that most of
    // a run never shows: they are made when a level asks for them, or by its look-ahead, not all at start.
    static bool ForOneLevel(string key) =>
        (key.StartsWith(GeneratedArt.BackgroundPrefix, StringComparison.Ordinal) && key.Length > GeneratedArt.BackgroundPrefix.Length
            && char.IsAsciiDigit(key[GeneratedArt.BackgroundPrefix.Length]))
        || key.StartsWith(FramePatterns.KeyPrefix, StringComparison.Ordinal);

    /// <summary>Registers every generated picture under its asset path (a file in assets/ still wins).</summary>
    public static void Register()
    {
        // The asset store runs a lazy asset's maker under its own lock, and a frame template's maker asks for its
        // pattern here: holding this class's gate while asking the store would let a look-ahead on the pool and a
        // level's load on the main thread each wait for the other's lock. A path registered twice at once gets the
        // same picture either way.
        foreach (var (key, picture) in Art())
            if (!Assets.IsRegistered(key)) RegisterPicture(key, picture);
    }

    // Start-up makes the pictures on the thread pool while a scene build may ask for them on the main thread.
    static readonly object _registerGate = new();

    static Dictionary<string, Lazy<Texture2D>> Art()
    {
        lock (_registerGate) return _art ?? MakeArt();
    }

    // Apart from Art, whose every call would otherwise make the closure of the lambdas below before its first test.
    static Dictionary<string, Lazy<Texture2D>> MakeArt()
    {
        var art = new Dictionary<string, Lazy<Texture2D>>();
        foreach (var key in GeneratedArt.Keys)
        {
            Texture2D Make() => GeneratedArt.TryCreate(key, out var t) ? t : throw new InvalidOperationException("no generated art " + key);
            art[key] = new Lazy<Texture2D>(() => Droppable(Make, key));
        }
        foreach (var (key, make) in FramePatterns.All) art[key] = new Lazy<Texture2D>(() => Droppable(make, key));
        _art = art;
        // Pictures are pure functions of their key; whichever thread asks first makes one, the other waits for it.
        // Side by side, handed out one at a time in this order, so the first screen's pictures come first.
        var order = art.Where(a => !ForOneLevel(a.Key))
            .OrderBy(a => Array.FindIndex(FirstNeeded, a.Key.StartsWith) is var i and >= 0 ? i : FirstNeeded.Length)
            .Select(a => a.Value).ToArray();
        _ = Task.Run(() =>
        {
            Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering),
                new ParallelOptions { MaxDegreeOfParallelism = Workers }, static picture => _ = picture.Value);
            ArtCanvas.ReleaseSpares();
        });
        return art;
    }

    // Apart from the loop, so that its closure is made only for a path that needs one: every scene build and
    // sprite registers again, and nearly every path is already there.
    static void RegisterPicture(string key, Lazy<Texture2D> picture) => Assets.RegisterLazy(key, () => picture.Value);

    // A picture is the same every time it is made, so a window may keep only its own copy of it. A level's own
    // pictures may lose even that while other levels play (a long run would otherwise hold all of them, about 1 MB
    // each): the level's look-ahead makes them again. The loading screen's backdrop has no look-ahead and stays.
    static Texture2D Droppable(Func<Texture2D> make, string key)
    {
        var picture = make();
        picture.AllowDroppingPixels(() => make().pixels);
        picture.releasableWhenIdle = ForOneLevel(key) && key != LoadingScene.Backdrop;
        return picture;
    }

    /// <summary>
    /// Makes a generated picture now, on the calling thread, unless it is made already, and its pixels again when it
    /// has lost every copy of them; unknown keys do nothing.
    /// </summary>
    public static void Prepare(string key)
    {
        Register();
        if (Art().TryGetValue(key, out var picture)) picture.Value.PreparePixels();
    }

    /// <summary>Whether the picture under the key has been made but would have to be made again to be drawn.</summary>
    internal static bool NeedsMakingAgain(string key) =>
        _art is { } art && art.TryGetValue(key, out var picture) && picture.IsValueCreated && picture.Value.needsPixels;

    /// <summary>Whether the generated picture under the key has been made in this process.</summary>
    internal static bool IsMade(string key) => _art is not null && _art.TryGetValue(key, out var picture) && picture.IsValueCreated;

    public static Texture2D? Texture(string key)
    {
        Register();
        return Assets.Load<Texture2D>(key);
    }
}
