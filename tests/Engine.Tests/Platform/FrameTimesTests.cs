/*
 * Checks the frame-time statistics by feeding known durations and comparing the percentiles,
 * counts and report text that come back. FrameTimes is driven either with ticks through Add or
 * with real frames through Start, FrameEnded and Stop, and the tests set its warm-up length before
 * the first frame. FrameStatsPlatform wraps a headless platform and is driven by BeginFrame and
 * EndFrame pairs. The scene tests build on both: a start covers a few frames, and the platform
 * must notice the scenes the engine loads until it is disposed.
 */
using System.Diagnostics;
using Engine.Platform;
using TestKit;

namespace Engine.Tests.Platform;

public sealed class FrameTimesTests
{
    /// <summary>
    /// Converts milliseconds to Stopwatch ticks. The cast truncates, so a value may read back up to
    /// one tick short, which is why the assertions compare to three decimals or allow a
    /// microsecond.
    /// </summary>
    static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    /// <summary>
    /// With the values 1 to 100, the nearest rank is the share times 100, rounded up: 0.95 gives
    /// rank 95 and so 95 ms, while 0.001 gives 0.1, which rounds up to rank 1.
    /// </summary>
    public static TheoryData<double, double> Shares => new()
    {
        { 0.5, 50 },
        { 0.95, 95 },
        { 0.99, 99 },
        { 1.0, 100 },
        { 0.001, 1 },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Percentiles_are_nearest_rank_over_the_frames_after_the_warm_up(double share, double expected)
    {
        // 60 slow warm-up frames, then 1..100 ms in a shuffled order: the warm-up must not reach any percentile.
        var t = new FrameTimes { warmupFrames = 60 };
        for (int i = 0; i < 60; i++) t.Add(Ms(1000));
        // 101 is prime, so v * 37 % 101 differs for each v from 1 to 100 and the sort is a fixed
        // permutation: 3 has key 10 and comes before 1, whose key is 37.
        foreach (var ms in Enumerable.Range(1, 100).OrderBy(v => (v * 37) % 101)) t.Add(Ms(ms));
        Assert.Equal(100, t.count);
        Assert.Equal(expected, t.Percentile(share), 3);
    }

    [Theory]
    [InlineData(60, 5_000)]
    [InlineData(60, 100)] // too short for a warm-up: the first frames count too
    [InlineData(0, 3_000)]
    public void Percentiles_keep_to_the_microsecond_on_both_sides_of_the_counted_range(int warmup, int frames)
    {
        // Short frames, hitches past the counted range, and repeats, in no order: each percentile is the exact
        // nearest-rank one to the microsecond below it.
        var rng = new System.Random(warmup + frames);
        var t = new FrameTimes { warmupFrames = warmup };
        var all = new List<long>();
        for (int i = 0; i < frames; i++)
        {
            double ms = rng.Next(4) switch { 0 => rng.NextDouble() * 0.1, 1 => rng.NextDouble() * 30, 2 => 60 + rng.NextDouble() * 20, _ => 16.6667 };
            var ticks = Ms(ms);
            t.Add(ticks);
            all.Add(ticks);
        }
        // The warm-up is left out only when the run is more than twice as long: 5,000 frames leave
        // 4,940, but 100 is not above 120, so all 100 stay.
        var counted = all.Skip(frames > 2 * warmup ? warmup : 0).Order().ToList();
        Assert.Equal(counted.Count, t.count);
        foreach (var share in new[] { 0.0, 0.01, 0.25, 0.5, 0.9, 0.95, 0.99, 1.0 })
        {
            // The clamp gives share 0 a rank: its ceiling is 0, which is raised to 1, the smallest
            // frame.
            int rank = Math.Clamp((int)Math.Ceiling(share * counted.Count), 1, counted.Count);
            double exact = counted[rank - 1] * 1000.0 / Stopwatch.Frequency;
            // The percentile may be rounded down by up to a microsecond, but must not exceed the
            // exact value.
            Assert.InRange(t.Percentile(share), exact - 0.001, exact);
        }
    }

    [Fact]
    public void A_run_too_short_for_a_warm_up_counts_every_frame()
    {
        // 100 frames do not exceed twice 60. Had the warm-up been dropped, the count would be 40
        // and the smallest frame 61 ms.
        var t = new FrameTimes { warmupFrames = 60 };
        for (int i = 1; i <= 100; i++) t.Add(Ms(i));
        Assert.Equal(100, t.count);
        Assert.Equal(100, t.Percentile(1), 3);
        Assert.Equal(1, t.Percentile(0), 3);
    }

    [Fact]
    public void The_report_names_every_figure_and_an_empty_run_reports_zeros()
    {
        var empty = new FrameTimes();
        Assert.Equal(0, empty.Percentile(0.5));
        Assert.Equal(0, empty.CpuPerFrame);

        var t = new FrameTimes { warmupFrames = 2 };
        t.Start();
        // Real frames have unpredictable lengths, so only labels and counts are checked: 10 frames
        // exceed twice the warm-up of 2, which leaves 8.
        for (int i = 0; i < 10; i++) t.FrameEnded();
        t.Stop();
        var line = t.Report();
        Assert.StartsWith("Stats: 8 frames after 2 of warm-up", line);
        foreach (var part in new[] { "p50 ", "p95 ", "p99 ", "max ", "CPU ms per frame ", "allocated B per frame ", "peak memory " })
            Assert.Contains(part, line);
    }

    [Fact]
    public void The_wrapped_platform_reports_the_first_frame_after_launch_only_once_a_frame_was_presented()
    {
        using var stats = new FrameStatsPlatform(new HeadlessPlatform());
        stats.Initialize(new PlatformOptions());
        Assert.Null(stats.firstFrameMilliseconds);
        Assert.DoesNotContain("first frame", stats.Report());

        stats.BeginFrame(new InputFrame(), new PlatformEvents());
        stats.EndFrame();
        // Kept before the second frame, to show that later frames leave the figure alone.
        var first = stats.firstFrameMilliseconds;
        stats.BeginFrame(new InputFrame(), new PlatformEvents());
        stats.EndFrame();

        // Time since launch depends on the machine and the test run, hence the wide range of 1 ms
        // to ten minutes.
        Assert.InRange(first!.Value, 1, 600_000);
        Assert.Equal(first, stats.firstFrameMilliseconds);
        Assert.EndsWith(FormattableString.Invariant($"; first frame {first:F0} ms after launch"), stats.Report());
    }

    [Fact]
    public void A_scene_start_is_timed_by_the_slowest_of_its_build_frame_first_drawing_and_the_frame_after_and_the_warm_up_is_left_out()
    {
        var t = new FrameTimes { warmupFrames = 2 };
        // A start during the warm-up (the first scene at launch) is not among the figures.
        t.SceneStarted();
        t.Add(Ms(300));
        t.Add(Ms(200));
        for (int i = 0; i < 4; i++) t.Add(Ms(5));
        // The build slowest; then the first drawing; then the frame that shows it; then a start whose frames are
        // ordinary and a slow frame after them that is not part of it.
        t.SceneStarted(); t.Add(Ms(10)); t.Add(Ms(6)); t.Add(Ms(2));
        t.Add(Ms(5));
        t.SceneStarted(); t.Add(Ms(4)); t.Add(Ms(18)); t.Add(Ms(3));
        t.SceneStarted(); t.Add(Ms(3)); t.Add(Ms(4)); t.Add(Ms(14));
        t.SceneStarted(); t.Add(Ms(9)); t.Add(Ms(5)); t.Add(Ms(5)); t.Add(Ms(40));
        // Two loads in one start's frames are one start.
        t.SceneStarted(); t.Add(Ms(7)); t.SceneStarted(); t.Add(Ms(8)); t.Add(Ms(3)); t.Add(Ms(2));
        for (int i = 0; i < 4; i++) t.Add(Ms(5));

        // The five starts peak at 10, 18, 14, 9 and 8 ms. Sorted, they are 8, 9, 10, 14, 18, so
        // the median is rank 3, or 10 ms. A 40 or 300 here would mean a frame outside a start, or
        // the warm-up, had leaked in.
        Assert.Equal(5, t.sceneStarts);
        Assert.Equal(10, t.SceneStartPercentile(0.5), 3);
        Assert.Equal(18, t.SceneStartPercentile(1), 3);
        Assert.Equal(8, t.SceneStartPercentile(0), 3);
        Assert.EndsWith("; scene starts 5, slowest frame of each p50 10.00 max 18.00 ms", t.Report());
    }

    [Fact]
    public void A_run_without_scene_starts_reports_none()
    {
        var t = new FrameTimes { warmupFrames = 2 };
        for (int i = 0; i < 10; i++) t.Add(Ms(5));
        Assert.Equal(0, t.sceneStarts);
        Assert.Equal(0, t.SceneStartPercentile(1));
        Assert.DoesNotContain("scene starts", t.Report());
    }
}

/// <summary>The measured platform times the scenes the run loads.</summary>
public sealed class FrameStatsSceneTests : EngineTest
{
    [Fact]
    public void Each_scene_the_run_builds_counts_as_one_start_until_the_platform_is_closed()
    {
        Scenes.Register("Timed", _ => new GameObject("timed"));
        var stats = new FrameStatsPlatform(new HeadlessPlatform());
        // A start during the warm-up is not counted, so the warm-up is turned off for the first
        // load to count.
        stats.times.warmupFrames = 0;
        stats.Initialize(new PlatformOptions());
        void Frame()
        {
            stats.BeginFrame(new InputFrame(), new PlatformEvents());
            Runtime.Step();
            stats.EndFrame();
        }

        for (int load = 0; load < 3; load++)
        {
            Scenes.LoadScene("Timed");
            // Five frames outlast the frames that belong to one start. With fewer, the next load
            // could merge into the previous start.
            for (int i = 0; i < 5; i++) Frame();
        }
        Assert.Equal(3, stats.times.sceneStarts);
        Assert.Contains("; scene starts 3, slowest frame of each p50 ", stats.Report());

        // Disposed by hand because the test goes on: the engine still loads a scene afterwards,
        // and the closed platform must not count it.
        stats.Dispose();
        Scenes.LoadScene("Timed");
        Runtime.Step();
        Assert.Equal(3, stats.times.sceneStarts);
    }
}
