using System.Collections;

namespace Engine;

/// <summary>
/// The members of one kind that are registered now (renderers, colliders, canvases...), in the order they joined.
/// Each member keeps its own slot number, so joining and leaving cost O(1) however many there are: leaving leaves a
/// hole, and the next read closes the holes in one pass that keeps the order. A reader therefore sees what a list with
/// ordered removal would show, including the shift when a member leaves while someone walks the list by index.
/// </summary>
internal sealed class Registry<T> : IReadOnlyList<T> where T : class
{
    // Holes are closed on a read; without reads (no backend drawing the renderers) a long run would only add holes.
    const int MinHolesToCompact = 32;

    readonly Action<T, int> _setSlot;
    T?[] _items;
    int _end;
    int _holes;

    /// <summary>A registry that tells each member its slot (-1 once it has left) through setSlot.</summary>
    public Registry(Action<T, int> setSlot, int capacity = 16)
    {
        _setSlot = setSlot;
        _items = new T?[Math.Max(capacity, 4)];
    }

    /// <summary>Number of members, holes closed first.</summary>
    public int Count
    {
        get
        {
            if (_holes != 0) Compact();
            return _end;
        }
    }

    /// <summary>The member at position index, in joining order.</summary>
    public T this[int index]
    {
        get
        {
            if (_holes != 0) Compact();
            if ((uint)index >= (uint)_end) throw new ArgumentOutOfRangeException(nameof(index), index, $"The registry holds {_end}.");
            return _items[index]!;
        }
    }

    /// <summary>Whether item holds slot here (the slot it was told when it joined).</summary>
    public bool Contains(T item, int slot) => (uint)slot < (uint)_end && ReferenceEquals(_items[slot], item);

    /// <summary>Appends item and tells it its slot.</summary>
    public void Add(T item)
    {
        if (_end == _items.Length)
        {
            if (_holes * 4 >= _end) Compact();
            else Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_end] = item;
        _setSlot(item, _end);
        _end++;
    }

    /// <summary>Removes item from its slot; false (nothing changed but the slot, set to -1) when it does not hold it.</summary>
    public bool Remove(T item, int slot)
    {
        if (!Contains(item, slot))
        {
            _setSlot(item, -1);
            return false;
        }
        _items[slot] = null;
        _setSlot(item, -1);
        if (slot == _end - 1)
        {
            // Leaving from the end (the last to join, or a run of them) needs no hole.
            _end--;
            while (_end > 0 && _items[_end - 1] is null) { _end--; _holes--; }
        }
        else if (++_holes >= MinHolesToCompact && _holes * 2 >= _end)
        {
            Compact();
        }
        return true;
    }

    /// <summary>Removes every member, telling each it has left.</summary>
    public void Clear()
    {
        for (int i = 0; i < _end; i++)
            if (_items[i] is { } item) _setSlot(item, -1);
        Array.Clear(_items, 0, _end);
        _end = 0;
        _holes = 0;
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _end; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            if (w != r)
            {
                _items[w] = item;
                _setSlot(item, w);
            }
            w++;
        }
        Array.Clear(_items, w, _end - w);
        _end = w;
        _holes = 0;
    }

    /// <summary>Walks the members by position, as a for loop over Count and the indexer would.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Position-based walk; a member leaving meanwhile shifts the rest, as in a list.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly Registry<T> _registry;
        int _next;
        T? _current;

        internal Enumerator(Registry<T> registry)
        {
            _registry = registry;
            _next = 0;
            _current = null;
        }

        public readonly T Current => _current!;

        readonly object IEnumerator.Current => _current!;

        public bool MoveNext()
        {
            if (_next >= _registry.Count) { _current = null; return false; }
            _current = _registry[_next++];
            return true;
        }

        public void Reset() => _next = 0;

        public readonly void Dispose() { }
    }
}
