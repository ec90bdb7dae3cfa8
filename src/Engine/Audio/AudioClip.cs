namespace Engine;

/// <summary>Sound data: PCM samples made in code or loaded from a file. An asset, shared by every source that plays it.</summary>
public sealed class AudioClip : IAsset
{
    /// <summary>The name the clip is found by.</summary>
    public string name { get; set; }
    /// <summary>1 for mono, 2 for stereo.</summary>
    public int channels { get; }
    /// <summary>Samples per second per channel.</summary>
    public int frequency { get; }

    readonly float[]? _samples;
    // Samples still being made (on another thread, or by the first caller that needs them); Lazy hands them over.
    readonly Lazy<float[]>? _pending;
    readonly float _fileLength;

    /// <summary>Interleaved samples in -1..1; empty for a clip that streams from a file. Waits for a deferred clip's samples.</summary>
    public float[] samples => _samples ?? _pending?.Value ?? [];

    /// <summary>False while a deferred clip's samples are not made yet; reading them then makes them (or waits for them).</summary>
    public bool isReady => _pending is null || _pending.IsValueCreated;

    /// <summary>The file the clip came from (WAV or OGG), if any.</summary>
    public string? filePath { get; }

    /// <summary>Seconds of sound; for a deferred clip this needs its samples.</summary>
    public float length => filePath is not null ? _fileLength : channels * frequency == 0 ? 0f : samples.Length / (float)(channels * frequency);

    /// <summary>Samples per channel held in memory; 0 for a streamed clip.</summary>
    public int samplesCount => channels == 0 ? 0 : samples.Length / channels;

    AudioClip(string name, float[]? samples, Lazy<float[]>? pending, int channels, int frequency, string? path, float fileLength)
    {
        this.name = name; _samples = samples; _pending = pending; this.channels = channels; this.frequency = frequency;
        filePath = path; _fileLength = fileLength;
    }

    /// <summary>A clip from PCM samples (interleaved).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckFormat(channels, frequency);
        return new AudioClip(name, samples, null, channels, frequency, null, 0f);
    }

    /// <summary>
    /// A clip whose samples are made later: by another thread that reads <paramref name="samples"/> meanwhile, or by
    /// the first use that needs them. The lazy value must be thread-safe (the default mode).
    /// </summary>
    public static AudioClip CreateDeferred(string name, Lazy<float[]> samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckFormat(channels, frequency);
        return new AudioClip(name, null, samples, channels, frequency, null, 0f);
    }

    static void CheckFormat(int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channels and frequency must be positive");
    }

    /// <summary>A clip backed by a file whose length is already known.</summary>
    public static AudioClip FromFile(string name, string path, int channels, int frequency, float lengthSeconds) =>
        new(name, null, null, channels, frequency, path, lengthSeconds);
}
