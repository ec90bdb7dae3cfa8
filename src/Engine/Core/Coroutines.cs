using System.Collections;

namespace Engine;

/// <summary>Base of the things a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given scaled seconds. Holds no per-use state, so one object may be shared by any number of routines.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits the given unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Waits until the end of the current frame (after drawing and the GUI pass).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Waits for the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait decided by a condition checked once a frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>True while the routine should go on waiting.</summary>
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits until the condition is true, checked once a frame.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

/// <summary>Waits while the condition is true, checked once a frame.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>
/// Handle of a running routine; yield it from another routine to wait for it. Starting the same enumerator again on the
/// same behaviour after it ended may hand back the same handle, running again, so a routine restarted often costs no new handle.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait { Frame, Seconds, Realtime, EndOfFrame, Fixed, Nested, Custom, Async }

    internal IEnumerator? routine;
    internal Behaviour owner = null!;
    internal Wait wait;
    internal int waitFrame;
    internal double resumeAt;
    internal Coroutine? child;
    internal Coroutine? parentWaiting;
    internal List<Coroutine>? moreParents;
    internal CustomYieldInstruction? custom;
    internal AsyncOperation? async;
    internal bool queuedEndOfFrame;
    // Started by yielding a bare IEnumerator: part of its parent, so it stops with it.
    internal bool ownedByParent;
    // Inside its own MoveNext: a stop from there disposes the enumerator only once MoveNext has returned.
    internal bool advancing;
    // Its enumerator waits to be disposed until a nested routine that is inside MoveNext has been, so inner finally blocks run first.
    internal bool disposePending;
    internal Coroutine? thenDispose;
    // The enumerator it was started with, kept after its end so a restart of that enumerator can take this handle again.
    internal IEnumerator? startedWith;
    // Still in the list of running routines (a finished one leaves it when the frame's routines are swept).
    internal bool listed;
    internal bool queuedFixed;

    /// <summary>True once the routine has ended or been stopped.</summary>
    public bool isDone { get; internal set; }

    internal static Coroutine Finished(Behaviour owner) => new() { owner = owner, isDone = true };
}

/// <summary>Steps every routine at its phase of the frame.</summary>
internal static class Coroutines
{
    static readonly List<Coroutine> _running = new(128);
    static readonly List<Coroutine> _endOfFrame = new(16);
    static readonly List<Coroutine> _fixed = new(16);
    static readonly List<Coroutine> _buffer = new(128);

    internal static void Reset()
    {
        foreach (var co in _running) co.owner.listedRoutines = 0;
        _running.Clear(); _endOfFrame.Clear(); _fixed.Clear(); _buffer.Clear();
    }

    internal static int Count => _running.Count;

    internal static Coroutine Start(Behaviour owner, IEnumerator routine, bool ownedByParent = false)
    {
        var co = Reuse(owner, routine, ownedByParent) ?? new Coroutine { routine = routine, owner = owner, ownedByParent = ownedByParent };
        co.startedWith = ownedByParent ? null : routine;
        co.listed = true;
        owner.listedRoutines++;
        _running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>
    /// The owner's last swept handle when it was started with this very enumerator and is in no list any more: a
    /// holder of the old handle sees the same routine running again, never a different one.
    /// </summary>
    static Coroutine? Reuse(Behaviour owner, IEnumerator routine, bool ownedByParent)
    {
        var co = owner.retiredRoutine;
        if (ownedByParent || co is null || !ReferenceEquals(co.startedWith, routine)) return null;
        if (!co.isDone || co.listed || co.queuedEndOfFrame || co.queuedFixed || co.disposePending) return null;
        owner.retiredRoutine = null;
        co.routine = routine;
        co.isDone = false;
        co.wait = Coroutine.Wait.Frame;
        co.waitFrame = 0;
        co.resumeAt = 0;
        co.child = null;
        co.parentWaiting = null;
        co.moreParents = null;
        co.custom = null;
        co.async = null;
        co.advancing = false;
        co.thenDispose = null;
        return co;
    }

    /// <summary>Drops finished routines from the running list; each owner keeps its last one for a restart of the same enumerator.</summary>
    static void Sweep()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var co = _running[r];
            if (!co.isDone) { _running[w++] = co; continue; }
            co.listed = false;
            co.owner.listedRoutines--;
            if (co.startedWith is null || !co.owner.IsLive()) continue;
            var owner = co.owner;
            if (owner.retiredRoutine is { } old && old != co) old.startedWith = null;
            owner.retiredRoutine = co;
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    internal static void Stop(Coroutine co) => Finish(co, completed: false);

    internal static void Stop(Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.owner == owner && !co.isDone && ReferenceEquals(co.routine, routine)) { Finish(co, completed: false); return; }
        }
    }

    internal static void StopAll(Behaviour owner)
    {
        if (owner.listedRoutines == 0) return;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.owner == owner && !co.isDone) Finish(co, completed: false);
        }
    }

    /// <summary>
    /// Ends a routine and disposes its enumerator, so its finally blocks run; a stopped routine first ends the nested
    /// enumerators it waits on, innermost first. A routine that ran to its end resumes the routines waiting on it at
    /// once; one that was stopped lets them go on in the next frame.
    /// </summary>
    static void Finish(Coroutine co, bool completed)
    {
        if (co.isDone) return;
        co.isDone = true;
        var routine = co.routine;
        co.routine = null;
        co.custom = null;
        co.async = null;
        var child = co.child;
        co.child = null;
        bool defer = co.advancing;
        if (!completed && child is { ownedByParent: true })
        {
            Finish(child, completed: false);
            if (child.disposePending) { defer = true; child.thenDispose = co; }
        }
        if (defer)
        {
            co.routine = routine;
            co.disposePending = true;
        }
        else Dispose(co, routine);

        var parent = co.parentWaiting;
        co.parentWaiting = null;
        if (parent is not null) Wake(parent, co, completed);
        if (co.moreParents is { } more)
        {
            co.moreParents = null;
            foreach (var p in more) Wake(p, co, completed);
        }
    }

    /// <summary>Disposes a routine stopped while inside its MoveNext, then the stopped parents that waited for it.</summary>
    static void DisposeStopped(Coroutine co)
    {
        for (var c = co; c is not null;)
        {
            var routine = c.routine;
            var next = c.thenDispose;
            c.routine = null;
            c.thenDispose = null;
            c.disposePending = false;
            Dispose(c, routine);
            c = next;
        }
    }

    static void Dispose(Coroutine co, IEnumerator? routine)
    {
        if (routine is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception e) { LogFault(co, e); }
    }

    static void LogFault(Coroutine co, Exception e) =>
        Log.Error($"{e.GetType().Name} in a routine of {co.owner.GetType().Name} on '{co.owner.name}': {e.Message}{Lifecycle.ThrowSite(e)}");

    static void Wake(Coroutine parent, Coroutine child, bool completed)
    {
        if (parent.isDone || parent.wait != Coroutine.Wait.Nested || parent.child != child) return;
        parent.child = null;
        if (completed && parent.owner.IsLive()) Advance(parent);
        else
        {
            parent.wait = Coroutine.Wait.Frame;
            parent.waitFrame = Time.frameCount;
        }
    }

    /// <summary>Runs the routine until its next wait and records what it waits on.</summary>
    static void Advance(Coroutine co)
    {
        if (co.isDone) return;
        if (!co.owner.IsLive()) { Finish(co, completed: false); return; }
        var routine = co.routine!;
        bool more;
        co.advancing = true;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            co.advancing = false;
            LogFault(co, e);
            if (co.isDone) DisposeStopped(co);
            else Finish(co, completed: true);
            return;
        }
        co.advancing = false;
        if (co.isDone)
        {
            // Stopped from inside: its finally blocks run now that it is back at a yield.
            DisposeStopped(co);
            return;
        }
        if (!more) { Finish(co, completed: true); return; }

        co.waitFrame = Time.frameCount;
        switch (routine.Current)
        {
            case null:
                co.wait = Coroutine.Wait.Frame;
                break;
            case WaitForSeconds w:
                co.wait = Coroutine.Wait.Seconds;
                co.resumeAt = Time.timeAsDouble + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                co.wait = Coroutine.Wait.Realtime;
                co.resumeAt = Time.unscaledTimeAsDouble + w.seconds;
                break;
            case WaitForEndOfFrame:
                co.wait = Coroutine.Wait.EndOfFrame;
                if (!co.queuedEndOfFrame) { co.queuedEndOfFrame = true; _endOfFrame.Add(co); }
                break;
            case WaitForFixedUpdate:
                co.wait = Coroutine.Wait.Fixed;
                if (!co.queuedFixed) { co.queuedFixed = true; _fixed.Add(co); }
                break;
            case Coroutine child:
                WaitOn(co, child);
                break;
            case IEnumerator nested:
                // Started first and only then waited on; if it ends at once the parent goes on next frame.
                WaitOn(co, Start(co.owner, nested, ownedByParent: true));
                break;
            case CustomYieldInstruction c:
                co.wait = Coroutine.Wait.Custom;
                co.custom = c;
                break;
            case AsyncOperation op:
                co.wait = Coroutine.Wait.Async;
                co.async = op;
                break;
            default:
                co.wait = Coroutine.Wait.Frame;
                break;
        }
    }

    static void WaitOn(Coroutine co, Coroutine child)
    {
        if (co.isDone) return;
        if (child.isDone || child == co)
        {
            co.wait = Coroutine.Wait.Frame;
            return;
        }
        co.wait = Coroutine.Wait.Nested;
        co.child = child;
        if (child.parentWaiting is null || child.parentWaiting.isDone) child.parentWaiting = co;
        else (child.moreParents ??= new List<Coroutine>(2)).Add(co);
    }

    /// <summary>Resumes routines waiting a frame, a time, a condition or a load.</summary>
    internal static void StepFrame()
    {
        _buffer.Clear();
        _buffer.AddRange(_running);
        foreach (var co in _buffer)
        {
            if (co.isDone || co.waitFrame >= Time.frameCount) continue;
            bool ready = co.wait switch
            {
                Coroutine.Wait.Frame => true,
                Coroutine.Wait.Seconds => Time.timeAsDouble >= co.resumeAt - 1e-9,
                Coroutine.Wait.Realtime => Time.unscaledTimeAsDouble >= co.resumeAt - 1e-9,
                Coroutine.Wait.Custom => !co.custom!.keepWaiting,
                Coroutine.Wait.Async => co.async!.isDone,
                _ => false,
            };
            if (ready) Advance(co);
        }
        _buffer.Clear();
        Sweep();
    }

    internal static void StepEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        _buffer.Clear();
        _buffer.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var co in _buffer)
        {
            co.queuedEndOfFrame = false;
            if (!co.isDone && co.wait == Coroutine.Wait.EndOfFrame) Advance(co);
        }
        _buffer.Clear();
    }

    internal static void StepFixed()
    {
        if (_fixed.Count == 0) return;
        _buffer.Clear();
        _buffer.AddRange(_fixed);
        _fixed.Clear();
        foreach (var co in _buffer)
        {
            co.queuedFixed = false;
            if (!co.isDone && co.wait == Coroutine.Wait.Fixed) Advance(co);
        }
        _buffer.Clear();
    }
}
