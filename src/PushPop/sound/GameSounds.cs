using System.Collections.Concurrent;
using Engine;
using Engine.Audio;

/// <summary>
/// The game's clips and the sound manager that plays them. Every clip is made by <see cref="SoundSynth"/> and
/// registered as an asset under "Sound/" + its key (and under the bare key, for level data that names it so); a
/// .wav or .ogg file of the same name under assets/ replaces the generated one.
/// </summary>
public static class GameSounds
{
    public const string AssetFolder = "Sound/";
    public const int SampleRate = 44100;
    public const string ManagerObjectName = "SoundManager";

    /// <summary>Sources of the level pop sounds; a frame registers its own clip with this count.</summary>
    public const int LevelPopSources = 7;

    /// <summary>
    /// The sounds registered when the manager is made, with the copies each may sound at once: pops come in quick
    /// runs (bomb blasts pop every 75 ms), coins in fours; the screens' sounds never overlap themselves.
    /// </summary>
    public static readonly IReadOnlyList<(string key, int sources)> PreListed =
    [
        ("fx_pop_2", 7),
        ("fx_paint", 3),
        ("fx_bomb", 2),
        ("fx_diamond", 4),
        ("fx_success", 1),
        ("fx_fail", 1),
        ("fx_button", 2),
        ("aa", 1),
    ];

    /// <summary>Level pop sounds a level's popSound may name.</summary>
    public static readonly IReadOnlyList<string> LevelPops = ["fx_pop_soft", "fx_pop_bright", "fx_pop_wood"];

    // Rendering is deterministic, so the samples are made once per process however often the engine is reset.
    static readonly Dictionary<string, Lazy<float[]>> _rendered = SoundSynth.Keys.ToDictionary(
        static k => k, static k => new Lazy<float[]>(() => SoundSynth.Render(k, SampleRate)), StringComparer.Ordinal);
    static int _rendering;

    /// <summary>Asset path of a sound key.</summary>
    public static string PathOf(string key) => AssetFolder + key;

    static readonly string[] SynthPaths = SoundSynth.Keys.Select(PathOf).ToArray();

    /// <summary>
    /// Registers the file loaders for .wav and .ogg clips (unless the backend has its own) and a generated clip for
    /// every synthesized key that is not registered yet. Safe to call on every scene build. The samples are rendered
    /// on the thread pool from the first call on; a clip played before its samples are done renders them then (or
    /// waits for the render already under way), so no clip ever plays short or silent.
    /// </summary>
    public static void RegisterClips()
    {
        lock (_registerGate) RegisterClipsLocked();
    }

    // Start-up registers on the thread pool while a scene build may register again on the main thread.
    static readonly object _registerGate = new();

    static void RegisterClipsLocked()
    {
        AddFileLoaders();
        StartRendering();
        var keys = SoundSynth.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            // Every scene build registers again and finds every path there: the paths are made once.
            var path = SynthPaths[i];
            if (Assets.IsRegistered(path)) continue;
            Assets.Register(path, AudioClip.CreateDeferred(key, _rendered[key], 1, SampleRate));
            // Whichever clip wins under "Sound/" (a file or the generated one) also answers to the bare key.
            var clip = Assets.Load<AudioClip>(path);
            if (clip is not null && !Assets.IsRegistered(key)) Assets.Register(key, clip);
        }
    }

    // Each sound is a pure function of its key, so they render side by side; the pre-listed ones first.
    static void StartRendering()
    {
        if (Interlocked.Exchange(ref _rendering, 1) != 0) return;
        var order = PreListed.Select(p => p.key).Concat(SoundSynth.Keys).Distinct().Where(_rendered.ContainsKey).ToArray();
        _ = Task.Run(() => Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = 2 }, key => _ = _rendered[key].Value));
    }

    /// <summary>The clip of a key: a file override or the generated clip; null (with a warning) for an unknown key.</summary>
    public static AudioClip? Load(string key) => Assets.Load<AudioClip>(PathOf(key));

    static void AddFileLoaders()
    {
        if (!Assets.fileLoaders.Has(typeof(AudioClip), ".wav")) Assets.fileLoaders.Add(".wav", LoadWav);
        if (!Assets.fileLoaders.Has(typeof(AudioClip), ".ogg")) Assets.fileLoaders.Add(".ogg", LoadOgg);
    }

    static AudioClip LoadWav(string file)
    {
        var pcm = Wav.Decode(File.ReadAllBytes(file));
        return AudioClip.Create(Path.GetFileNameWithoutExtension(file), pcm.Samples, pcm.Channels, pcm.SampleRate);
    }

    // Ogg Vorbis is decoded by the sound backend; the header gives what the game needs to know (length, channels).
    static AudioClip LoadOgg(string file)
    {
        var info = OggInfo.ReadFile(file);
        return AudioClip.FromFile(Path.GetFileNameWithoutExtension(file), file, info.Channels, info.SampleRate, (float)info.LengthSeconds);
    }

    /// <summary>
    /// The sound manager with its player and the pre-listed sounds, made once per run: a live manager is reused,
    /// so scene loads after the first keep the sounds registered so far. A manager that something brought into being
    /// on demand, before any scene set one up, gets its player here rather than staying silent for the whole run.
    /// </summary>
    public static SoundManager EnsureManager()
    {
        RegisterClips();
        var existing = SoundManager.CheckInstance ? SoundManager.Instance : EngineObject.FindObjectOfType<SoundManager>();
        if (existing is not null)
        {
            if (!existing.soundPlayer.IsLive()) Equip(existing);
            return SoundManager.Instance ?? existing;
        }

        var go = new GameObject(ManagerObjectName);
        // Inactive while it is put together, so the player's creation step sees its pre-listed sounds.
        go.SetActive(false);
        var player = go.AddComponent<SoundPlayer>();
        foreach (var (key, sources) in PreListed)
        {
            var clip = Load(key);
            if (clip is null) continue;
            player.soundPlayerData.Add(new SoundPlayerData { soundClip = clip, maxAudioCount = sources });
        }
        go.AddComponent<SoundManager>();
        go.AddComponent<MuteKey>();
        go.SetActive(true);
        return SoundManager.Instance!;
    }

    static void Equip(SoundManager manager)
    {
        var player = manager.GetComponent<SoundPlayer>() ?? manager.gameObject.AddComponent<SoundPlayer>();
        foreach (var (key, sources) in PreListed)
            if (Load(key) is { } clip) player.AddSoundPlayerData(clip, sources, false);
        manager.soundPlayer = player;
        if (manager.GetComponent<MuteKey>() is null) manager.gameObject.AddComponent<MuteKey>();
    }
}
