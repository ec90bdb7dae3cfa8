using Engine;

namespace Vantle.Utility;

/// <summary>
/// Base of the framework's scene singletons: one registered component per T, reached through <see cref="Instance"/>,
/// which finds an active T in the loaded scenes or creates one on a new object. The creation step does not register,
/// so duplicates are tolerated; the first registered one serves while it is live. Once a T has received the quit
/// step, <see cref="Instance"/> yields null for the rest of the run.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    static bool _appIsClosing;
    // Monitor is re-entrant: T's creation step runs while the lock is held and may ask for Instance itself.
    static readonly object _instanceLock = new();
    static T? _instance;

    static Singleton() => Runtime.AddResetHook(static () =>
    {
        lock (_instanceLock)
        {
            _appIsClosing = false;
            _instance = null;
        }
    });

    /// <summary>Whether the instance's object survives scene changes.</summary>
    public virtual bool IsDontDestroyOnLoad => true;

    /// <summary>The one T: the registered one while live, else the first active T in the loaded scenes, else a new one; null once quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (_appIsClosing) return null;
            lock (_instanceLock)
            {
                if (!_instance.IsLive())
                    _instance = EngineObject.FindObjectOfType<T>();
                if (_instance is null)
                {
                    var go = new GameObject((typeof(T).FullName ?? typeof(T).Name) + " (Singleton)");
                    _instance = (T)go.AddComponent(typeof(T));
                }
                return _instance;
            }
        }
    }

    /// <summary>True when a registered instance is live and the application is not quitting; never searches or creates.</summary>
    public static bool CheckInstance => !_appIsClosing && _instance.IsLive();

    /// <summary>Marks the object to survive scene changes when <see cref="IsDontDestroyOnLoad"/> says so. Overrides call this first.</summary>
    protected override void Awake()
    {
        if (IsDontDestroyOnLoad) DontDestroyOnLoad(gameObject);
    }

    /// <summary>Sets the quit flag; the registered instance stays. Overrides call this first.</summary>
    protected override void OnApplicationQuit() => _appIsClosing = true;
}
