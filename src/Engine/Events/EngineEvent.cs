namespace Engine;

/// <summary>Listener list shared by the event classes: add, remove, remove all, invoke; a safe copy is walked.</summary>
public abstract class EngineEventBase
{
    int _persistent;

    /// <summary>Listeners wired by scene data (counted apart from those added at run time).</summary>
    public int GetPersistentEventCount() => _persistent;

    protected void CountPersistent() => _persistent++;
}

/// <summary>An event with no argument.</summary>
public class EngineEvent : EngineEventBase
{
    List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners = new List<Action>(_listeners) { a };
    public void RemoveListener(Action a) { var l = new List<Action>(_listeners); l.Remove(a); _listeners = l; }
    public void RemoveAllListeners() => _listeners = new List<Action>();

    /// <summary>Adds a listener as scene data would.</summary>
    public void AddPersistentListener(Action a) { AddListener(a); CountPersistent(); }

    public int listenerCount => _listeners.Count;

    public void Invoke()
    {
        var l = _listeners;
        for (int i = 0; i < l.Count; i++) l[i]();
    }
}

/// <summary>An event with one argument.</summary>
public class EngineEvent<T> : EngineEventBase
{
    List<Action<T>> _listeners = new();

    public void AddListener(Action<T> a) => _listeners = new List<Action<T>>(_listeners) { a };
    public void RemoveListener(Action<T> a) { var l = new List<Action<T>>(_listeners); l.Remove(a); _listeners = l; }
    public void RemoveAllListeners() => _listeners = new List<Action<T>>();
    public void AddPersistentListener(Action<T> a) { AddListener(a); CountPersistent(); }

    public int listenerCount => _listeners.Count;

    public void Invoke(T arg)
    {
        var l = _listeners;
        for (int i = 0; i < l.Count; i++) l[i](arg);
    }
}

/// <summary>An event with two arguments.</summary>
public class EngineEvent<T1, T2> : EngineEventBase
{
    List<Action<T1, T2>> _listeners = new();

    public void AddListener(Action<T1, T2> a) => _listeners = new List<Action<T1, T2>>(_listeners) { a };
    public void RemoveListener(Action<T1, T2> a) { var l = new List<Action<T1, T2>>(_listeners); l.Remove(a); _listeners = l; }
    public void RemoveAllListeners() => _listeners = new List<Action<T1, T2>>();
    public void AddPersistentListener(Action<T1, T2> a) { AddListener(a); CountPersistent(); }

    public int listenerCount => _listeners.Count;

    public void Invoke(T1 a, T2 b)
    {
        var l = _listeners;
        for (int i = 0; i < l.Count; i++) l[i](a, b);
    }
}
