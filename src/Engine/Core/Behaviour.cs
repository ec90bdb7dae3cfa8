using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the engine's lifecycle calls. Override only what you need.
/// <para>Lifecycle, in order:</para>
/// <list type="bullet">
/// <item><c>Awake</c> — once, when the component comes into being on an active object (inside AddComponent or Instantiate), else when its object first becomes active; enabled or not.
/// When a hierarchy becomes active, every object in it is active before the first Awake runs.</item>
/// <item><c>OnEnable</c> — right after Awake and whenever the component becomes enabled and active in the hierarchy.</item>
/// <item><c>Start</c> — once, at the start of the first frame in which the component is enabled and active, before its first Update.</item>
/// <item>Each frame: platform events, <c>Start</c>, physics steps (<c>FixedUpdate</c>), <c>Update</c>, routines waiting a frame or a time, tweens,
/// <c>LateUpdate</c>, 3D and UI drawing, <c>OnGUI</c>, end-of-frame routines, deferred destroys, scene loads.</item>
/// <item><c>OnDisable</c> — when disabled, deactivated or destroyed while enabled.</item>
/// <item><c>OnDestroy</c> — once, at the end of the frame in which Destroy was called (only if Awake ran); a Destroy called from an OnDestroy
/// takes effect in the same frame. Once its destroy has begun, an object or behaviour cannot be activated or enabled again.</item>
/// <item><c>OnApplicationPause(bool)</c>, <c>OnApplicationFocus(bool)</c>, <c>OnApplicationQuit</c> — reach every behaviour whose Awake ran, enabled or not.</item>
/// </list>
/// An exception in a lifecycle call is logged with the type and object and the frame goes on.
/// Routines started here end when the object is deactivated or destroyed (not when only the behaviour is disabled).
/// Using a destroyed component or object (its gameObject, transform, lookups, SetActive, enabled, routines) throws, naming the type.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal int registryIndex = -1;
    // The last routine of this behaviour that ended, kept so starting its enumerator again needs no new handle.
    internal Coroutine? retiredRoutine;
    // Routines of this behaviour in the running list, so stopping all of them costs nothing when there are none.
    internal int listedRoutines;

    /// <summary>Marks the component as a behaviour for the lifecycle.</summary>
    protected Behaviour() => isBehaviour = true;

    /// <summary>Whether the per-frame calls reach this behaviour; setting it sends OnEnable or OnDisable when that changes what runs.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            ThrowIfDestroyed();
            if (_enabled == value) return;
            _enabled = value;
            if (!destroyed) Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && !destroying && gameObjectRef.activeInHierarchy;

    /// <summary>Once, when the component first exists on an active object; before OnEnable.</summary>
    protected internal virtual void Awake() { }
    /// <summary>When the behaviour becomes enabled and active in the hierarchy.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first Update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame, after physics steps and before routines resume.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every physics step; zero or more times a frame.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Every frame, after routines and tweens, before drawing.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Every frame, in the immediate-GUI pass.</summary>
    protected internal virtual void OnGUI() { }
    /// <summary>When the behaviour stops being enabled and active (also before OnDestroy).</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, when the object or component is destroyed, if Awake ran.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>When the application is paused (minimised) or resumed.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>When the window gains or loses focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>Once, when the application quits, before every object is destroyed.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine and runs it at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!this.IsLive()) throw new InvalidOperationException($"Cannot start a routine on the destroyed {GetType().Name} '{SafeName()}'.");
        if (!gameObjectRef.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{name}' is inactive! ({GetType().Name})");
            return Coroutine.Finished(this);
        }
        return Coroutines.Start(this, routine);
    }

    /// <summary>Stops a routine this behaviour started; a finished or foreign handle is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == this) Coroutines.Stop(routine);
    }

    /// <summary>Stops the routine this behaviour runs from the given enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) Coroutines.Stop(this, routine);
    }

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls the named method after the given scaled seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        StartCoroutine(InvokeRoutine(() => m.Invoke(this, null), delay));
    }

    static IEnumerator InvokeRoutine(Action a, float delay)
    {
        yield return new WaitForSeconds(delay);
        a();
    }

    string SafeName() => gameObjectRef?.name ?? "?";
}
