using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>A pixel rectangle counted from the bottom-left, half-open: x0 ≤ x &lt; x1, y0 ≤ y &lt; y1.</summary>
internal readonly record struct PixelRect(int x0, int y0, int x1, int y1)
{
    /// <summary>Larger than any window: "no clip", and what an unplaceable item covers.</summary>
    public static readonly PixelRect Everything = new(-(1 << 28), -(1 << 28), 1 << 28, 1 << 28);

    public bool isEmpty => x1 <= x0 || y1 <= y0;
    public int width => Math.Max(0, x1 - x0);
    public int height => Math.Max(0, y1 - y0);
    public long area => (long)width * height;

    public PixelRect Intersect(in PixelRect o) =>
        new(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1));

    public PixelRect Union(in PixelRect o) =>
        isEmpty ? o : o.isEmpty ? this : new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));

    public bool Overlaps(in PixelRect o) => !Intersect(o).isEmpty;

    public PixelRect Grow(int d) => new(x0 - d, y0 - d, x1 + d, y1 + d);

    /// <summary>The pixels a float box touches; a box that is not finite covers everything.</summary>
    public static PixelRect Around(float xMin, float yMin, float xMax, float yMax)
    {
        const float Limit = 1 << 27;
        if (!(xMin > -Limit && yMin > -Limit && xMax < Limit && yMax < Limit)) return Everything;
        return new((int)MathF.Floor(xMin), (int)MathF.Floor(yMin), (int)MathF.Ceiling(xMax), (int)MathF.Ceiling(yMax));
    }
}

/// <summary>A 64-bit running hash of what one item draws with; equal signatures mean the item draws the same pixels.</summary>
internal struct DrawSignature
{
    ulong _h;

    public DrawSignature(ulong seed) => _h = seed ^ 0x9E3779B97F4A7C15UL;

    public readonly ulong value => _h ^ (_h >> 31);

    public void Add(ulong v) => _h = (BitOperations.RotateLeft(_h ^ (v * 0xFF51AFD7ED558CCDUL), 29) * 0x9E3779B97F4A7C15UL) + 0x632BE59BD9B4E019UL;
    public void Add(long v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
    public void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }
    public void Add(Rect r) { Add(r.x); Add(r.y); Add(r.width); Add(r.height); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>The characters themselves (length included), not the string object: equal texts built anew are equal.</summary>
    public void Add(ReadOnlySpan<char> text)
    {
        Add(text.Length);
        foreach (var c in text) Add((ulong)c);
    }

    /// <summary>An array by identity: replacing it counts as a change, writing into it does not (its owner's version says that).</summary>
    public void AddIdentity(object? o) => Add(o is null ? 0UL : (ulong)(uint)RuntimeHelpers.GetHashCode(o) | 1UL << 40);
}

/// <summary>
/// Finds which parts of the screen changed since the last frame, from what every item drew with and where. The
/// renderer adds each item it is about to draw (a key for the thing that draws it, a signature of everything that
/// decides its pixels, and the screen rectangle that holds them); the damage is where an item changed, appeared or
/// went. Two items that kept their looks but swapped their drawing order change the picture where they overlap, so
/// that counts as a change of everything; so does any change of the frame's global state (size, cameras, fonts).
/// </summary>
internal sealed class DamageTracker
{
    struct Entry
    {
        public ulong signature;
        public PixelRect rect;
        public int order;
        public bool seen;
    }

    readonly struct Key(object owner, int part) : IEquatable<Key>
    {
        readonly object _owner = owner;
        readonly int _part = part;
        public bool Equals(Key o) => ReferenceEquals(_owner, o._owner) && _part == o._part;
        public override bool Equals(object? o) => o is Key k && Equals(k);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(_owner) * 31 + _part;
    }

    /// <summary>More separate areas than this are merged: each one costs a pass over the scene.</summary>
    public const int MaxAreas = 4;
    /// <summary>Past this share of the screen one full redraw is cheaper than several partial ones.</summary>
    const double FullShare = 0.6;
    /// <summary>Changed items past this count redraw everything rather than merge rectangles for long.</summary>
    const int MaxChanged = 96;

    Dictionary<Key, Entry> _previous = new(), _current = new();
    readonly List<PixelRect> _changed = [];
    PixelRect _screen;
    ulong _global;
    bool _valid, _full;
    int _order, _lastKeptOrder;

    // The damage of the frames before this one, newest first, for a picture that is older than one frame.
    const int History = 3;
    readonly List<PixelRect>[] _history = [[], [], []];
    readonly bool[] _historyFull = new bool[History];
    int _historyCount;
    readonly List<PixelRect> _own = [];

    /// <summary>The next frame redraws everything (the kept picture was lost or is incomplete).</summary>
    public void Invalidate()
    {
        _valid = false;
        _historyCount = 0;
    }

    /// <summary>Starts a frame; a global signature that differs from the last frame's changes everything.</summary>
    public void Begin(ulong globalSignature, int width, int height)
    {
        _screen = new PixelRect(0, 0, width, height);
        _full = !_valid || globalSignature != _global;
        _global = globalSignature;
        _current.Clear();
        _changed.Clear();
        _order = 0;
        _lastKeptOrder = -1;
    }

    /// <summary>
    /// Adds an item in drawing order. <paramref name="ordered"/> says whether its order among the other ordered items
    /// matters to the picture (not for depth-tested opaque meshes); <paramref name="always"/> marks an item whose
    /// looks are not summed up (it counts as changed every frame).
    /// </summary>
    public void Add(object owner, int part, ulong signature, PixelRect rect, bool ordered = true, bool always = false)
    {
        rect = rect.Intersect(_screen);
        var key = new Key(owner, part);
        int order = ordered ? _order++ : -1;
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_current, key, out bool twice);
        // The same item drawn twice in a frame: its two draws cannot be told apart, so trust nothing.
        if (twice) _full = true;
        slot = new Entry { signature = signature, rect = rect, order = order };
        if (_full) return;
        ref var old = ref CollectionsMarshal.GetValueRefOrNullRef(_previous, key);
        if (Unsafe.IsNullRef(ref old))
        {
            Damage(rect);
            return;
        }
        old.seen = true;
        if (always || old.signature != signature || old.rect != rect)
        {
            Damage(old.rect);
            Damage(rect);
            return;
        }
        if (order < 0 || old.order < 0) return;
        if (old.order < _lastKeptOrder) _full = true;
        _lastKeptOrder = old.order;
    }

    void Damage(in PixelRect r)
    {
        if (r.isEmpty) return;
        if (_changed.Count >= MaxChanged) { _full = true; return; }
        _changed.Add(r);
    }

    /// <summary>
    /// Ends the frame: true when everything must be redrawn, else <paramref name="areas"/> holds at most
    /// <see cref="MaxAreas"/> rectangles (none when nothing changed) that cover every changed pixel.
    /// </summary>
    public bool End(List<PixelRect> areas)
    {
        areas.Clear();
        if (!_full)
            foreach (var (_, e) in _previous)
                if (!e.seen) Damage(e.rect);
        (_previous, _current) = (_current, _previous);
        _valid = true;
        if (_full) return true;
        // A pixel of slack on every side: rasterisation rounds at the edges of what the rectangles bound.
        foreach (var r in _changed) areas.Add(r.Grow(1).Intersect(_screen));
        Merge(areas);
        long total = 0;
        foreach (var a in areas) total += a.area;
        return total > FullShare * _screen.area;
    }

    /// <summary>
    /// Widens this frame's damage (from <see cref="End"/>) for a picture that shows the frame <paramref name="age"/>
    /// frames back: what changed in the frames between counts too. Age 1 is the last frame; 0 is an unknown picture.
    /// Returns true when everything must be redrawn, as <see cref="End"/> does.
    /// </summary>
    public bool Widen(int age, bool full, List<PixelRect> areas)
    {
        _own.Clear();
        _own.AddRange(areas);
        bool ownFull = full;
        if (!full && (age <= 0 || age - 1 > _historyCount)) full = true;
        for (int i = 0; !full && i < age - 1; i++)
        {
            if (_historyFull[i]) full = true;
            else areas.AddRange(_history[i]);
        }
        if (!full && age > 1)
        {
            Merge(areas);
            long total = 0;
            foreach (var a in areas) total += a.area;
            full = total > FullShare * _screen.area;
        }
        var oldest = _history[History - 1];
        for (int i = History - 1; i > 0; i--)
        {
            _history[i] = _history[i - 1];
            _historyFull[i] = _historyFull[i - 1];
        }
        oldest.Clear();
        oldest.AddRange(_own);
        _history[0] = oldest;
        _historyFull[0] = ownFull;
        _historyCount = Math.Min(_historyCount + 1, History);
        return full;
    }

    /// <summary>Joins rectangles that touch, or whose union wastes little, then the cheapest pairs until few are left.</summary>
    internal static void Merge(List<PixelRect> rects)
    {
        rects.RemoveAll(static r => r.isEmpty);
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < rects.Count && !joined; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var u = rects[i].Union(rects[j]);
                    if (rects[i].Overlaps(rects[j].Grow(4)) || u.area <= (rects[i].area + rects[j].area) * 5 / 4)
                    {
                        rects[i] = u;
                        rects.RemoveAt(j);
                        joined = true;
                        break;
                    }
                }
        }
        while (rects.Count > MaxAreas)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    long waste = rects[i].Union(rects[j]).area - rects[i].area - rects[j].area;
                    if (waste < best) (best, bi, bj) = (waste, i, j);
                }
            rects[bi] = rects[bi].Union(rects[bj]);
            rects.RemoveAt(bj);
            // A union can now overlap a third rectangle; overlapping areas would draw their pixels twice.
            Merge(rects);
        }
    }
}
