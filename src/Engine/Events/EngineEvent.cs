namespace Engine;

/// <summary>Listener list shared by the event classes: add, remove, remove all, invoke; a safe copy is walked.</summary>
public abstract class EngineEventBase<TListener> where TListener : Delegate
{
    // Replaced on every change, so a listener may add or remove listeners while the event is being invoked.
    List<TListener> _listeners = new();
    int _persistent;

    /// <summary>The current listeners; never changed in place, so a walk over it is stable.</summary>
    protected List<TListener> listeners => _listeners;

    /// <summary>Adds a listener at the end; it is called after those added before it.</summary>
    public void AddListener(TListener listener) => _listeners = new List<TListener>(_listeners) { listener };

    /// <summary>Removes the first occurrence of a listener; an absent one is ignored.</summary>
    public void RemoveListener(TListener listener)
    {
        var l = new List<TListener>(_listeners);
        l.Remove(listener);
        _listeners = l;
    }

    /// <summary>Removes every listener, those wired by scene data included.</summary>
    public void RemoveAllListeners() => _listeners = new List<TListener>();

    /// <summary>Adds a listener as scene data would.</summary>
    public void AddPersistentListener(TListener listener)
    {
        AddListener(listener);
        _persistent++;
    }

    /// <summary>Listeners wired by scene data (counted apart from those added at run time).</summary>
    public int GetPersistentEventCount() => _persistent;

    /// <summary>How many listeners the event calls.</summary>
    public int listenerCount => _listeners.Count;
}

/// <summary>An event with no argument.</summary>
public class EngineEvent : EngineEventBase<Action>
{
    /// <summary>Calls every listener in the order added.</summary>
    public void Invoke()
    {
        var l = listeners;
        for (int i = 0; i < l.Count; i++) l[i]();
    }
}

/// <summary>An event with one argument.</summary>
public class EngineEvent<T> : EngineEventBase<Action<T>>
{
    /// <summary>Calls every listener in the order added.</summary>
    public void Invoke(T arg)
    {
        var l = listeners;
        for (int i = 0; i < l.Count; i++) l[i](arg);
    }
}

/// <summary>An event with two arguments.</summary>
public class EngineEvent<T1, T2> : EngineEventBase<Action<T1, T2>>
{
    /// <summary>Calls every listener in the order added.</summary>
    public void Invoke(T1 a, T2 b)
    {
        var l = listeners;
        for (int i = 0; i < l.Count; i++) l[i](a, b);
    }
}
