using System.Diagnostics;
using System.Globalization;

// These figures measure the run itself, on the wall clock, never game time.
#pragma warning disable RS0030

namespace Engine.Platform;

/// <summary>
/// Wraps a platform and measures the run: wall time of every frame (from the end of one presented frame to the end of
/// the next), CPU time of the process per frame, and the process's peak memory.
/// </summary>
public sealed class FrameStatsPlatform : IPlatform
{
    readonly IPlatform _inner;
    readonly FrameTimes _times = new();

    /// <summary>Measures the frames of the given platform.</summary>
    public FrameStatsPlatform(IPlatform inner) => _inner = inner;

    /// <summary>The frames measured so far.</summary>
    public FrameTimes times => _times;

    /// <inheritdoc/>
    public bool isHeadless => _inner.isHeadless;
    /// <inheritdoc/>
    public IFrameRenderer? renderer => _inner.renderer;
    /// <inheritdoc/>
    public IAudioOutput audio => _inner.audio;
    /// <inheritdoc/>
    public ITextMetrics textMetrics => _inner.textMetrics;

    /// <inheritdoc/>
    public void Initialize(PlatformOptions options)
    {
        _inner.Initialize(options);
        _times.Start();
        Scenes.sceneLoaded += OnSceneLoaded;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _times.SceneStarted();

    /// <inheritdoc/>
    public float BeginFrame(InputFrame input, PlatformEvents events) => _inner.BeginFrame(input, events);

    /// <inheritdoc/>
    public void EndFrame()
    {
        _inner.EndFrame();
        _times.FrameEnded();
        firstFrameMilliseconds ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    /// <summary>Wall time from the launch of the process until the first frame was presented (10 ms steps on Linux).</summary>
    public double? firstFrameMilliseconds { get; private set; }

    /// <summary>The frame figures, then how long after launch the first frame came.</summary>
    public string Report() => firstFrameMilliseconds is { } first
        ? _times.Report() + string.Format(CultureInfo.InvariantCulture, "; first frame {0:F0} ms after launch", first)
        : _times.Report();

    /// <inheritdoc/>
    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);

    /// <summary>Stops the clock and closes the wrapped platform.</summary>
    public void Dispose()
    {
        Scenes.sceneLoaded -= OnSceneLoaded;
        _times.Stop();
        _inner.Dispose();
    }
}

/// <summary>
/// Frame durations and CPU time of a run, and the figures printed from them. In a run of more than twice
/// <see cref="warmupFrames"/> frames the first ones (loading, first uploads, compilation) are timed on their own and
/// every other figure describes the frames after them. Scene starts are timed apart as well: a scene's build, its
/// first drawing and the frame after (which may be the one that shows that drawing) are where a hitch shows, and a
/// percentile over a long run hides them.
/// </summary>
public sealed class FrameTimes
{
    // Frame lengths are counted in whole microseconds up to HistogramMicros, so a run of any length keeps a fixed
    // amount of memory and allocates nothing per frame (the figures measure the game's allocations, not their own).
    // The rare longer frames and the warm-up frames are kept exactly.
    const int HistogramMicros = 1 << 16;
    readonly int[] _histogram = new int[HistogramMicros];
    readonly List<long> _long = [];
    long[] _warmup = [];
    int _all;
    long _last, _startTicks, _warmTicks, _stopTicks;
    TimeSpan _cpuStart, _cpuWarm, _cpuStop;
    long _allocStart, _allocWarm, _allocStop;
    bool _running;
    // Per scene start after the warm-up: the frame it began in and its slowest frame.
    readonly List<(int frame, long ticks)> _sceneStarts = [];
    int _sceneFramesLeft, _sceneFrame;
    long _sceneSlowest;

    /// <summary>
    /// Frames timed as a scene's start: the one that built it, the next, which first draws it, and the one after,
    /// where a window that holds a first drawing back shows it.
    /// </summary>
    public const int SceneStartFrames = 3;

    /// <summary>Frames left out of the figures at the start of a long enough run.</summary>
    public int warmupFrames = 60;

    int warm => _all > 2 * warmupFrames ? warmupFrames : 0;

    /// <summary>Frames the figures describe.</summary>
    public int count => _all - warm;

    /// <summary>Wall time of the warm-up frames in milliseconds.</summary>
    public double warmupMilliseconds => warm == 0 ? 0 : Milliseconds(_warmTicks - _startTicks);

    /// <summary>Starts the clock: the next frame end closes the first frame.</summary>
    public void Start()
    {
        _all = 0;
        Array.Clear(_histogram);
        _long.Clear();
        _sceneStarts.Clear();
        _sceneFramesLeft = 0;
        _startTicks = _last = Stopwatch.GetTimestamp();
        _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _allocStart = GC.GetTotalAllocatedBytes();
        _running = true;
    }

    /// <summary>Closes the current frame.</summary>
    public void FrameEnded()
    {
        if (!_running) return;
        long now = Stopwatch.GetTimestamp();
        Add(now - _last);
        _last = now;
        if (_all == warmupFrames)
        {
            _warmTicks = now;
            _cpuWarm = Process.GetCurrentProcess().TotalProcessorTime;
            _allocWarm = GC.GetTotalAllocatedBytes();
        }
    }

    /// <summary>Stops the clock; figures then describe the run up to here.</summary>
    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _stopTicks = _last;
        _cpuStop = Process.GetCurrentProcess().TotalProcessorTime;
        _allocStop = GC.GetTotalAllocatedBytes();
    }

    /// <summary>Marks that a scene was built in the frame now running: it and the frames after it are timed as its start.</summary>
    public void SceneStarted()
    {
        // A second scene within the first one's frames extends that start rather than splitting it.
        if (_sceneFramesLeft == 0)
        {
            _sceneFrame = _all;
            _sceneSlowest = 0;
        }
        _sceneFramesLeft = SceneStartFrames;
    }

    /// <summary>Scene starts the figures describe (those after the warm-up).</summary>
    public int sceneStarts
    {
        get
        {
            int n = 0;
            foreach (var (frame, _) in _sceneStarts) if (frame >= warm) n++;
            return n;
        }
    }

    /// <summary>
    /// The slowest frame of each scene start after the warm-up, in milliseconds: the given share (0 to 1) of starts
    /// lie at or below it (nearest rank); 0 when there were none.
    /// </summary>
    public double SceneStartPercentile(double share)
    {
        var ms = new List<double>();
        foreach (var (frame, ticks) in _sceneStarts) if (frame >= warm) ms.Add(Milliseconds(ticks));
        if (ms.Count == 0) return 0;
        ms.Sort();
        int rank = System.Math.Clamp((int)System.Math.Ceiling(System.Math.Clamp(share, 0, 1) * ms.Count), 1, ms.Count);
        return ms[rank - 1];
    }

    /// <summary>Adds one frame of the given length in stopwatch ticks.</summary>
    public void Add(long ticks)
    {
        if (_sceneFramesLeft > 0)
        {
            if (ticks > _sceneSlowest) _sceneSlowest = ticks;
            if (--_sceneFramesLeft == 0) _sceneStarts.Add((_sceneFrame, _sceneSlowest));
        }
        if (_all < warmupFrames)
        {
            if (_warmup.Length != warmupFrames) _warmup = new long[warmupFrames];
            _warmup[_all++] = ticks;
            return;
        }
        _all++;
        long micros = Micros(ticks);
        if (micros >= 0 && micros < HistogramMicros) _histogram[micros]++;
        else _long.Add(ticks);
    }

    static long Micros(long ticks) => (long)(ticks * 1_000_000.0 / Stopwatch.Frequency);

    /// <summary>The frame length in milliseconds at or below which the given share (0 to 1) of frames lie (nearest rank).</summary>
    public double Percentile(double share)
    {
        int n = count;
        if (n == 0) return 0;
        int rank = System.Math.Clamp((int)System.Math.Ceiling(System.Math.Clamp(share, 0, 1) * n), 1, n);
        // The exactly kept frames in order, merged with the counted ones by their microsecond.
        var exact = new List<long>(_long);
        if (warm == 0) exact.AddRange(_warmup.AsSpan(0, System.Math.Min(_all, _warmup.Length)));
        exact.Sort();
        int e = 0, seen = 0;
        for (int us = 0; us < HistogramMicros; us++)
        {
            for (; e < exact.Count && Micros(exact[e]) <= us; e++)
                if (++seen == rank) return Milliseconds(exact[e]);
            seen += _histogram[us];
            if (seen >= rank) return us / 1000.0;
        }
        return Milliseconds(exact[rank - seen - 1 + e]);
    }

    /// <summary>CPU time of the whole process (every thread) per frame, in milliseconds, after the warm-up.</summary>
    public double CpuPerFrame
    {
        get
        {
            if (count == 0) return 0;
            var stop = _running ? Process.GetCurrentProcess().TotalProcessorTime : _cpuStop;
            return (stop - (warm == 0 ? _cpuStart : _cpuWarm)).TotalMilliseconds / count;
        }
    }

    /// <summary>Bytes allocated on the managed heap (every thread) per frame, after the warm-up.</summary>
    public double AllocatedPerFrame
    {
        get
        {
            if (count == 0) return 0;
            long stop = _running ? GC.GetTotalAllocatedBytes() : _allocStop;
            return (double)(stop - (warm == 0 ? _allocStart : _allocWarm)) / count;
        }
    }

    /// <summary>Wall time per frame, in milliseconds, after the warm-up.</summary>
    public double WallPerFrame => count == 0 ? 0 : Milliseconds((_running ? _last : _stopTicks) - (warm == 0 ? _startTicks : _warmTicks)) / count;

    static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The figures as one line: frame-time percentiles, CPU per frame and the process's peak memory.</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        var line = string.Format(inv,
            "Stats: {0} frames after {9} of warm-up ({10:F0} ms); frame ms p50 {1:F2} p95 {2:F2} p99 {3:F2} max {4:F2} mean {5:F2}; CPU ms per frame {6:F2} ({7:F0} %); allocated B per frame {11:F0}; peak memory {8:F1} MB",
            count, Percentile(0.5), Percentile(0.95), Percentile(0.99), Percentile(1), WallPerFrame, CpuPerFrame,
            WallPerFrame > 0 ? 100 * CpuPerFrame / WallPerFrame : 0, peak / (1024.0 * 1024.0), warm, warmupMilliseconds, AllocatedPerFrame);
        int starts = sceneStarts;
        return starts == 0 ? line : line + string.Format(inv, "; scene starts {0}, slowest frame of each p50 {1:F2} max {2:F2} ms",
            starts, SceneStartPercentile(0.5), SceneStartPercentile(1));
    }
}
