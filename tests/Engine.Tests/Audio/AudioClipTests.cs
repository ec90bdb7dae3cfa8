/*
 * Checks clips made from samples, from samples rendered on demand and from a file, all through one
 * helper, so that a single theory compares their length, sample count and readiness.
 */
namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    public static TheoryData<string, float, int> Kinds => new()
    {
        { "samples", 1f, 500 },
        { "deferred", 1f, 500 },
        { "file", 2.5f, 0 },
    };

    /// <summary>
    /// With 2 channels at a rate of 500, 1000 values are 500 per channel and last 1 s. The file
    /// kind ignores render and reports the 2.5 s it was given, with 0 samples.
    /// </summary>
    static AudioClip Make(string kind, Func<float[]> render) => kind switch
    {
        "samples" => AudioClip.Create("c", render(), 2, 500),
        "deferred" => AudioClip.CreateDeferred("c", new Lazy<float[]>(render), 2, 500),
        _ => AudioClip.FromFile("c", "/nowhere/c.ogg", 2, 500, 2.5f),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_clip_reports_its_length_and_samples(string kind, float length, int perChannel)
    {
        var clip = Make(kind, () => new float[1000]);

        Assert.Equal(length, clip.length);
        Assert.Equal(perChannel, clip.samplesCount);
        Assert.True(clip.isReady);
    }

    [Fact]
    public void A_deferred_clip_renders_once_on_its_first_need_and_keeps_those_samples()
    {
        int renders = 0;
        var clip = Make("deferred", () => { renders++; return new float[1000]; });
        Assert.Equal((0, false), (renders, clip.isReady));

        // The length depends on the sample count, so this read is what runs the render; reading
        // the samples twice afterwards must not run it again.
        Assert.Equal(1f, clip.length);
        var samples = clip.samples;

        Assert.Equal((1, true), (renders, clip.isReady));
        Assert.Same(samples, clip.samples);
    }

    [Fact]
    public void A_clip_needs_a_positive_channel_count_and_rate()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("c", [], 0, 500));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.CreateDeferred("c", new Lazy<float[]>(() => []), 1, 0));
    }
}
