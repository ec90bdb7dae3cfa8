namespace Engine;

/// <summary>The one game clock. The frame loop drives it; tests drive it by stepping frames.</summary>
public static class Time
{
    static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime { get; private set; }
    /// <summary>Seconds of the current frame before the time scale, capped at <see cref="maximumDeltaTime"/>.</summary>
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the start.</summary>
    public static float time => (float)timeAsDouble;
    /// <summary>Unscaled seconds since the start.</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    /// <summary>Scaled seconds since the start, at full precision.</summary>
    public static double timeAsDouble { get; private set; }
    /// <summary>Unscaled seconds since the start, at full precision.</summary>
    public static double unscaledTimeAsDouble { get; private set; }
    /// <summary>Unscaled seconds of this clock since the start; never the wall clock, so tests drive it too.</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    /// <summary>Frames begun since the start.</summary>
    public static int frameCount { get; private set; }
    /// <summary>Seconds of one physics step.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scaled seconds the physics steps have covered.</summary>
    public static float fixedTime { get; private set; }
    /// <summary>The longest frame the clock counts; a longer stall is cut to this.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplies scaled time; 0 pauses it. Must not be negative.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more");
            _timeScale = value;
        }
    }

    internal static void Advance(float unscaledSeconds)
    {
        frameCount++;
        unscaledDeltaTime = MathF.Max(0f, MathF.Min(unscaledSeconds, maximumDeltaTime));
        deltaTime = unscaledDeltaTime * _timeScale;
        unscaledTimeAsDouble += unscaledDeltaTime;
        timeAsDouble += deltaTime;
    }

    internal static void AdvanceFixed() => fixedTime += fixedDeltaTime;

    internal static void Reset()
    {
        _timeScale = 1f;
        deltaTime = unscaledDeltaTime = 0;
        timeAsDouble = unscaledTimeAsDouble = 0;
        frameCount = 0;
        fixedTime = 0;
        fixedDeltaTime = 0.02f;
    }
}
