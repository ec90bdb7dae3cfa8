namespace Engine;

/// <summary>Listener list shared by the event classes: add, remove, remove all, invoke; a safe copy is walked.</summary>
public abstract class EngineEventBase<TListener> where TListener : Delegate
{
    // Most events hold no listener or one (a button's click, a bubble's pop), and a scene builds hundreds of them at
    // every load: one listener is kept in place, a list is made only for a second. The list is edited in place while
    // nothing walks it (adding and removing allocate nothing then); during an invoke, or once a subclass has taken it,
    // a change replaces it, so a listener may add or remove listeners while the event is invoked.
    TListener? _one;
    List<TListener>? _many;
    // Walk state belongs to this object's invokes: a copy made during one starts unwalked.
    [NonSerialized] int _walks;
    [NonSerialized] bool _handedOut;
    int _persistent;

    /// <summary>The current listeners; never changed in place after this returns, so a walk over it is stable.</summary>
    protected List<TListener> listeners
    {
        get
        {
            if (_many is null)
            {
                _many = _one is null ? new List<TListener>() : new List<TListener> { _one! };
                _one = null;
            }
            _handedOut = true;
            return _many;
        }
    }

    /// <summary>The listeners as an invoke walks them: what they were when it began.</summary>
    private protected readonly struct Walk
    {
        readonly TListener? _one;
        readonly List<TListener>? _many;

        internal Walk(TListener? one, List<TListener>? many)
        {
            _one = one;
            _many = many;
        }

        /// <summary>How many listeners the walk calls.</summary>
        public int Count => _many?.Count ?? (_one is null ? 0 : 1);

        /// <summary>The listener at that place.</summary>
        public TListener this[int i] => _many is null ? _one! : _many[i];
    }

    /// <summary>The listeners for an invoke to walk; pair with <see cref="EndWalk"/>.</summary>
    private protected Walk BeginWalk()
    {
        _walks++;
        return new Walk(_one, _many);
    }

    private protected void EndWalk() => _walks--;

    // The list to change, replaced first where a walk or a subclass may hold it.
    List<TListener> Editable()
    {
        if (_many is null)
        {
            _many = new List<TListener>(2);
            if (_one is not null) _many.Add(_one);
            _one = null;
        }
        else if (_walks > 0 || _handedOut)
        {
            _many = new List<TListener>(_many);
            _handedOut = false;
        }
        return _many;
    }

    /// <summary>Adds a listener at the end; it is called after those added before it.</summary>
    public void AddListener(TListener listener)
    {
        // An invoke holds the single listener by value, so setting the first one in place never disturbs it.
        if (_many is null && _one is null && listener is not null) _one = listener;
        else Editable().Add(listener!);
    }

    /// <summary>Removes the first occurrence of a listener; an absent one is ignored.</summary>
    public void RemoveListener(TListener listener)
    {
        if (_many is null)
        {
            if (_one is not null && Equals(_one, listener)) _one = null;
            return;
        }
        int i = _many.IndexOf(listener);
        if (i >= 0) Editable().RemoveAt(i);
    }

    /// <summary>Removes every listener, those wired by scene data included.</summary>
    public void RemoveAllListeners()
    {
        _one = null;
        if (_many is null || _many.Count == 0) return;
        if (_walks > 0 || _handedOut)
        {
            _many = new List<TListener>();
            _handedOut = false;
        }
        else _many.Clear();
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
    public int listenerCount => _many?.Count ?? (_one is null ? 0 : 1);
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
