using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Whether a move or turn is along the world's axes or the object's own.</summary>
public enum Space { World, Self }

/// <summary>Placement in the parent/child tree: ordered children, local and world position, rotation and scale.</summary>
public class Transform : Component
{
    internal Transform? parentRef;
    // Most transforms are leaves: they share one empty list until a child arrives (every change to a list of
    // children goes through EditableChildren, so the shared one is never changed).
    internal List<Transform> childList = NoChildren;
    static readonly List<Transform> NoChildren = new(0);

    /// <summary>This transform's own list of children, made on the first child.</summary>
    internal List<Transform> EditableChildren()
    {
        if (ReferenceEquals(childList, NoChildren)) childList = [];
        return childList;
    }

    /// <summary>Starts the list of children at a known size (copies of a hierarchy).</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0 && ReferenceEquals(childList, NoChildren)) childList = new List<Transform>(count);
    }
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // The world matrix (and a world inverse), each kept from its first read until a local value changes here or above.
    // A value cached here is cached on every ancestor too (it was computed from theirs), so clearing down the tree
    // stops where nothing is cached. The numbers are the ones the uncached formulas give: the same operations on the
    // same inputs. World rotation and scale are worked out when asked: few transforms are asked for them, and only
    // a few times a frame, while every transform would carry 28 bytes to keep them (a scene build makes hundreds).
    [Flags]
    enum Cached : byte { None = 0, Matrix = 1, Inverse = 2 }

    Cached _cached;
    Matrix4x4 _worldMatrix;
    // Few transforms are ever asked for their inverse (those whose children are placed in world space), so it lives
    // in a box of its own, made on the first ask and kept, instead of 64 bytes on every transform.
    InverseBox? _worldInverse;

    sealed class InverseBox
    {
        public Matrix4x4 value;
    }

    /// <summary>The parent transform, or null at the root; setting it keeps the world placement.</summary>
    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    /// <summary>The direct children in sibling order.</summary>
    public IReadOnlyList<Transform> children => childList;
    /// <summary>How many direct children there are.</summary>
    public int childCount => childList.Count;
    /// <summary>The direct child at a sibling index.</summary>
    public Transform GetChild(int index) => childList[index];

    /// <summary>The topmost transform above this one (itself at the root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef is not null) t = t.parentRef;
            return t;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => GetLocalPosition();
        set
        {
            if (destroyed) ThrowIfDestroyed();
            SetLocalPosition(value);
            if (_cached != Cached.None) ClearCached();
        }
    }

    private protected virtual Vector3 GetLocalPosition() => _localPosition;
    private protected virtual void SetLocalPosition(Vector3 value) => _localPosition = value;

    /// <summary>Rotation relative to the parent; stored normalised.</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            if (destroyed) ThrowIfDestroyed();
            _localRotation = Quaternion.Normalize(value);
            if (_cached != Cached.None) ClearCached();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (destroyed) ThrowIfDestroyed();
            _localScale = value;
            if (_cached != Cached.None) ClearCached();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (0..360), applied Z, then X, then Y.</summary>
    public Vector3 localEulerAngles
    {
        get => ToEuler(_localRotation);
        set => localRotation = VectorMath.Euler(value);
    }

    /// <summary>Local to world, row-vector convention (v * M).</summary>
    public Matrix4x4 localToWorldMatrix => WorldMatrix();

    /// <summary>Forgets the cached world values of this transform and everything below it: its placement changed.</summary>
    internal void Moved()
    {
        if (_cached != Cached.None) ClearCached();
    }

    void ClearCached()
    {
        _cached = Cached.None;
        foreach (var child in CollectionsMarshal.AsSpan(childList))
            if (child._cached != Cached.None) child.ClearCached();
    }

    ref readonly Matrix4x4 WorldMatrix()
    {
        if ((_cached & Cached.Matrix) == 0)
        {
            var local = LocalMatrix();
            _worldMatrix = parentRef is null ? local : local * parentRef.WorldMatrix();
            _cached |= Cached.Matrix;
        }
        return ref _worldMatrix;
    }

    ref readonly Matrix4x4 WorldInverse()
    {
        var box = _worldInverse ??= new InverseBox();
        if ((_cached & Cached.Inverse) == 0)
        {
            box.value = Matrix4x4.Invert(WorldMatrix(), out var inv) ? inv : Matrix4x4.Identity;
            _cached |= Cached.Inverse;
        }
        return ref box.value;
    }

    Quaternion WorldRotation() =>
        parentRef is null ? _localRotation : Quaternion.Normalize(parentRef.WorldRotation() * _localRotation);

    Vector3 WorldScale() => parentRef is null ? _localScale : _localScale * parentRef.WorldScale();

    // Scale * rotation * translation written out: the rows of the rotation scaled, the position as the last row.
    // The same numbers as the three products (they only add zeros), at a fraction of the work.
    Matrix4x4 LocalMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        var p = localPosition;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    /// <summary>World space to this object's space (identity when the placement cannot be inverted).</summary>
    public Matrix4x4 worldToLocalMatrix => WorldInverse();

    /// <summary>Position in world space.</summary>
    public Vector3 position
    {
        get => parentRef is null ? localPosition : Vector3.Transform(localPosition, parentRef.WorldMatrix());
        set => localPosition = parentRef is null ? value : Vector3.Transform(value, parentRef.WorldInverse());
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion rotation
    {
        get => WorldRotation();
        set => localRotation = parentRef is null ? value : Quaternion.Inverse(parentRef.WorldRotation()) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, 0..360.</summary>
    public Vector3 eulerAngles
    {
        get => ToEuler(rotation);
        set => rotation = VectorMath.Euler(value);
    }

    /// <summary>World scale as the product of local scales up the tree (exact without rotated, non-uniform parents).</summary>
    public Vector3 lossyScale => WorldScale();

    /// <summary>The object's forward axis (-Z in its own space); setting it turns the object to face that way with +Y up.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(-Vector3.UnitZ, rotation);
        set => rotation = VectorMath.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The object's +Y axis in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    /// <summary>The object's +X axis in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>A point from this object's space to world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    /// <summary>A point from world space to this object's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>A direction from this object's space to world space: rotated only.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    /// <summary>A direction from world space to this object's space: rotated only.</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>A vector from local to world: rotated and scaled, not moved.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    /// <summary>A vector from world to local: rotated and scaled, not moved.</summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Moves by delta along the object's own axes or the world's.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Turns by Euler angles in degrees about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = VectorMath.Euler(eulerDegrees);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    /// <summary>Turns the forward axis (-Z) toward a world point, +Y up.</summary>
    public void LookAt(Vector3 worldTarget) => rotation = VectorMath.LookRotation(worldTarget - position, Vector3.UnitY);

    /// <summary>Reparents; with worldPositionStays the world placement is kept, else the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        ThrowIfGone();
        newParent?.ThrowIfGone();
        if (newParent == parentRef) return;
        for (var t = newParent; t is not null; t = t.parentRef)
            if (t == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant.");

        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays)
        {
            if (parentRef is null) { wp = localPosition; wr = _localRotation; ws = _localScale; }
            else
            {
                wp = Vector3.Transform(localPosition, parentRef.WorldMatrix());
                wr = Quaternion.Normalize(parentRef.WorldRotation() * _localRotation);
                ws = _localScale * parentRef.WorldScale();
            }
        }

        var go = gameObjectRef;
        var oldRootGo = root.gameObjectRef;
        if (parentRef is null) oldRootGo.sceneRef?.RemoveRoot(go);
        else RemoveChild(parentRef.EditableChildren(), this);

        parentRef = newParent;
        Moved();
        if (newParent is null)
        {
            var scene = oldRootGo.sceneRef ?? (oldRootGo.isTemplate ? null : Scenes.sceneForNewObjects);
            if (oldRootGo.isTemplate && oldRootGo != go) go.isTemplate = true;
            go.sceneRef = scene;
            scene?.AddRoot(go);
        }
        else
        {
            newParent.EditableChildren().Add(this);
            go.sceneRef = null;
            go.isTemplate = false;
        }

        if (worldPositionStays)
        {
            var ps = Vector3.One;
            if (parentRef is null)
            {
                localPosition = wp;
                localRotation = wr;
            }
            else
            {
                localPosition = Vector3.Transform(wp, parentRef.WorldInverse());
                localRotation = Quaternion.Inverse(parentRef.WorldRotation()) * wr;
                ps = parentRef.WorldScale();
            }
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Lifecycle.RefreshActive(go);
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    // By reference: a list's own Remove calls Equals on every sibling before it.
    static void RemoveChild(List<Transform> children, Transform child)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
        for (int i = 0; i < span.Length; i++)
        {
            if (!ReferenceEquals(span[i], child)) continue;
            children.RemoveAt(i);
            return;
        }
    }

    /// <summary>Position among the parent's children, or among the scene's root objects for a root.</summary>
    public int GetSiblingIndex()
    {
        if (parentRef is not null) return parentRef.childList.IndexOf(this);
        return gameObjectRef.sceneRef?.roots.IndexOf(gameObjectRef) ?? 0;
    }

    /// <summary>Moves the transform to the index among its siblings (clamped), shifting the others.</summary>
    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        if (parentRef is null)
        {
            gameObject.sceneRef?.MoveRoot(gameObject, index);
            return;
        }
        var list = parentRef.EditableChildren();
        RemoveChild(list, this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves this transform first among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// <summary>Moves this transform last among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a '/'-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.childList) if (c.gameObjectRef.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Whether other is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentRef) if (t == other) return true;
        return false;
    }

    /// <summary>Moves every child to the root, keeping world placements.</summary>
    public void DetachChildren()
    {
        foreach (var c in childList.ToArray()) c.SetParent(null, true);
    }

    internal virtual void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Moved();
    }

    static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of VectorMath.Euler (yaw about Y, pitch about X, roll about Z), in degrees 0..360.
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        static float D(float r) { var d = r * Mathf.Rad2Deg; return d < 0 ? d + 360f : d; }
        return new Vector3(D(pitch), D(yaw), D(roll));
    }
}
