namespace Engine;

/// <summary>Listener list shared by the event classes: add, remove, remove all, invoke; a safe copy is walked.</summary>
public abstract class EngineEventBase<TListener> where TListener : Delegate
{
    // Edited in place while nothing walks it (adding and removing allocate nothing then); during an invoke, or once a
    // subclass has taken it, a change replaces it, so a listener may add or remove listeners while the event is invoked.
    List<TListener> _listeners = new();
    // Walk state belongs to this object's invokes: a copy made during one starts unwalked.
    [NonSerialized] int _walks;
    [NonSerialized] bool _handedOut;
    int _persistent;

    /// <summary>The current listeners; never changed in place after this returns, so a walk over it is stable.</summary>
    protected List<TListener> listeners
    {
        get
        {
            _handedOut = true;
            return _listeners;
        }
    }

    /// <summary>The list for an invoke to walk; pair with <see cref="EndWalk"/>.</summary>
    private protected List<TListener> BeginWalk()
    {
        _walks++;
        return _listeners;
    }

    private protected void EndWalk() => _walks--;

    List<TListener> Editable()
    {
        if (_walks > 0 || _handedOut)
        {
            _listeners = new List<TListener>(_listeners);
            _handedOut = false;
        }
        return _listeners;
    }

    /// <summary>Adds a listener at the end; it is called after those added before it.</summary>
    public void AddListener(TListener listener) => Editable().Add(listener);

    /// <summary>Removes the first occurrence of a listener; an absent one is ignored.</summary>
    public void RemoveListener(TListener listener)
    {
        int i = _listeners.IndexOf(listener);
        if (i >= 0) Editable().RemoveAt(i);
    }

    /// <summary>Removes every listener, those wired by scene data included.</summary>
    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        if (_walks > 0 || _handedOut)
        {
            _listeners = new List<TListener>();
            _handedOut = false;
        }
        else _listeners.Clear();
    }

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
        var l = BeginWalk();
        try
        {
            for (int i = 0; i < l.Count; i++) l[i]();
        }
        finally
        {
            EndWalk();
        }
    }
}

/// <summary>An event with one argument.</summary>
public class EngineEvent<T> : EngineEventBase<Action<T>>
{
    /// <summary>Calls every listener in the order added.</summary>
    public void Invoke(T arg)
    {
        var l = BeginWalk();
        try
        {
            for (int i = 0; i < l.Count; i++) l[i](arg);
        }
        finally
        {
            EndWalk();
        }
    }
}

/// <summary>An event with two arguments.</summary>
public class EngineEvent<T1, T2> : EngineEventBase<Action<T1, T2>>
{
    /// <summary>Calls every listener in the order added.</summary>
    public void Invoke(T1 a, T2 b)
    {
        var l = BeginWalk();
        try
        {
            for (int i = 0; i < l.Count; i++) l[i](a, b);
        }
        finally
        {
            EndWalk();
        }
    }
}
