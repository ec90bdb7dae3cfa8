using System.Numerics;

namespace Engine.UI;

/// <summary>A graphic under a screen point.</summary>
public readonly struct RaycastResult
{
    public readonly Graphic graphic;
    public readonly Canvas canvas;

    public RaycastResult(Graphic graphic, Canvas canvas)
    {
        this.graphic = graphic; this.canvas = canvas;
    }

    public GameObject gameObject => graphic.gameObject;
    public override string ToString() => graphic.ToString();
}

/// <summary>
/// Turns touches (and the mouse, when no touch is down) into presses, releases and clicks on the UI, and answers
/// whether a pointer is over the UI. Pointers are handled at the start of each frame, before Start and Update, by
/// the current event system (the one enabled last). A press goes to the nearest handler at or above the topmost
/// raycast-target graphic under it; a click needs the release over that same click handler.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Pointer id of the mouse.</summary>
    public const int MousePointerId = -1;

    static readonly List<EventSystem> _systems = new();
    static readonly List<RaycastResult> _hits = new();

    sealed class Press
    {
        public int id;
        public GameObject? downTarget;
        public GameObject? clickTarget;
        public readonly PointerEventData data = new();
        public bool free;
    }

    [NonSerialized] readonly List<Press> _presses = new();
    // Presses whose finger has lifted, handed out again for the next one: a tap allocates nothing.
    [NonSerialized] readonly Stack<Press> _freePresses = new();
    [NonSerialized] readonly Dictionary<int, Vector2> _lastPositions = new();
    [NonSerialized] Vector2? _lastMouse;
    [NonSerialized] bool _mouseMoved;
    [NonSerialized] Vector2? _hoverPosition;
    [NonSerialized] Selectable? _hovered;

    static EventSystem()
    {
        UISystem.Install();
        Runtime.AddResetHook(_systems.Clear);
    }

    /// <summary>The event system that handles pointers: the one enabled last that is still enabled.</summary>
    public static EventSystem? current => _systems.Count > 0 ? _systems[^1] : null;

    protected internal override void OnEnable()
    {
        _systems.Remove(this);
        _systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        _systems.Remove(this);
        foreach (var p in _presses)
        {
            Release(p, null, false);
            Free(p);
        }
        _presses.Clear();
        SetHovered(null);
    }

    /// <summary>Whether the mouse is over a raycast-target graphic of an active canvas.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(MousePointerId);

    /// <summary>
    /// Whether the pointer (a touch's finger id, or -1 for the mouse) is over a raycast-target graphic of an active canvas.
    /// A touch not down this frame is taken at its last known position; one never seen is over nothing.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        Vector2? pos = null;
        var touches = Input.touches;
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].fingerId == pointerId) { pos = touches[i].position; break; }
        if (pos is null && pointerId == MousePointerId) pos = Input.mousePosition;
        if (pos is null && _lastPositions.TryGetValue(pointerId, out var last)) pos = last;
        return pos is { } p && RaycastTop(p) is not null;
    }

    /// <summary>Every raycast-target graphic under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) => Raycast(screenPosition, results, false);

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public static Graphic? RaycastTop(Vector2 screenPosition)
    {
        Raycast(screenPosition, _hits, true);
        var g = _hits.Count > 0 ? _hits[0].graphic : null;
        _hits.Clear();
        return g;
    }

    static void Raycast(Vector2 p, List<RaycastResult> results, bool firstOnly)
    {
        results.Clear();
        UIWalker.Walk();
        var batches = UIWalker.batches;
        var nodes = UIWalker.nodes;
        var order = UIWalker.order;
        for (int oi = order.Count - 1; oi >= 0; oi--)
        {
            var b = batches[order[oi]];
            if (!b.pixelRect.Contains(p)) continue;
            for (int n = b.nodeStart + b.nodeCount - 1; n >= b.nodeStart; n--)
            {
                var node = nodes[n];
                var g = node.graphic;
                if (!g.raycastTarget || !node.blocksRaycasts || !Matrix3x2.Invert(node.toScreen, out var inv)) continue;
                var local = Vector2.Transform(p, inv);
                if (!g.rectTransform.rect.Contains(local)) continue;
                results.Add(new RaycastResult(g, b.canvas));
                if (firstOnly) return;
            }
        }
    }

    /// <summary>The nearest object at or above go with an enabled component of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            ref readonly var comps = ref t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour { isActiveAndEnabled: true }) return t.gameObject;
        }
        return null;
    }

    /// <summary>Handles this frame's pointers; the frame loop calls it on the current event system.</summary>
    internal void Process()
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            _lastPositions[t.fingerId] = t.position;
            Handle(t.fingerId, t.position, t.phase);
        }

        if (touches.Length == 0 && !HasTouchPress())
        {
            var m = Input.mousePosition;
            if (Input.GetMouseButtonDown(0)) Handle(MousePointerId, m, TouchPhase.Began);
            if (Input.GetMouseButtonUp(0)) Handle(MousePointerId, m, TouchPhase.Ended);
        }

        // Hover follows the first touch that is down, else the mouse once it has moved; a lifted finger hovers nothing.
        var mouse = Input.mousePosition;
        if (_lastMouse is { } lm && mouse != lm) _mouseMoved = true;
        _lastMouse = mouse;
        _hoverPosition = _mouseMoved ? mouse : null;
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) { _hoverPosition = touches[i].position; break; }
        var over = _hoverPosition is { } hp ? RaycastTop(hp) : null;
        var sel = GetEventHandler<Selectable>(over?.gameObject);
        SetHovered(sel?.GetComponent<Selectable>());

        var list = Selectable.enabledSelectables;
        for (int i = list.Count - 1; i >= 0; i--) if (i < list.Count) list[i].ApplyState();
    }

    bool HasTouchPress()
    {
        foreach (var p in _presses) if (p.id != MousePointerId) return true;
        return false;
    }

    void SetHovered(Selectable? s)
    {
        if (_hovered == s) return;
        if (_hovered.IsLive()) _hovered!.isPointerInside = false;
        _hovered = s;
        if (s is not null) s.isPointerInside = true;
    }

    void Handle(int id, Vector2 pos, TouchPhase phase)
    {
        Press? press = null;
        foreach (var p in _presses) if (p.id == id) { press = p; break; }
        switch (phase)
        {
            case TouchPhase.Began:
                if (press is not null)
                {
                    Release(press, pos, false);
                    _presses.Remove(press);
                    Free(press);
                }
                press = _freePresses.Count > 0 ? _freePresses.Pop() : new Press();
                press.free = false;
                press.id = id;
                _presses.Add(press);
                var hit = RaycastTop(pos)?.gameObject;
                press.downTarget = GetEventHandler<IPointerDownHandler>(hit);
                press.clickTarget = GetEventHandler<IPointerClickHandler>(hit);
                press.data.pointerId = id;
                press.data.position = press.data.pressPosition = pos;
                press.data.pointerPress = press.downTarget ?? press.clickTarget;
                if (press.downTarget is { } down) Send<IPointerDownHandler>(down, press.data, static (h, d) => h.OnPointerDown(d));
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (press is not null) press.data.position = pos;
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (press is null) break;
                _presses.Remove(press);
                Release(press, pos, phase == TouchPhase.Ended);
                Free(press);
                break;
        }
    }

    static void Release(Press press, Vector2? pos, bool allowClick)
    {
        if (pos is { } p) press.data.position = p;
        if (press.downTarget.IsLive()) Send<IPointerUpHandler>(press.downTarget!, press.data, static (h, d) => h.OnPointerUp(d));
        if (!allowClick || !press.clickTarget.IsLive() || pos is null) return;
        var hit = RaycastTop(pos.Value)?.gameObject;
        if (GetEventHandler<IPointerClickHandler>(hit) == press.clickTarget)
            Send<IPointerClickHandler>(press.clickTarget!, press.data, static (h, d) => h.OnPointerClick(d));
    }

    // A handler may switch the event system off in the middle of a release, which frees every press: free each once.
    void Free(Press press)
    {
        if (press.free) return;
        press.free = true;
        press.downTarget = press.clickTarget = null;
        press.data.pointerPress = null;
        _freePresses.Push(press);
    }

    static void Send<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        ref readonly var comps = ref go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour { isActiveAndEnabled: true }) continue;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in {comps[i].GetType().Name} on '{go.name}': {e.Message}\n{e.StackTrace}"); }
        }
    }
}
