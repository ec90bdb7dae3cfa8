namespace Engine;

/// <summary>A part attached to a scene object. Components come into being only through AddComponent or Instantiate.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    // Set by Behaviour: the lifecycle walks components on every activation and a flag is cheaper than a type test.
    internal bool isBehaviour;

    internal GameObject gameObjectRef => _gameObject!;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>The scene object this is attached to; throws once the component has been destroyed.</summary>
    public GameObject gameObject
    {
        get
        {
            var go = _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
            if (destroyed || go.destroyed) ThrowIfDestroyed(force: true);
            return go;
        }
    }

    // The destroyed test of hot paths, without the type test of the general one.
    internal void ThrowIfGone()
    {
        if (destroyed || _gameObject is { destroyed: true }) ThrowIfDestroyed(force: true);
    }

    /// <summary>The object's transform; throws once destroyed.</summary>
    public Transform transform => gameObject.transformRef;

    /// <summary>The scene object's name; readable after destroy so messages can name it.</summary>
    public override string name { get => _gameObject?.name ?? ""; set => gameObject.name = value; }
    /// <summary>The object's tag.</summary>
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>The object's first live component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    /// <summary>The object's first live component of the type, or null.</summary>
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    /// <summary>The object's first live component of type T, if it has one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    /// <summary>Every live component of type T on the object, in order.</summary>
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    /// <summary>First T on the object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every T on the object and its descendants (depth first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>First T on the object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    /// <summary>Whether the object carries the tag.</summary>
    public bool CompareTag(string t) => gameObject.CompareTag(t);
}
