using Engine.Platform;

namespace Engine;

/// <summary>
/// Plays a clip. The playing state is kept here from the clip's length in unscaled time,
/// so it behaves the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The clip Play starts.</summary>
    public AudioClip? clip;
    /// <summary>Whether the clip starts again at its end.</summary>
    public bool loop;
    /// <summary>Whether the clip starts when the source is enabled.</summary>
    public bool playOnAwake;
    /// <summary>Playback speed and pitch factor.</summary>
    public float pitch = 1f;
    bool _mute;
    float _volume = 1f;

    [NonSerialized] int _voice;
    [NonSerialized] double _startedAt;
    [NonSerialized] double _pausedAt;
    [NonSerialized] bool _playing;
    [NonSerialized] bool _paused;
    [NonSerialized] readonly List<(int voice, double end)> _oneShots = new();

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    /// <summary>Loudness, 0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = Mathf.Clamp01(value); ApplyVolume(); }
    }

    static IAudioOutput Out => PlatformServices.audio;
    static double Now => Time.unscaledTimeAsDouble;

    /// <summary>True from Play until the clip ends (never for a looping clip), or Stop; false while paused.</summary>
    public bool isPlaying
    {
        get
        {
            if (!_playing || _paused || clip is null) return false;
            if (loop) return true;
            if (Now - _startedAt >= clip.length / MathF.Max(0.01f, pitch)) { _playing = false; return false; }
            return true;
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float time => !_playing || clip is null ? 0f : (float)(((_paused ? _pausedAt : Now) - _startedAt) % System.Math.Max(1e-6, clip.length));

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
    }

    /// <summary>Starts the clip from the beginning, replacing what this source was playing.</summary>
    public void Play()
    {
        if (clip is null) return;
        if (_playing) Out.Stop(_voice);
        _voice = Out.Play(clip, EffectiveVolume, pitch, loop);
        _startedAt = Now;
        _playing = true;
        _paused = false;
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        if (_playing) Out.Stop(_voice);
        _playing = false;
        _paused = false;
        foreach (var (v, _) in _oneShots) Out.Stop(v);
        _oneShots.Clear();
    }

    /// <summary>Holds the clip where it is.</summary>
    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _pausedAt = Now;
        Out.Pause(_voice);
    }

    /// <summary>Goes on from where Pause held the clip.</summary>
    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _startedAt += Now - _pausedAt;
        Out.Resume(_voice);
    }

    /// <summary>Plays a clip once over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        var v = Out.Play(c, _mute ? 0f : _volume * volumeScale, pitch, false);
        _oneShots.RemoveAll(o => o.end <= Now);
        _oneShots.Add((v, Now + c.length));
    }

    float EffectiveVolume => _mute ? 0f : _volume;

    void ApplyVolume()
    {
        if (_playing) Out.SetVolume(_voice, EffectiveVolume);
    }
}
