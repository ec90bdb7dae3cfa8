namespace Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform in the parent/child tree, and components.
/// New objects are created in the active scene at the root; templates are held outside every scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    string _name;
    internal ComponentList components;
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyCached;
    internal Scene? sceneRef;
    internal bool isTemplate;

    int _layer;

    /// <summary>The object's name; null is stored as empty.</summary>
    public override string name { get => _name; set => _name = value ?? ""; }
    /// <summary>A label for lookups by tag (the main camera carries "MainCamera").</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31 into <see cref="LayerMask"/>'s table.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= LayerMask.LayerCount)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A layer of '{name}' must be in 0..{LayerMask.LayerCount - 1}.");
            _layer = value;
        }
    }

    internal readonly Transform transformRef;

    /// <summary>The object's transform; throws once the object has been destroyed.</summary>
    public Transform transform
    {
        get
        {
            if (destroyed) ThrowIfDestroyed();
            return transformRef;
        }
    }

    /// <summary>Creates an active object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, false, null) { }

    /// <summary>Creates an active object with the given components added in order.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, false, null)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, bool template, Transform? useTransform, int componentCapacity = 4)
    {
        components = new(componentCapacity);
        _name = name;
        isTemplate = template;
        transformRef = useTransform ?? new Transform();
        transformRef.Attach(this);
        components.Add(transformRef);
        if (!template)
        {
            sceneRef = Scenes.sceneForNewObjects;
            sceneRef.AddRoot(this);
            activeInHierarchyCached = true;
        }
    }

    /// <summary>Creates an object template: a scene object outside every scene, never updated, copied by Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(name, true, null);

    /// <summary>Creates a template object whose transform is a RectTransform (UI templates).</summary>
    public static GameObject CreateTemplate(string name, bool rectTransform) => new(name, true, rectTransform ? new RectTransform() : null);

    /// <summary>Creates a UI object (with a RectTransform) in the active scene.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, false, new RectTransform());
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>The object's own active flag, whatever its parents'.</summary>
    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and all its ancestors, and in a scene.</summary>
    public bool activeInHierarchy => activeInHierarchyCached;

    /// <summary>True for templates and every object under one.</summary>
    public bool isTemplateObject => transformRef.root.gameObjectRef.isTemplate;

    /// <summary>The scene holding the object's root; <see cref="Scene.none"/> for templates and destroyed objects.</summary>
    public Scene scene => destroyed ? Scene.none : transformRef.root.gameObjectRef.sceneRef ?? Scene.none;

    /// <summary>Sets the own active flag; Awake, OnEnable and OnDisable follow for the whole subtree when that changes it.</summary>
    public void SetActive(bool value)
    {
        if (destroyed) ThrowIfDestroyed();
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        Lifecycle.RefreshActive(this);
    }

    /// <summary>Whether the object carries the tag.</summary>
    public bool CompareTag(string t) => tag == t;

    /// <summary>Adds a component; on an active object its Awake and OnEnable run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a concrete type; on an active object its Awake and OnEnable run before this returns.</summary>
    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new InvalidOperationException($"{name} already has a transform; a {type.Name} cannot be added.");
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        Lifecycle.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first live component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>The first live component of the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    /// <summary>The first live component of type T, if there is one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every live component of type T, in order.</summary>
    public T[] GetComponents<T>() where T : class
    {
        ThrowIfDestroyed();
        var list = Gathered<T>.Take();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return Gathered<T>.ToArray(list);
    }

    /// <summary>First T on this object or its descendants (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        if (!includeInactive && !activeInHierarchy && !isTemplateObject) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transformRef.childList)
        {
            if (!includeInactive && !child.gameObjectRef.activeSelf) continue;
            var found = child.gameObjectRef.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants (depth first); inactive objects only when asked.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        var list = Gathered<T>.Take();
        CollectInChildren(list, includeInactive, true);
        return Gathered<T>.ToArray(list);
    }

    // The lookups that hand out an array gather into a list kept per thread and type, so only the array they return
    // is made (scene builds and pooled effects ask for their parts at every copy). Gathering calls no game code.
    static class Gathered<T>
    {
        [ThreadStatic] static List<T>? _list;

        public static List<T> Take()
        {
            var list = _list ?? [];
            _list = null;
            return list;
        }

        public static T[] ToArray(List<T> list)
        {
            var array = list.ToArray();
            list.Clear();
            // A huge gathering is not kept.
            if (list.Capacity <= 1024) _list = list;
            return array;
        }
    }

    /// <summary>Fills results with every T on this object and its descendants, without a new array.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ThrowIfDestroyed();
        results.Clear();
        CollectInChildren(results, includeInactive, true);
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive, bool isStart) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        if (isStart && !includeInactive && !activeInHierarchy && !isTemplateObject) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transformRef.childList) child.gameObjectRef.CollectInChildren(list, includeInactive, false);
    }

    /// <summary>First T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        bool template = isTemplateObject;
        for (var t = transformRef; t is not null; t = t.parentRef)
        {
            var go = t.gameObjectRef;
            if (!includeInactive && !template && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every T on this object and its ancestors, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        bool template = isTemplateObject;
        var list = Gathered<T>.Take();
        for (var t = transformRef; t is not null; t = t.parentRef)
        {
            var go = t.gameObjectRef;
            if (!includeInactive && !template && !go.activeInHierarchy) continue;
            foreach (var c in go.components) if (c is T x && !c.destroyed) list.Add(x);
        }
        return Gathered<T>.ToArray(list);
    }

    /// <summary>First active object with the tag in the loaded scenes.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        var visitor = new Named { value = tag, byTag = true };
        Scenes.Walk(ref visitor, includeInactive: false);
        return visitor.found;
    }

    /// <summary>First active object with the name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        var visitor = new Named { value = name, byTag = false };
        Scenes.Walk(ref visitor, includeInactive: false);
        return visitor.found;
    }

    struct Named : Scenes.IObjectVisitor
    {
        public string value;
        public bool byTag;
        public GameObject? found;

        public bool Visit(GameObject go)
        {
            if ((byTag ? go.tag : go.name) != value) return false;
            found = go;
            return true;
        }
    }

    /// <summary>Calls the named method on every behaviour of the object that has one, passing arg when it takes a parameter.</summary>
    public void SendMessage(string methodName, object? arg = null)
    {
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour b || c.destroyed) continue;
            var m = c.GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
            if (m is null) continue;
            var ps = m.GetParameters();
            m.Invoke(b, ps.Length == 0 ? null : [arg]);
        }
    }
}
