using Engine.Audio;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// Sound output through raylib. Each clip is loaded once; every voice plays an alias of it, so one clip can
/// sound several times at once. Without a device every call is accepted and nothing sounds.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    sealed class ClipSound
    {
        public Sound sound;
        public readonly List<Voice> voices = [];
    }

    sealed class Voice
    {
        public required ClipSound owner;
        public Sound alias;
        public int handle;
        public bool loop, paused, active;
    }

    readonly Dictionary<AudioClip, ClipSound?> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> _voices = new();
    bool _available;
    // A device still opening in the background when this output was made; taken at its first real need.
    Lazy<bool>? _opening;
    int _nextHandle;

    /// <summary>
    /// Opens the default device, or takes the one <see cref="OpenEarly"/> is opening without waiting for it: the first
    /// call that needs the device takes it (and says when there is none); false in <see cref="isAvailable"/> when there is none.
    /// </summary>
    public RaylibAudioOutput(bool openDevice = true)
    {
        if (!openDevice) return;
        Lazy<bool>? early;
        lock (s_earlyGate)
        {
            early = s_early;
            s_early = null;
        }
        _opening = early ?? new Lazy<bool>(OpenDevice);
        if (early is null) _ = available;
    }

    /// <summary>An output on a device being opened elsewhere, taken at its first need (tests).</summary>
    internal RaylibAudioOutput(Lazy<bool> opening) => _opening = opening;

    // True once the device is open; the first call waits for a device still opening.
    bool available
    {
        get
        {
            if (_opening is { } opening)
            {
                _opening = null;
                _available = opening.Value;
                if (!_available) Log.MachineWarning(NoDeviceLine);
            }
            return _available;
        }
    }

    static Lazy<bool>? s_early;
    static readonly object s_earlyGate = new();

    /// <summary>
    /// Starts opening the default device on the thread pool (it takes tens of milliseconds, beside the window opening);
    /// the next output made takes that device, waiting for it if need be. Does nothing while an early open waits.
    /// </summary>
    public static void OpenEarly()
    {
        Lazy<bool> open;
        lock (s_earlyGate)
        {
            if (s_early is not null) return;
            s_early = open = new Lazy<bool>(OpenDevice);
        }
        _ = Task.Run(() => open.Value);
    }

    internal static bool OpenDevice()
    {
        AlsaErrors.Quietly(InitAudioDevice);
        return IsAudioDeviceReady();
    }

    /// <summary>The one line said when no sound device opens.</summary>
    public const string NoDeviceLine = "no audio device: sound is off";

    /// <inheritdoc/>
    public bool isAvailable => available;

    /// <summary>Number of voices currently holding a sound (playing or paused).</summary>
    public int activeVoices => _voices.Count;

    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int handle = ++_nextHandle;
        if (!available) return handle;
        var cs = Load(clip);
        if (cs is null) return handle;
        var v = FreeVoice(cs);
        if (v is null) return handle;
        v.handle = handle;
        v.loop = loop;
        v.paused = false;
        v.active = true;
        _voices[handle] = v;
        SetSoundVolume(v.alias, Math.Clamp(volume, 0f, 1f));
        SetSoundPitch(v.alias, pitch > 0 ? pitch : 1f);
        PlaySound(v.alias);
        return handle;
    }

    ClipSound? Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        Sound s = default;
        if (clip.filePath is { } path && File.Exists(path))
        {
            s = LoadSound(path);
        }
        else if (clip.samples.Length > 0)
        {
            var wav = Wav.Encode(clip.samples, clip.channels, clip.frequency);
            var wave = LoadWaveFromMemory(".wav", wav);
            if (IsWaveValid(wave))
            {
                s = LoadSoundFromWave(wave);
                UnloadWave(wave);
            }
        }
        // Aliases of an invalid sound crash raylib, so a clip that failed to load stays silent.
        if (!IsSoundValid(s)) { _clips[clip] = null; return null; }
        cs = new ClipSound { sound = s };
        _clips[clip] = cs;
        return cs;
    }

    Voice? FreeVoice(ClipSound cs)
    {
        foreach (var v in cs.voices)
            if (!v.active) return v;
        var alias = LoadSoundAlias(cs.sound);
        if (!IsSoundValid(alias)) return null;
        var nv = new Voice { owner = cs, alias = alias };
        cs.voices.Add(nv);
        return nv;
    }

    /// <summary>Restarts looping voices that reached their end and frees finished ones; call once a frame.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        List<int>? done = null;
        foreach (var (handle, v) in _voices)
        {
            if (v.paused || IsSoundPlaying(v.alias)) continue;
            if (v.loop) { PlaySound(v.alias); continue; }
            v.active = false;
            (done ??= []).Add(handle);
        }
        if (done is not null) foreach (var h in done) _voices.Remove(h);
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        StopSound(v.alias);
        v.active = false;
        v.paused = false;
    }

    /// <inheritdoc/>
    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        PauseSound(v.alias);
        v.paused = true;
    }

    /// <inheritdoc/>
    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        ResumeSound(v.alias);
        v.paused = false;
    }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) SetSoundVolume(v.alias, Math.Clamp(volume, 0f, 1f));
    }

    /// <inheritdoc/>
    public void Unload(AudioClip clip)
    {
        if (!_clips.Remove(clip, out var cs) || cs is null) return;
        foreach (var v in cs.voices)
        {
            if (v.active) _voices.Remove(v.handle);
            StopSound(v.alias);
            UnloadSoundAlias(v.alias);
        }
        UnloadSound(cs.sound);
    }

    /// <summary>Frees every sound and closes the device.</summary>
    public void Dispose()
    {
        foreach (var clip in _clips.Keys.ToArray()) Unload(clip);
        _clips.Clear();
        if (available) CloseAudioDevice();
    }
}
