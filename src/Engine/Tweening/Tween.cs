namespace Engine.Tweening;

/// <summary>
/// Base of value tweens and sequences. A tween knows its start and end and applies a point in time, so running to
/// the end, <see cref="Complete"/> and <c>Kill(true)</c> leave the same values. It advances in the frame's tween phase,
/// from the frame after the one it was created in; it completes on the first frame at which the summed frame times
/// reach its delay plus its duration times its loops. Settings are chained: <c>t.SetEase(Ease.Linear).OnComplete(..)</c>.
/// A tween nested in a sequence is driven by the sequence; control it through the sequence.
/// </summary>
public abstract class Tween
{
    /// <summary>Tolerance for comparing summed frame times with durations.</summary>
    internal const double Eps = 1e-5;

    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal bool unscaled;
    internal bool recyclable;
    internal object? targetObj;
    internal object? idObj;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    internal Sequence? owner;
    internal bool alive;
    internal bool playing;
    internal bool started;
    internal bool done;
    internal double elapsed;
    internal int createdFrame;
    internal int loopIndex;

    private protected Tween() { }

    /// <summary>The object the tween changes (a transform, a graphic, the setter's component), if any.</summary>
    public object? target => targetObj;

    /// <summary>An optional id for <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public object? id => idObj;

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive() => alive;

    /// <summary>True while active and not paused.</summary>
    public bool IsPlaying() => alive && playing;

    /// <summary>True once the end has been reached (a completed tween is also no longer active).</summary>
    public bool IsComplete() => done;

    /// <summary>Length of one cycle, or of all cycles (infinite loops give +∞); the delay is not included.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Seconds played after the delay, over all cycles or within the current one.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        var p = System.Math.Max(0.0, elapsed - delay);
        if (includeLoops || duration <= 0) return (float)p;
        return (float)(p - (double)loopIndex * duration);
    }

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops() => done ? System.Math.Max(loops, 0) : loopIndex;

    /// <summary>Stops the tween. With complete, it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!alive) return;
        ThrowIfNested(nameof(Kill));
        if (complete)
        {
            Complete();
            if (!alive) return;
        }
        KillInternal(true);
    }

    /// <summary>Jumps to the end (the end of the current cycle for infinite loops), runs the callbacks crossed on the way, and ends the tween.</summary>
    public void Complete()
    {
        if (!alive) return;
        ThrowIfNested(nameof(Complete));
        if (TargetLost())
        {
            KillInternal(false);
            return;
        }
        if (loops < 0) loops = System.Math.Max(loopIndex, 0) + 1;
        elapsed = delay + (double)duration * loops;
        Goto(elapsed);
    }

    /// <summary>Holds the tween where it is.</summary>
    public void Pause()
    {
        if (!alive) return;
        ThrowIfNested(nameof(Pause));
        playing = false;
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (!alive) return;
        ThrowIfNested(nameof(Play));
        playing = true;
    }

    internal void ThrowIfNested(string call)
    {
        if (owner is not null)
            throw new InvalidOperationException($"{GetType().Name}.{call}: this tween is nested in a sequence; control the sequence instead.");
    }

    internal void ThrowIfLockedForTiming(string call)
    {
        if (owner is not null || started)
            throw new InvalidOperationException($"{GetType().Name}.{call}: set the timing before the tween starts or joins a sequence.");
    }

    internal void InitCommon(Ease defaultEase)
    {
        alive = true;
        playing = true;
        ease = defaultEase;
        recyclable = Tweens.defaultRecyclable;
        createdFrame = Time.frameCount;
    }

    internal virtual void ResetForPool()
    {
        delay = 0; duration = 0; loops = 1; loopType = LoopType.Restart; ease = Ease.Linear;
        unscaled = false; recyclable = false; targetObj = null; idObj = null;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        owner = null; alive = false; playing = false; started = false; done = false;
        elapsed = 0; createdFrame = 0; loopIndex = 0;
    }

    internal double totalSpan => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>Applies the state at total seconds since the tween began, its delay included; runs the callbacks due.</summary>
    internal void Goto(double total)
    {
        if (!alive) return;
        if (done)
        {
            if (total >= totalSpan - Eps) return;
            done = false;
        }
        if (total < delay - Eps)
        {
            // Only a sequence moves a tween backwards: put it back to where it began.
            if (started && owner is not null)
            {
                if (loopIndex != 0) { loopIndex = 0; }
                ApplyPosition(0);
            }
            return;
        }
        if (!started)
        {
            started = true;
            if (!Startup() && owner is null)
            {
                KillInternal(false);
                return;
            }
            Invoke(onStart);
            if (!alive) return;
        }

        double p = total - delay;
        if (p < Eps) p = 0;
        bool infinite = loops < 0;
        int loop;
        double local;
        bool end;
        if (duration <= 0)
        {
            loop = infinite ? 0 : loops - 1;
            local = 0;
            end = true;
        }
        else if (!infinite && p >= (double)duration * loops - Eps)
        {
            loop = loops - 1;
            local = duration;
            end = true;
        }
        else
        {
            loop = (int)System.Math.Min(p / duration, int.MaxValue - 1);
            local = System.Math.Clamp(p - (double)loop * duration, 0.0, duration);
            end = false;
        }

        if (loop > loopIndex)
        {
            OnWrap();
            loopIndex = loop;
            Invoke(onStepComplete);
            if (!alive) return;
        }
        else if (loop < loopIndex) loopIndex = loop;

        bool reversed = loopType == LoopType.Yoyo && (loop & 1) == 1 && duration > 0;
        ApplyPosition(reversed ? duration - local : local);
        if (!alive) return;
        Invoke(onUpdate);
        if (!alive || !end) return;

        done = true;
        Invoke(onStepComplete);
        Invoke(onComplete);
        if (owner is null && alive) KillInternal(true);
    }

    /// <summary>Reads the start values; false when the target is gone.</summary>
    internal abstract bool Startup();

    /// <summary>Applies a position within one cycle (0..duration), after the cycle's direction is taken into account.</summary>
    internal abstract void ApplyPosition(double position);

    /// <summary>Called when a new cycle begins, before its first position is applied.</summary>
    internal virtual void OnWrap() { }

    /// <summary>True when the tween's target has been destroyed.</summary>
    internal virtual bool TargetLost() => false;

    internal virtual void KillInternal(bool runOnKill)
    {
        if (!alive) return;
        alive = false;
        playing = false;
        if (runOnKill) Invoke(onKill);
    }

    internal static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} in a tween callback: {e.Message}\n{e.StackTrace}");
        }
    }
}
