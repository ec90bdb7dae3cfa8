namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Build it in the frame it is created, before it
/// starts. A nested tween reads its start values when the timeline first reaches it, so a move appended after another
/// move of the same target starts where the first one ends. Callbacks run when the timeline passes them going forward.
/// Its own ease (default Linear) applies to the whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    struct Entry
    {
        public double start;
        public Tween? tween;
        public Action? callback;
    }

    readonly List<Entry> _entries = new();
    double _lastInsert;
    double _cursor = -1;

    internal Sequence() { }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _entries.Clear();
        _lastInsert = 0;
        _cursor = -1;
    }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Add(duration, tween, null);
        return this;
    }

    /// <summary>Adds a tween starting together with the last tween, interval or callback added.</summary>
    public Sequence Join(Tween tween)
    {
        Add(_lastInsert, tween, null);
        return this;
    }

    /// <summary>Adds a tween at a point of the timeline, in seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (atPosition < 0 || float.IsNaN(atPosition)) throw new ArgumentOutOfRangeException(nameof(atPosition), "position must be zero or more");
        Add(atPosition, tween, null);
        return this;
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float interval)
    {
        ThrowIfLocked();
        if (interval < 0 || float.IsNaN(interval)) throw new ArgumentOutOfRangeException(nameof(interval), "interval must be zero or more");
        _lastInsert = duration;
        duration += interval;
        return this;
    }

    /// <summary>Adds a call at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Add(duration, null, callback);
        return this;
    }

    /// <summary>Adds a call at a point of the timeline, in seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (atPosition < 0 || float.IsNaN(atPosition)) throw new ArgumentOutOfRangeException(nameof(atPosition), "position must be zero or more");
        Add(atPosition, null, callback);
        return this;
    }

    void ThrowIfLocked()
    {
        if (!alive) throw new InvalidOperationException("Sequence: cannot add to a sequence that was killed or has completed.");
        if (started) throw new InvalidOperationException("Sequence: cannot add to a sequence that has started playing.");
    }

    void Add(double at, Tween? tween, Action? callback)
    {
        ThrowIfLocked();
        double end = at;
        if (tween is not null)
        {
            if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
            if (!tween.alive) throw new InvalidOperationException($"Sequence: the {tween.GetType().Name} to add was killed or has completed.");
            if (tween.owner is not null) throw new InvalidOperationException($"Sequence: the {tween.GetType().Name} to add is already in a sequence.");
            if (tween.started) throw new InvalidOperationException($"Sequence: the {tween.GetType().Name} to add has already started playing.");
            if (tween.loops < 0) throw new ArgumentException("A tween with infinite loops cannot be nested in a sequence.", nameof(tween));
            for (var s = owner; s is not null; s = s.owner)
                if (s == tween) throw new ArgumentException("A sequence cannot contain its own parent.", nameof(tween));
            tween.owner = this;
            end = at + tween.totalSpan;
        }
        _lastInsert = at;
        // Kept sorted by start time (stable), so a forward pass applies tweens in the order the timeline reaches them.
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].start > at) i--;
        _entries.Insert(i, new Entry { start = at, tween = tween, callback = callback });
        if (end > duration) duration = (float)end;
    }

    internal override bool Startup() => true;

    internal override void ApplyPosition(double position)
    {
        if (ease != Ease.Linear && duration > 0)
            position = duration * (double)EaseCurves.Evaluate(ease, (float)(position / duration));
        Advance(position);
    }

    void Advance(double p)
    {
        if (p >= _cursor)
        {
            double from = _cursor;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.callback is not null)
                {
                    if (e.start > from && e.start <= p + Eps)
                    {
                        Invoke(e.callback);
                        if (!alive) return;
                    }
                    continue;
                }
                double local = p - e.start;
                if (local < -Eps) continue;
                e.tween!.Goto(local < Eps ? 0 : local);
                if (!alive) return;
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var t = _entries[i].tween;
                if (t is null || !t.started) continue;
                t.Goto(p - _entries[i].start);
                if (!alive) return;
            }
            if (p <= 0) p = -1;
        }
        _cursor = p;
    }

    internal override void OnWrap()
    {
        // Finish the cycle that just ended, then go back to the start for a restart.
        bool wasReversed = loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        Advance(wasReversed ? 0 : duration);
        if (!alive) return;
        if (loopType == LoopType.Restart) Advance(-1);
    }

    internal override void KillInternal(bool runOnKill)
    {
        if (!alive) return;
        base.KillInternal(runOnKill);
        foreach (var e in _entries)
            e.tween?.KillInternal(false);
    }

    /// <summary>The nested tweens, for the pool to take back with the sequence.</summary>
    internal void CollectNested(List<Tween> into)
    {
        foreach (var e in _entries)
            if (e.tween is not null) into.Add(e.tween);
    }
}
