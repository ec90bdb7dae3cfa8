using Engine;

/// <summary>Shared waits for routines, so frequent waits do not make a new object each time. Main thread only.</summary>
public static class YieldInstructionCache
{
    /// <summary>Waits for the end of the current frame.</summary>
    public static readonly WaitForEndOfFrame endOfFrameWait = new();

    /// <summary>Waits for the next physics step.</summary>
    public static readonly WaitForFixedUpdate physicsStepWait = new();

    // Kept for the whole run: a wait only describes its duration, so any number of routines may share one.
    static readonly Dictionary<float, WaitForSeconds> _timeInterval = new(new FloatComparer());

    /// <summary>The shared wait of exactly this many scaled seconds.</summary>
    public static WaitForSeconds GetTimedWait(float seconds)
    {
        if (!_timeInterval.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            _timeInterval[seconds] = wait;
        }
        return wait;
    }
}

/// <summary>Float keys equal exactly when they compare equal (no tolerance); the hash is the float's own.</summary>
public sealed class FloatComparer : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => x == y;

    public int GetHashCode(float obj) => obj.GetHashCode();
}
