using System.Numerics;

namespace Engine;

/// <summary>
/// A UI placement: anchors in the parent's rectangle, a pivot, an anchored position and a size delta.
/// The anchored position is the stored value, so a parent that changes size re-lays its children.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    float _z;

    Vector2? _rootSize;

    // Every value here places this rectangle and, through its size, the children laid out in it: each change forgets
    // the cached world values of the subtree.

    /// <summary>Size used when there is no parent rectangle (a root canvas sets it from the screen).</summary>
    internal Vector2? rootSize
    {
        get => _rootSize;
        set
        {
            // Compared by their bits: a canvas sets it every frame, and even the sign of a zero reaches the results.
            bool same = _rootSize is { } old ? value is { } v && Bits(old) == Bits(v) : value is null;
            _rootSize = value;
            if (!same) Moved();
        }
    }

    static (int, int) Bits(Vector2 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y));

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Moved(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Moved(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Moved(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Moved(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Moved(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); _z = value.Z; Moved(); }
    }

    /// <summary>The parent's rectangle in its own local space (pivot at the origin).</summary>
    Rect ParentRect()
    {
        if (parentRef is RectTransform prt) return prt.rect;
        var size = rootSize ?? Vector2.Zero;
        return new Rect(-size * 0.5f, size);
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The resulting size: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 size
    {
        get
        {
            if (rootSize is { } rs && parentRef is not RectTransform) return rs;
            var pr = ParentRect();
            return new Vector2(pr.width * (_anchorMax.X - _anchorMin.X), pr.height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
        }
    }

    Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var a = new Vector2(Mathf.LerpUnclamped(_anchorMin.X, _anchorMax.X, _pivot.X), Mathf.LerpUnclamped(_anchorMin.Y, _anchorMax.Y, _pivot.Y));
        return new Vector2(pr.x + pr.width * a.X, pr.y + pr.height * a.Y);
    }

    private protected override Vector3 GetLocalPosition()
    {
        if (rootSize is not null && parentRef is not RectTransform) return new Vector3(_anchoredPosition, _z);
        var r = AnchorReference() + _anchoredPosition;
        return new Vector3(r, _z);
    }

    private protected override void SetLocalPosition(Vector3 value)
    {
        var refPoint = rootSize is not null && parentRef is not RectTransform ? Vector2.Zero : AnchorReference();
        _anchoredPosition = new Vector2(value.X, value.Y) - refPoint;
        _z = value.Z;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Moved();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Moved();
        }
    }

    /// <summary>An axis of the rectangle.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Sets the size along an axis by changing the size delta, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float value) => SetSizeWithCurrentAnchors((int)axis, value);

    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var pr = ParentRect();
        var span = axis == 0 ? pr.width * (_anchorMax.X - _anchorMin.X) : pr.height * (_anchorMax.Y - _anchorMin.Y);
        if (axis == 0) _sizeDelta.X = value - span; else _sizeDelta.Y = value - span;
        Moved();
    }

    /// <summary>Stretches to fill the parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        Moved();
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is not RectTransform o) return;
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition; _sizeDelta = o._sizeDelta; _z = o._z; _rootSize = o._rootSize;
        Moved();
    }
}
