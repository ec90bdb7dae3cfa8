using System.Collections;
using Engine;

namespace Vantle.PoolManager;

/// <summary>
/// One of a template pool's two lists of copies, oldest first. Appending and taking the first copy cost O(1), and so
/// does removing any copy from a list made findable (a removal leaves a hole that a later pass closes, keeping the
/// order), so readers see exactly what an ordered list with removal would show. Read-only outside the pool.
/// </summary>
public sealed class NaPoolList : IReadOnlyList<GameObject>
{
    GameObject?[] _items = new GameObject?[8];
    // Members stand in [_head, _end) with holes (null) between them; _count excludes the holes.
    int _head, _end, _count;
    int _version;
    // Bumped when a read closes the holes, so a walk in progress can find its place again.
    int _layout;
    // Each member's slot by instance id (ids are never reused), so finding a member is one look-up. Only where copies
    // leave from anywhere (the spawned ones); the others leave from the front, or from the end just after joining.
    readonly Dictionary<int, int>? _slots;

    internal NaPoolList(bool findable) => _slots = findable ? new Dictionary<int, int>() : null;

    /// <summary>Number of copies in the list.</summary>
    public int Count => _count;

    /// <summary>The copy at position index, oldest first.</summary>
    public GameObject this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {_count}.");
            if (_end - _head != _count) Compact();
            return _items[_head + index]!;
        }
    }

    /// <summary>Whether the copy is in the list.</summary>
    public bool Contains(GameObject? go)
    {
        if (go is null) return false;
        if (_slots is not null) return _slots.TryGetValue(go.instanceId, out int slot) && ReferenceEquals(_items[slot], go);
        return Find(go) >= 0;
    }

    internal void Add(GameObject go)
    {
        if (_end == _items.Length)
        {
            // Closing the holes frees at least half the array, else it doubles: O(1) per append over time.
            if (_count * 2 <= _items.Length) Compact();
            else Grow();
        }
        if (_slots is not null && !_slots.TryAdd(go.instanceId, _end)) throw new InvalidOperationException($"'{go.name}' is already in this pool list.");
        _items[_end++] = go;
        _count++;
        _version++;
    }

    /// <summary>Removes the copy, keeping the order of the rest; false when it is not in the list.</summary>
    internal bool Remove(GameObject go)
    {
        int slot;
        if (_slots is not null)
        {
            if (!_slots.Remove(go.instanceId, out slot)) return false;
        }
        else if ((slot = Find(go)) < 0) return false;
        RemoveAt(slot);
        return true;
    }

    // From the newest: without slots a copy leaves from anywhere but the front only right after it joined.
    int Find(GameObject go)
    {
        for (int i = _end - 1; i >= _head; i--)
            if (ReferenceEquals(_items[i], go)) return i;
        return -1;
    }

    /// <summary>Removes and returns the oldest copy; null when the list is empty.</summary>
    internal GameObject? RemoveFirst()
    {
        if (_count == 0) return null;
        var go = _items[_head]!;
        _slots?.Remove(go.instanceId);
        RemoveAt(_head);
        return go;
    }

    /// <summary>Removes the copies that match, keeping the order of the rest; calls removed for each, in order.</summary>
    internal void RemoveAll(Func<GameObject, bool> match, Action<GameObject>? removed = null)
    {
        int w = 0;
        bool any = false;
        for (int r = _head; r < _end; r++)
        {
            var go = _items[r];
            if (go is null) continue;
            if (match(go))
            {
                _slots?.Remove(go.instanceId);
                removed?.Invoke(go);
                any = true;
                continue;
            }
            if (_slots is not null) _slots[go.instanceId] = w;
            _items[w++] = go;
        }
        Array.Clear(_items, w, _end - w);
        _head = 0;
        _end = w;
        _count = w;
        if (any) _version++;
    }

    internal void Clear()
    {
        Array.Clear(_items, _head, _end - _head);
        _slots?.Clear();
        _head = _end = _count = 0;
        _version++;
    }

    void RemoveAt(int slot)
    {
        _items[slot] = null;
        _count--;
        _version++;
        if (_count == 0)
        {
            _head = _end = 0;
            return;
        }
        while (_items[_head] is null) _head++;
        while (_items[_end - 1] is null) _end--;
    }

    void Compact()
    {
        int w = 0;
        for (int r = _head; r < _end; r++)
        {
            var go = _items[r];
            if (go is null) continue;
            if (r != w)
            {
                _items[w] = go;
                if (_slots is not null) _slots[go.instanceId] = w;
            }
            w++;
        }
        Array.Clear(_items, w, _end - w);
        _head = 0;
        _end = w;
        _layout++;
    }

    void Grow()
    {
        Compact();
        Array.Resize(ref _items, _items.Length * 2);
    }

    /// <summary>Walks the copies oldest first; the list must not change meanwhile.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks a <see cref="NaPoolList"/> oldest first, skipping holes; throws when the list changed meanwhile, as a list does.</summary>
    public struct Enumerator : IEnumerator<GameObject>
    {
        readonly NaPoolList _list;
        readonly int _version;
        int _layout;
        int _slot;
        int _yielded;
        GameObject? _current;

        internal Enumerator(NaPoolList list)
        {
            _list = list;
            _version = list._version;
            _layout = list._layout;
            _slot = list._head;
            _yielded = 0;
            _current = null;
        }

        /// <summary>The copy at the current position.</summary>
        public readonly GameObject Current => _current!;

        readonly object IEnumerator.Current => Current;

        /// <summary>Steps to the next copy; false past the last.</summary>
        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("The pool list changed while it was walked.");
            if (_layout != _list._layout)
            {
                // A read closed the holes: no hole is left, so the next copy stands right after the ones walked.
                _layout = _list._layout;
                _slot = _list._head + _yielded;
            }
            while (_slot < _list._end)
            {
                var go = _list._items[_slot++];
                if (go is null) continue;
                _current = go;
                _yielded++;
                return true;
            }
            _current = null;
            return false;
        }

        /// <summary>Back to before the first copy.</summary>
        public void Reset()
        {
            if (_version != _list._version) throw new InvalidOperationException("The pool list changed while it was walked.");
            _layout = _list._layout;
            _slot = _list._head;
            _yielded = 0;
            _current = null;
        }

        /// <summary>Nothing to release.</summary>
        public readonly void Dispose() { }
    }
}
