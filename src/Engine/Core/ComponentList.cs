namespace Engine;

/// <summary>
/// The components of one object, in order: an array and a count kept inside the object, so that an object (a scene
/// build makes hundreds) carries no list object of its own. Changed only through the object's own field.
/// </summary>
internal struct ComponentList
{
    Component[] _items;
    int _count;

    /// <summary>An empty list with room for the given number of components.</summary>
    public ComponentList(int capacity) => _items = new Component[Math.Max(1, capacity)];

    /// <summary>How many components the object has.</summary>
    public readonly int Count => _count;

    /// <summary>The component at that place.</summary>
    public readonly Component this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Adds a component at the end.</summary>
    public void Add(Component component)
    {
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _count * 2));
        _items[_count++] = component;
    }

    /// <summary>Removes the component (by reference); false when it is not here.</summary>
    public bool Remove(Component component)
    {
        int i = Array.IndexOf(_items, component, 0, _count);
        if (i < 0) return false;
        _count--;
        if (i < _count) Array.Copy(_items, i + 1, _items, i, _count - i);
        _items[_count] = null!;
        return true;
    }

    /// <summary>The components as they are now; valid until the next change.</summary>
    public readonly ReadOnlySpan<Component> AsSpan() => _items.AsSpan(0, _count);

    /// <summary>Walks the components as they are now.</summary>
    public readonly ReadOnlySpan<Component>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    /// <summary>A copy of the components.</summary>
    public readonly Component[] ToArray() => AsSpan().ToArray();
}
