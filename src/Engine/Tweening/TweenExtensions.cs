using System.Numerics;

namespace Engine.Tweening;

/// <summary>Chained settings for tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>Sets the easing curve.</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        return t;
    }

    /// <summary>Waits this many seconds before starting; set before the tween starts or joins a sequence.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        t.ThrowIfLockedForTiming(nameof(SetDelay));
        if (delay < 0 || float.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay), "delay must be zero or more");
        t.delay = delay;
        return t;
    }

    /// <summary>Plays the tween loops times (-1 for ever); set before the tween starts or joins a sequence.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.ThrowIfLockedForTiming(nameof(SetLoops));
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "loops must be positive, or -1 for ever");
        t.loops = loops;
        t.loopType = loopType;
        return t;
    }

    /// <summary>With unscaled, the tween runs on unscaled frame time (it ignores the time scale and pausing by it).</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t.unscaled = unscaled;
        return t;
    }

    /// <summary>Sets the object whose destruction stops the tween and by which it can be killed.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.targetObj = target;
        return t;
    }

    /// <summary>Sets an id by which the tween can be killed.</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.idObj = id;
        return t;
    }

    /// <summary>Whether the tween object goes back to the pool when it ends (see <see cref="Tweens.defaultRecyclable"/>).</summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        t.recyclable = recyclable;
        return t;
    }

    /// <summary>Called once when the tween reaches its end (not when killed without completing).</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween
    {
        t.onComplete = callback;
        return t;
    }

    /// <summary>Called after every application of the tween's value.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween
    {
        t.onUpdate = callback;
        return t;
    }

    /// <summary>Called when the tween begins, after its delay, once its start values are read.</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween
    {
        t.onStart = callback;
        return t;
    }

    /// <summary>Called at the end of every cycle.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween
    {
        t.onStepComplete = callback;
        return t;
    }

    /// <summary>Called when the tween is killed or, after completing, ends.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween
    {
        t.onKill = callback;
        return t;
    }

    /// <summary>Starts value tweens from the given value instead of the target's value when the tween begins.</summary>
    public static Tweener From(this Tweener t, float start)
    {
        t.SetStart(new Vector4(start, 0, 0, 0));
        return t;
    }

    /// <summary>Starts a vector tween from the given value.</summary>
    public static Tweener From(this Tweener t, Vector3 start)
    {
        t.SetStart(new Vector4(start, 0));
        return t;
    }

    /// <summary>Starts a 2D vector tween from the given value.</summary>
    public static Tweener From(this Tweener t, Vector2 start)
    {
        t.SetStart(new Vector4(start, 0, 0));
        return t;
    }
}

/// <summary>Tween shortcuts on transforms, UI rectangles and graphics.</summary>
public static class TweenShortcuts
{
    /// <summary>Moves the world position to end. With snapping, values are rounded to whole units.</summary>
    public static Tweener DOMove(this Transform transform, Vector3 end, float duration, bool snapping = false) =>
        Make(Tweener.Kind.Position, transform, new Vector4(end, 0), duration, snapping);

    /// <summary>Moves the local position to end.</summary>
    public static Tweener DOLocalMove(this Transform transform, Vector3 end, float duration, bool snapping = false) =>
        Make(Tweener.Kind.LocalPosition, transform, new Vector4(end, 0), duration, snapping);

    /// <summary>Scales the local scale to end.</summary>
    public static Tweener DOScale(this Transform transform, Vector3 end, float duration) =>
        Make(Tweener.Kind.LocalScale, transform, new Vector4(end, 0), duration, false);

    /// <summary>Scales the local scale uniformly to end.</summary>
    public static Tweener DOScale(this Transform transform, float end, float duration) =>
        Make(Tweener.Kind.LocalScale, transform, new Vector4(end, end, end, 0), duration, false);

    /// <summary>Turns the world rotation to the given Euler angles in degrees, the short way.</summary>
    public static Tweener DORotate(this Transform transform, Vector3 endEuler, float duration) =>
        Make(Tweener.Kind.Rotation, transform, ToVector(VectorMath.Euler(endEuler)), duration, false);

    /// <summary>Turns the local rotation to the given Euler angles in degrees, the short way.</summary>
    public static Tweener DOLocalRotate(this Transform transform, Vector3 endEuler, float duration) =>
        Make(Tweener.Kind.LocalRotation, transform, ToVector(VectorMath.Euler(endEuler)), duration, false);

    /// <summary>Moves a UI rectangle's anchored position to end.</summary>
    public static Tweener DOAnchorPos(this RectTransform rect, Vector2 end, float duration, bool snapping = false) =>
        Make(Tweener.Kind.AnchorPos, rect, new Vector4(end, 0, 0), duration, snapping);

    /// <summary>Fades an alpha (a faded group, a fader component) to end.</summary>
    public static Tweener DOFade(this IAlphaTarget graphic, float end, float duration) =>
        Make(Tweener.Kind.Alpha, graphic, new Vector4(end, 0, 0, 0), duration, false);

    /// <summary>Fades the alpha of a coloured thing (a UI graphic) to end, keeping its colour.</summary>
    public static Tweener DOFade(this IColorTarget graphic, float end, float duration) =>
        Make(Tweener.Kind.ColorAlpha, graphic, new Vector4(end, 0, 0, 0), duration, false);

    /// <summary>Changes the colour of a coloured thing to end.</summary>
    public static Tweener DOColor(this IColorTarget graphic, Color end, float duration) =>
        Make(Tweener.Kind.ColorOfTarget, graphic, end.ToVector4(), duration, false);

    /// <summary>Kills the tweens whose target is this component; returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);

    static Tweener Make(Tweener.Kind kind, object target, Vector4 end, float duration, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = TweenManager.NewTweener(kind, target, end, duration);
        t.snapping = snapping;
        return t;
    }

    static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
