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

    /// <summary>Interleaved samples in -1..1; empty for a clip that streams from a file.</summary>
    public float[] samples { get; }

    /// <summary>The file the clip came from (WAV or OGG), if any.</summary>
    public string? filePath { get; }

    /// <summary>Seconds of sound.</summary>
    public float length { get; }
    /// <summary>Samples per channel held in memory; 0 for a streamed clip.</summary>
    public int samplesCount => channels == 0 ? 0 : samples.Length / channels;

    AudioClip(string name, float[] samples, int channels, int frequency, string? path, float length)
    {
        this.name = name; this.samples = samples; this.channels = channels; this.frequency = frequency; filePath = path; this.length = length;
    }

    /// <summary>A clip from PCM samples (interleaved).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channels and frequency must be positive");
        return new AudioClip(name, samples, channels, frequency, null, samples.Length / (float)(channels * frequency));
    }

    /// <summary>A clip backed by a file whose length is already known.</summary>
    public static AudioClip FromFile(string name, string path, int channels, int frequency, float lengthSeconds) =>
        new(name, [], channels, frequency, path, lengthSeconds);
}
