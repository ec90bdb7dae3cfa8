using System.Numerics;

namespace Engine;

/// <summary>
/// Base of scene objects and components: a name, an identity, and the deferred destroy.
/// A destroyed object stays a valid C# reference; <see cref="LiveExtensions.IsLive"/> is the presence test.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;

    internal bool destroyed;
    internal bool destroyPending;

    // Between the start of its destroy and its end: it can no longer be activated or enabled.
    internal bool destroying;

    /// <summary>Unique per run; copies get new ids.</summary>
    public int instanceId { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The object's name, as log lines and lookups by name use it.</summary>
    public abstract string name { get; set; }

    /// <summary>Destroys the object (a scene object with its children and components) at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.QueueDestroy(obj, 0f);
    }

    /// <summary>Destroys the object after the given scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys at once, outside the frame's safe points; for teardown code and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.DestroyNow(obj);
    }

    /// <summary>
    /// Marks a root scene object (or the object of a component on one) to survive single scene loads.
    /// An object under a parent is not marked: a warning names it, and it lives and dies with its root.
    /// </summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.ThrowIfDestroyed();
        var go = obj as GameObject ?? ((Component)obj).gameObject;
        if (go.transformRef.parentRef is not null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects; '{go.name}' has a parent and was not marked.");
            return;
        }
        Scenes.MoveToDontDestroy(go);
    }

    /// <summary>Copies a scene object or template with its whole hierarchy, into the active scene at the root.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null);

    /// <summary>Copies under the given parent (local placement kept as in the original).</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Cloner.Instantiate(original, parent, null);

    /// <summary>Copies under parent; with worldPositionStays the copy keeps the original's world placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, worldPositionStays);

    /// <summary>Copies at a world position and rotation, optionally under a parent.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, (position, rotation));

    /// <summary>The first component of type T on an active object in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => Scenes.FindFirstActive<T>(includeInactive: false);

    /// <summary>The first component of type T in the loaded scenes, inactive objects included when asked.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive) where T : class => Scenes.FindFirstActive<T>(includeInactive);

    /// <summary>All components of type T on active objects in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => Scenes.FindAll<T>(includeInactive: false);

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Throws, naming the type and object, when this (or, for a component, its object) has been destroyed.</summary>
    internal void ThrowIfDestroyed(bool force = false)
    {
        if (force || destroyed || (this is Component c && c.gameObjectRef is { destroyed: true }))
            throw new InvalidOperationException($"The {GetType().Name} '{name}' has been destroyed but is still being used. Test it with IsLive() before use.");
    }
}

/// <summary>The live test for scene objects and components.</summary>
public static class LiveExtensions
{
    /// <summary>True when the reference is set and its object has not been destroyed (a component counts as destroyed with its object).</summary>
    public static bool IsLive(this EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return false;
        if (obj is Component c) return !c.gameObjectRef.destroyed;
        return true;
    }
}
