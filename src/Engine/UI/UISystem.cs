using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI's frame work: canvases are fitted to the screen at the start of each frame and again before drawing, and the
/// current event system handles pointers at the start of the frame (before Start and Update).
/// </summary>
internal static class UISystem
{
    static readonly Registry<Canvas> _canvases = new(static (c, slot) => c.registrySlot = slot);
    static int _sequence;
    static bool _installed;

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    internal static Registry<Canvas> canvases => _canvases;

    internal static void Install()
    {
        if (_installed) return;
        _installed = true;
        Runtime.AddSystem(FramePhase.EarlyUpdate, EarlyUpdate);
        Runtime.AddSystem(FramePhase.PreRender, RefreshCanvases);
        Runtime.AddResetHook(() =>
        {
            _canvases.Clear();
            _sequence = 0;
        });
    }

    internal static void Register(Canvas c)
    {
        if (_canvases.Contains(c, c.registrySlot)) return;
        c.enableSequence = ++_sequence;
        _canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => _canvases.Remove(c, c.registrySlot);

    static void EarlyUpdate()
    {
        RefreshCanvases();
        EventSystem.current?.Process();
    }

    internal static void RefreshCanvases()
    {
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].Refresh();
    }
}

/// <summary>
/// Walks the canvases into batches of graphics in drawing order. A batch is a root canvas or a nested canvas that
/// overrides sorting; its graphics come in hierarchy order (parents before children, siblings in order). Positions map
/// from each graphic's rectangle to screen pixels through its batch's root canvas. Buffers are reused between walks.
/// </summary>
internal static class UIWalker
{
    internal struct Batch
    {
        public Canvas canvas;
        public Canvas root;
        public bool overlay;
        public Camera? camera;
        public Rect pixelRect;
        public float scaleFactor;
        public int nodeStart, nodeCount;
        public int sequence;
    }

    internal struct Node
    {
        public Graphic graphic;
        public Matrix3x2 toScreen;
        public float groupAlpha;
        public bool blocksRaycasts;
    }

    struct Pending
    {
        public Canvas canvas;
        public Canvas root;
        public Matrix4x4 toRoot;
        public float alpha;
        public bool blocks;
    }

    static readonly List<Batch> _batches = new();
    static readonly List<Node> _nodes = new();
    static readonly List<int> _order = new();
    static readonly List<Pending> _pending = new();

    internal static List<Batch> batches => _batches;
    internal static List<Node> nodes => _nodes;

    /// <summary>Indices into <see cref="batches"/>, bottom first.</summary>
    internal static List<int> order => _order;

    internal static void Walk()
    {
        _batches.Clear(); _nodes.Clear(); _order.Clear(); _pending.Clear();
        var canvases = UISystem.canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || c.gameObject.transform is not RectTransform || !c.isRootCanvas) continue;
            c.Refresh();
            WalkBatch(c, c, Matrix4x4.Identity, 1f, true);
            // Nested canvases that sort on their own were set aside; each becomes a batch (and may set aside more).
            for (int p = 0; p < _pending.Count; p++)
            {
                var pd = _pending[p];
                WalkBatch(pd.canvas, pd.root, pd.toRoot, pd.alpha, pd.blocks);
            }
            _pending.Clear();
        }
        for (int i = 0; i < _batches.Count; i++) _order.Add(i);
        // Insertion sort: stable, no allocation, and there are few canvases.
        for (int i = 1; i < _order.Count; i++)
        {
            int x = _order[i], j = i - 1;
            while (j >= 0 && Compare(_batches[_order[j]], _batches[x]) > 0) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = x;
        }
    }

    /// <summary>Drawing order: camera canvases (by camera depth, sorting order, farther first) under overlays (by sorting order).</summary>
    static int Compare(in Batch a, in Batch b)
    {
        if (a.overlay != b.overlay) return a.overlay ? 1 : -1;
        if (!a.overlay)
        {
            int d = a.camera!.depth.CompareTo(b.camera!.depth);
            if (d != 0) return d;
        }
        int s = a.canvas.sortingOrder.CompareTo(b.canvas.sortingOrder);
        if (s != 0) return s;
        if (!a.overlay)
        {
            int pd = b.root.planeDistance.CompareTo(a.root.planeDistance);
            if (pd != 0) return pd;
        }
        return a.sequence.CompareTo(b.sequence);
    }

    static void WalkBatch(Canvas canvas, Canvas root, Matrix4x4 toRoot, float alpha, bool blocks)
    {
        bool overlay = root.effectiveRenderMode == RenderMode.ScreenSpaceOverlay;
        var px = root.pixelRect;
        float sf = root.scaleFactor;
        var rootRect = ((RectTransform)root.gameObject.transform).rect;
        // Canvas space (the root's rectangle about its pivot) to screen pixels.
        var canvasToScreen = new Matrix3x2(sf, 0, 0, sf, px.x - rootRect.x * sf, px.y - rootRect.y * sf);
        var b = new Batch
        {
            canvas = canvas,
            root = root,
            overlay = overlay,
            camera = overlay ? null : root.worldCamera,
            pixelRect = px,
            scaleFactor = sf,
            nodeStart = _nodes.Count,
            sequence = _batches.Count,
        };
        Visit(canvas.gameObject.transform, toRoot, canvasToScreen, alpha, blocks, root, true);
        b.nodeCount = _nodes.Count - b.nodeStart;
        _batches.Add(b);
    }

    static void Visit(Transform t, Matrix4x4 toRoot, Matrix3x2 canvasToScreen, float alpha, bool blocks, Canvas root, bool batchRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        if (!batchRoot && go.GetComponent<Canvas>() is { } nested)
        {
            if (!nested.enabled) return;
            if (nested.overrideSorting)
            {
                _pending.Add(new Pending { canvas = nested, root = root, toRoot = toRoot, alpha = alpha, blocks = blocks });
                return;
            }
        }
        if (go.GetComponent<CanvasGroup>() is { enabled: true } group)
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }
        if (t is RectTransform && go.GetComponent<Graphic>() is { enabled: true } g)
        {
            // Flat mapping: x and y of the rectangle's plane; depth and tilts out of the plane are not drawn in perspective.
            var m = new Matrix3x2(toRoot.M11, toRoot.M12, toRoot.M21, toRoot.M22, toRoot.M41, toRoot.M42) * canvasToScreen;
            _nodes.Add(new Node { graphic = g, toScreen = m, groupAlpha = alpha, blocksRaycasts = blocks });
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var local = Matrix4x4.CreateScale(c.localScale) * Matrix4x4.CreateFromQuaternion(c.localRotation) * Matrix4x4.CreateTranslation(c.localPosition);
            Visit(c, local * toRoot, canvasToScreen, alpha, blocks, root, false);
        }
    }
}
