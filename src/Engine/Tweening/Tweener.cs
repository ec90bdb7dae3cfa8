/*
 * Animates one value by holding its start and end as Vector4, whatever its real type, with kind
 * choosing how it is read and written. Tween.Goto calls Startup once, when the delay is over, to
 * capture the start value, then ApplyPosition for each position to ease, blend and write. The
 * casts rely on kind matching the delegate types or the type of targetObj, so these must be set
 * together.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>A tween of one value (a position, a scale, an alpha, a float through a setter) from its value at start to an end value.</summary>
public sealed class Tweener : Tween
{
    /// <summary>
    /// The first row goes through the getter and setter delegates; the other rows access a property
    /// of targetObj directly.
    /// </summary>
    internal enum Kind
    {
        Float, Vector2, Vector3, Vector4, Color,
        Position, LocalPosition, LocalScale, Rotation, LocalRotation, AnchorPos,
        Alpha, ColorAlpha, ColorOfTarget,
    }

    internal Kind kind;
    /// <summary>
    /// Scalars use X only, and rotations hold quaternion components rather than angles.
    /// </summary>
    internal Vector4 startValue, endValue;
    internal Delegate? getter, setter;
    internal bool snapping;
    /// <summary>
    /// When set, Startup keeps startValue instead of reading the current value.
    /// </summary>
    internal bool fixedStart;

    internal Tweener() { }

    /// <summary>
    /// A flag or delegate left behind would leak into the next use: a stale fixedStart, for
    /// instance, would make that tween skip reading its start.
    /// </summary>
    internal override void ResetForPool()
    {
        base.ResetForPool();
        kind = Kind.Float;
        startValue = endValue = default;
        getter = setter = null;
        snapping = false;
        fixedStart = false;
    }

    /// <summary>Starts from the given value instead of the target's value when the tween begins.</summary>
    internal void SetStart(Vector4 value)
    {
        startValue = value;
        fixedStart = true;
    }

    /// <summary>
    /// A null target, or one that is not an EngineObject, never counts as lost.
    /// </summary>
    internal override bool TargetLost() => targetObj is EngineObject eo && !eo.IsLive();

    internal override bool Startup()
    {
        if (TargetLost()) return false;
        // Reading here rather than at creation lets a tween appended to a sequence start where the
        // previous one left the target.
        if (!fixedStart) startValue = Read();
        return true;
    }

    Vector4 Read()
    {
        switch (kind)
        {
            case Kind.Float: return new Vector4(((Func<float>)getter!)(), 0, 0, 0);
            case Kind.Vector2: { var v = ((Func<Vector2>)getter!)(); return new Vector4(v, 0, 0); }
            case Kind.Vector3: return new Vector4(((Func<Vector3>)getter!)(), 0);
            case Kind.Vector4: return ((Func<Vector4>)getter!)();
            case Kind.Color: return ((Func<Color>)getter!)().ToVector4();
            case Kind.Position: return new Vector4(((Transform)targetObj!).position, 0);
            case Kind.LocalPosition: return new Vector4(((Transform)targetObj!).localPosition, 0);
            case Kind.LocalScale: return new Vector4(((Transform)targetObj!).localScale, 0);
            case Kind.Rotation: return ToVector(((Transform)targetObj!).rotation);
            case Kind.LocalRotation: return ToVector(((Transform)targetObj!).localRotation);
            case Kind.AnchorPos: return new Vector4(((RectTransform)targetObj!).anchoredPosition, 0, 0);
            case Kind.Alpha: return new Vector4(((IAlphaTarget)targetObj!).alpha, 0, 0, 0);
            case Kind.ColorAlpha: return new Vector4(((IColorTarget)targetObj!).color.a, 0, 0, 0);
            case Kind.ColorOfTarget: return ((IColorTarget)targetObj!).color.ToVector4();
            default: return default;
        }
    }

    internal override void ApplyPosition(double position)
    {
        // Checked on every application because the target can be destroyed between frames or by a
        // callback. After the kill, Goto finds the tween no longer alive and skips its remaining
        // callbacks.
        if (TargetLost())
        {
            // Alone it stops silently; inside a sequence it just no longer writes, and the sequence goes on.
            if (owner is null) KillInternal(false);
            return;
        }
        // A zero duration counts as finished, which avoids dividing by zero and writes the end
        // value at once.
        float progress = duration > 0 ? (float)(position / duration) : 1f;
        float e = EaseCurves.Evaluate(ease, progress);

        if (kind is Kind.Rotation or Kind.LocalRotation)
        {
            // Blending components separately would not keep a unit quaternion, so rotations take
            // their own path, which also bypasses snapping.
            var q = Quaternion.Slerp(ToQuaternion(startValue), ToQuaternion(endValue), e);
            if (kind == Kind.Rotation) ((Transform)targetObj!).rotation = q;
            else ((Transform)targetObj!).localRotation = q;
            return;
        }

        // Back and Elastic can push e outside 0..1, so the value may pass its end: from 0 to 10, e
        // = 1.1 writes 11.
        var v = startValue + (endValue - startValue) * e;
        // Only the written value is rounded, so errors do not build up between frames. Halves go
        // to the even number: 2.5 becomes 2.
        if (snapping) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
        switch (kind)
        {
            case Kind.Float: ((Action<float>)setter!)(v.X); break;
            case Kind.Vector2: ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y)); break;
            case Kind.Vector3: ((Action<Vector3>)setter!)(new Vector3(v.X, v.Y, v.Z)); break;
            case Kind.Vector4: ((Action<Vector4>)setter!)(v); break;
            case Kind.Color: ((Action<Color>)setter!)(new Color(v.X, v.Y, v.Z, v.W)); break;
            case Kind.Position: ((Transform)targetObj!).position = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.LocalPosition: ((Transform)targetObj!).localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.LocalScale: ((Transform)targetObj!).localScale = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.AnchorPos: ((RectTransform)targetObj!).anchoredPosition = new Vector2(v.X, v.Y); break;
            case Kind.Alpha: ((IAlphaTarget)targetObj!).alpha = v.X; break;
            case Kind.ColorAlpha:
            {
                var t = (IColorTarget)targetObj!;
                // Fetches the current colour each time and replaces only alpha, so colour changes
                // made elsewhere during the fade survive.
                var c = t.color;
                c.a = v.X;
                t.color = c;
                break;
            }
            case Kind.ColorOfTarget: ((IColorTarget)targetObj!).color = new Color(v.X, v.Y, v.Z, v.W); break;
        }
    }

    /// <summary>
    /// Component order must match ToQuaternion and the packing of end rotations in TweenShortcuts.
    /// </summary>
    static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
