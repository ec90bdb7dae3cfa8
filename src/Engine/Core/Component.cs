namespace Engine;

/// <summary>A part attached to a scene object. Components come into being only through AddComponent or Instantiate.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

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

    public Transform transform => gameObject.transformRef;

    /// <summary>The scene object's name; readable after destroy so messages can name it.</summary>
    public override string name { get => _gameObject?.name ?? ""; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.CompareTag(t);
}
