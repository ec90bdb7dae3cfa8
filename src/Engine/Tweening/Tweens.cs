using System.Numerics;

namespace Engine.Tweening;

/// <summary>Entry points of the tween engine: generic tweens, sequences, delayed calls, and kills by target or id.</summary>
public static class Tweens
{
    static Tweens() => TweenManager.EnsureRegistered();

    /// <summary>Ease of new value tweens (sequences default to Linear). Reset to OutQuad with the engine.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>
    /// Whether new tweens go back to the pool once they end, to be handed out again. Only for code that keeps no
    /// reference to a tween after it ends: a kept reference would then control a later, unrelated tween.
    /// </summary>
    public static bool defaultRecyclable { get; set; }

    /// <summary>Tweens and sequences currently alive at the top level (nested ones count with their sequence).</summary>
    public static int activeCount => TweenManager.CountAlive();

    /// <summary>A float tween read and written through a getter and a setter. A setter on a component makes it the target.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenManager.NewCustom(Tweener.Kind.Float, getter, setter, new Vector4(endValue, 0, 0, 0), duration);

    /// <summary>A 2D vector tween through a getter and a setter.</summary>
    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        TweenManager.NewCustom(Tweener.Kind.Vector2, getter, setter, new Vector4(endValue, 0, 0), duration);

    /// <summary>A 3D vector tween through a getter and a setter.</summary>
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        TweenManager.NewCustom(Tweener.Kind.Vector3, getter, setter, new Vector4(endValue, 0), duration);

    /// <summary>A 4D vector tween through a getter and a setter.</summary>
    public static Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        TweenManager.NewCustom(Tweener.Kind.Vector4, getter, setter, endValue, duration);

    /// <summary>A colour tween through a getter and a setter.</summary>
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        TweenManager.NewCustom(Tweener.Kind.Color, getter, setter, endValue.ToVector4(), duration);

    /// <summary>An empty sequence to fill with Append, Join, Insert, AppendInterval and AppendCallback.</summary>
    public static Sequence Sequence() => TweenManager.NewSequence();

    /// <summary>Calls back after the given seconds (scaled unless unscaled is set), as a tween that can be killed.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = TweenManager.NewSequence();
        s.AppendInterval(delay);
        s.onComplete = callback;
        s.unscaled = unscaled;
        return s;
    }

    /// <summary>Kills every top-level tween whose target or id is the given object; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenManager.KillMatching(targetOrId, complete);

    /// <summary>Completes every top-level tween whose target or id is the given object; returns how many.</summary>
    public static int Complete(object targetOrId) => TweenManager.KillMatching(targetOrId, true);

    /// <summary>Kills every tween; with complete, each first jumps to its end.</summary>
    public static int KillAll(bool complete = false) => TweenManager.KillMatching(null, complete);

    /// <summary>True when a live top-level tween has the object as its target or id.</summary>
    public static bool IsTweening(object targetOrId) => TweenManager.AnyMatching(targetOrId);
}

/// <summary>The list of running tweens, the frame step and the pool.</summary>
internal static class TweenManager
{
    static readonly List<Tween> _active = new(64);
    static readonly Stack<Tweener> _tweenerPool = new();
    static readonly Stack<Sequence> _sequencePool = new();
    static readonly List<Tween> _nestedScratch = new();
    static bool _updating;

    static TweenManager()
    {
        Runtime.AddSystem(FramePhase.Tweens, Update);
        Runtime.AddResetHook(Clear);
    }

    /// <summary>Runs the static constructor, which adds the frame step and the reset hook once.</summary>
    internal static void EnsureRegistered() { }

    static void Clear()
    {
        foreach (var t in _active) t.alive = false;
        _active.Clear();
        _tweenerPool.Clear();
        _sequencePool.Clear();
        Tweens.defaultEase = Ease.OutQuad;
        Tweens.defaultRecyclable = false;
    }

    internal static Tweener NewTweener(Tweener.Kind kind, object? target, Vector4 end, float duration)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), "duration must be zero or more");
        var t = _tweenerPool.Count > 0 ? _tweenerPool.Pop() : new Tweener();
        t.InitCommon(Tweens.defaultEase);
        t.kind = kind;
        t.targetObj = target;
        t.endValue = end;
        t.duration = duration;
        _active.Add(t);
        return t;
    }

    internal static Tweener NewCustom(Tweener.Kind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = NewTweener(kind, setter.Target as EngineObject, end, duration);
        t.getter = getter;
        t.setter = setter;
        return t;
    }

    internal static Sequence NewSequence()
    {
        var s = _sequencePool.Count > 0 ? _sequencePool.Pop() : new Sequence();
        s.InitCommon(Ease.Linear);
        _active.Add(s);
        return s;
    }

    /// <summary>The frame step: advances every playing top-level tween by its frame time.</summary>
    internal static void Update()
    {
        if (_updating) return;
        _updating = true;
        try
        {
            int frame = Time.frameCount;
            float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
            // Tweens created while walking are appended past n; they wait for the next frame anyway.
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _active[i];
                if (!t.alive || t.owner is not null || !t.playing || t.createdFrame == frame) continue;
                if (t.TargetLost())
                {
                    t.KillInternal(false);
                    continue;
                }
                t.elapsed += t.unscaled ? unscaled : scaled;
                try { t.Goto(t.elapsed); }
                catch (Exception e)
                {
                    Log.Error($"{e.GetType().Name} while applying a {t.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    t.KillInternal(false);
                }
            }
            Compact();
        }
        finally
        {
            _updating = false;
        }
    }

    static void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.owner is not null) continue;
            if (!t.alive)
            {
                if (t.recyclable) Recycle(t);
                continue;
            }
            _active[w++] = t;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    static void Recycle(Tween t)
    {
        if (t is Sequence s)
        {
            _nestedScratch.Clear();
            s.CollectNested(_nestedScratch);
            foreach (var child in _nestedScratch)
                if (child.recyclable) Recycle(child);
            _nestedScratch.Clear();
            s.ResetForPool();
            _sequencePool.Push(s);
        }
        else if (t is Tweener tw)
        {
            tw.ResetForPool();
            _tweenerPool.Push(tw);
        }
    }

    static bool Matches(Tween t, object? key) => key is null || Equals(t.targetObj, key) || Equals(t.idObj, key);

    internal static int KillMatching(object? key, bool complete)
    {
        int count = 0;
        // Callbacks of completed tweens may start new ones; only those present now are touched.
        int n = _active.Count;
        for (int i = 0; i < n && i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.alive || t.owner is not null || !Matches(t, key)) continue;
            count++;
            t.Kill(complete);
        }
        return count;
    }

    internal static bool AnyMatching(object key)
    {
        foreach (var t in _active)
            if (t.alive && t.owner is null && Matches(t, key)) return true;
        return false;
    }

    internal static int CountAlive()
    {
        int c = 0;
        foreach (var t in _active)
            if (t.alive && t.owner is null) c++;
        return c;
    }
}
