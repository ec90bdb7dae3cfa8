/// <summary>
/// At most a given number of items, the most recently kept last: keeping one more lets go of the one kept longest ago,
/// which goes to the callback (outside the lock). Safe from any thread.
/// </summary>
internal sealed class KeptRecent<T>(int capacity, Action<T> letGo) where T : class
{
    readonly List<T> _items = new(capacity + 1);

    /// <summary>Keeps the item, as the most recent one.</summary>
    public void Keep(T item)
    {
        T? dropped = null;
        lock (_items)
        {
            _items.Remove(item);
            _items.Add(item);
            if (_items.Count > capacity)
            {
                dropped = _items[0];
                _items.RemoveAt(0);
            }
        }
        if (dropped is not null) letGo(dropped);
    }

    /// <summary>The items kept, the one kept longest ago first.</summary>
    public T[] Items()
    {
        lock (_items) return [.. _items];
    }
}
