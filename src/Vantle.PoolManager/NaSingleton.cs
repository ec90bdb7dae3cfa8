using Engine;

namespace Vantle.PoolManager;

/// <summary>
/// The pool library's own scene-singleton base. The creation step registers the component, or, when a live T is
/// already registered, logs an error and destroys its own object. <see cref="Instance"/> finds an active T in the
/// loaded scenes or creates one; after the quit step it logs and yields null. No lock: main thread only.
/// </summary>
public abstract class NaSingleton<T> : Behaviour where T : NaSingleton<T>
{
    static bool _isApplicationQuit;
    static T? _instance;

    static NaSingleton() => Runtime.AddResetHook(static () =>
    {
        _isApplicationQuit = false;
        _instance = null;
    });

    /// <summary>Whether the instance's object becomes a root object that survives scene changes.</summary>
    public virtual bool _dontDestoryOnLoad => false;

    /// <summary>The registered T while live, else the first active T in the loaded scenes, else a new one; null (with a log line) after the quit step.</summary>
    public static T? Instance
    {
        get
        {
            if (!_instance.IsLive())
            {
                if (_isApplicationQuit)
                {
                    Log.Info("Singleton isApplicationQuit");
                    return null;
                }
                _instance = EngineObject.FindObjectOfType<T>();
                if (_instance is null)
                {
                    var go = new GameObject(typeof(T).Name + " (Singleton)");
                    _instance = (T)go.AddComponent(typeof(T));
                }
            }
            return _instance;
        }
    }

    /// <summary>True when a registered instance is live; ignores the quit flag, never searches or creates.</summary>
    public static bool CheckInstance() => _instance.IsLive();

    /// <summary>Registers this component, or destroys its object when another T is already live. Overrides call this first.</summary>
    protected override void Awake()
    {
        if (_instance.IsLive())
        {
            Log.Error("Already " + typeof(T).Name + " Singleton. Destroy " + gameObject.name + ".");
            Destroy(gameObject);
            return;
        }
        _instance = (T)this;
        if (_dontDestoryOnLoad)
        {
            transform.SetParent(null);
            DontDestroyOnLoad(gameObject);
        }
    }

    /// <summary>Sets the quit flag and forgets the instance. Overrides call this first.</summary>
    protected override void OnApplicationQuit()
    {
        _isApplicationQuit = true;
        _instance = null;
    }
}
