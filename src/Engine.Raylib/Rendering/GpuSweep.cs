namespace Engine.Raylib.Rendering;

/// <summary>
/// The frame count and schedule shared by the GPU caches: a sweep every <see cref="Interval"/> frames, and a copy
/// idle once it has not been asked for in the given number of drawing frames. A frame counts only when the cache was
/// asked for something: a kept picture that nothing changes draws nothing, and what it shows stays uploaded.
/// </summary>
internal sealed class GpuSweep
{
    /// <summary>Frames between sweeps.</summary>
    public const int Interval = 120;
    /// <summary>Drawing frames without a use after which a copy is freed: ten seconds at 60 fps, longer than any
    /// screen hides a picture it shows again, and a copy made again costs one upload.</summary>
    public const int IdleFrames = 600;

    readonly int _idleFrames;
    int _countdown;
    bool _used;

    public GpuSweep(int idleFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(idleFrames);
        _idleFrames = idleFrames;
    }

    /// <summary>Drawing frames counted so far.</summary>
    public int frame { get; private set; }

    /// <summary>Notes a use in this frame; the frame number to remember it by.</summary>
    public int Use()
    {
        _used = true;
        return frame;
    }

    /// <summary>Ends a frame (counted if it used the cache); true when a sweep is due.</summary>
    public bool Due()
    {
        if (_used) frame++;
        _used = false;
        if (--_countdown > 0) return false;
        _countdown = Math.Min(Interval, Math.Max(1, _idleFrames));
        return true;
    }

    /// <summary>Whether a copy last asked for in the given frame has gone unused long enough to be freed.</summary>
    public bool Idle(int lastUsed) => frame - lastUsed > _idleFrames;
}
