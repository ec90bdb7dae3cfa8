/*
 * Records the elements of a pass as a flat list of entries linked by index, answers each with a
 * rectangle at once, and solves the list when the pass ends. BeginPass comes first; an element
 * then goes through Alloc, Place and Advance, while the stack in _frames tracks the open
 * containers. EndPass closes what is left, runs SolveRoot on the recorded roots and swaps _cur
 * with _prev, where Matches finds the results in the next pass. The first element that fails to
 * match turns reuse off for the rest of its pass.
 */
using System.Numerics;

namespace Engine.Gui;

/// <summary>A size rule for a layout element: fixed, least or most width or height, or whether it stretches.</summary>
public sealed class GUILayoutOption
{
    internal enum Kind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }

    internal readonly Kind kind;
    /// <summary>
    /// Pixels for the size kinds; for the two Expand kinds, nonzero means true.
    /// </summary>
    internal readonly float value;

    internal GUILayoutOption(Kind kind, float value)
    {
        this.kind = kind; this.value = value;
    }
}

/// <summary>
/// The automatic layout behind <see cref="GUILayout"/>. Each pass records its elements in order (areas, groups,
/// controls, spaces, scroll views) and, when the pass ends, solves the whole tree: least and natural sizes from styles
/// and content, options, margins (adjacent margins collapse to the larger), padding of group styles, extra room shared
/// by stretching elements, word-wrapped heights at the final width, scroll views sized from their content.
/// Controls are placed at the rectangles solved in the previous pass for the same element (same place in the order,
/// same kind and parent), so a layout that changes shape or content is exact one pass later. Until then (and in the
/// first pass) elements are placed as they come: at their natural size one after another, stretching across a vertical
/// group's width. OnGUI callers that lay out without an area share one screen-sized vertical layout.
/// </summary>
public static class GUILayoutUtility
{
    /// <summary>
    /// A ScrollView has a single child, a vertical Group that holds its content. A Root has no
    /// parent, and its size is given rather than calculated.
    /// </summary>
    internal enum EntryKind { Leaf, Space, Flexible, Group, ScrollView, Root }

    /// <summary>
    /// One recorded element and its links in the tree. The links are indexes into the list that
    /// holds the entry, with -1 for none, so they stay valid when the two lists are swapped.
    /// </summary>
    internal sealed class Entry
    {
        public EntryKind kind;
        public bool vertical;
        public int parent, firstChild, lastChild, next;
        /// <summary>
        /// The min fields hold the least size and the max fields the natural size, not an upper
        /// limit. The limit for stretching is in capW and capH.
        /// </summary>
        public float minW, maxW, minH, maxH, capW, capH;
        public bool stretchW, stretchH, fixedW, fixedH;
        /// <summary>
        /// Margins lie outside rect and collapse with those of a neighbour; padding lies inside it.
        /// </summary>
        public float ml, mr, mt, mb, pl, pr, pt, pb;
        /// <summary>
        /// NaN marks an option that was not given, which leaves 0 free as a real value.
        /// </summary>
        public float optW, optH, optMinW, optMaxW, optMinH, optMaxH;
        public bool? optExpandW, optExpandH;
        public GUIStyle? style;
        /// <summary>
        /// Filled with the caller's text and image, because wrapped heights are measured again in
        /// EndPass, long after the call that brought them.
        /// </summary>
        public readonly GUIContent content = new();
        public bool wrap;
        public Rect rect;
        public Vector2 contentSize;
        /// <summary>
        /// The first two record which bars the solver found necessary, and Place carries them into
        /// the next pass; the other two are the caller's request.
        /// </summary>
        public bool vbar, hbar, alwaysV, alwaysH;
        public float sbw, sbh;

        /// <summary>
        /// Entries are reused in later passes, so a field added to the class must be reset here
        /// too, or it keeps the value of whatever element last used the slot.
        /// </summary>
        public void Clear()
        {
            kind = EntryKind.Leaf; vertical = false;
            parent = firstChild = lastChild = next = -1;
            minW = maxW = minH = maxH = 0; capW = capH = float.PositiveInfinity;
            stretchW = stretchH = fixedW = fixedH = false;
            ml = mr = mt = mb = pl = pr = pt = pb = 0;
            optW = optH = optMinW = optMaxW = optMinH = optMaxH = float.NaN;
            optExpandW = optExpandH = null;
            style = null; content.text = ""; content.image = null; wrap = false;
            rect = default; contentSize = default;
            vbar = hbar = alwaysV = alwaysH = false; sbw = sbh = 0;
        }
    }

    /// <summary>
    /// The running state of an open container while its children are recorded. The container's
    /// sizes and links stay in its entry.
    /// </summary>
    sealed class Frame
    {
        public int entry;
        public bool vertical;
        public Rect rect;
        /// <summary>
        /// The cursor is the far edge of the last child along the direction, without its trailing
        /// margin. That margin waits in lastMargin to be collapsed with the next one, and extent is
        /// the farthest edge across, margin included.
        /// </summary>
        public float cursor, lastMargin, extent;
        public bool any, cached, pushedGroup, implicitRoot;
        public int backgroundSlot = -1;
        public EntryKind kind;
    }

    /// <summary>
    /// The lists keep spare entries beyond their counts for reuse, so _count and _prevCount, not
    /// the list lengths, tell how many are valid.
    /// </summary>
    static List<Entry> _cur = new(), _prev = new();
    static int _count, _prevCount;
    /// <summary>
    /// Stays true while the elements of this pass match the previous one; after the first miss the
    /// old rectangles no longer fit together.
    /// </summary>
    static bool _cacheOk;
    static readonly List<Frame> _frames = new();
    static readonly Stack<Frame> _framePool = new();
    static Rect _lastRect;

    /// <summary>
    /// Drops the solved layout as well, so the next pass places its elements as they come.
    /// </summary>
    internal static void ResetAll()
    {
        _cur.Clear(); _prev.Clear();
        _count = _prevCount = 0;
        _frames.Clear();
        _lastRect = default;
    }

    internal static void BeginPass()
    {
        _count = 0;
        _cacheOk = true;
        // Frames are still here only if the last pass did not reach the end of EndPass; they go
        // back to the pool without being closed.
        foreach (var f in _frames) _framePool.Push(f);
        _frames.Clear();
        _lastRect = default;
    }

    /// <summary>Closes what is still open and solves the recorded layout for the next pass; true when something was left open.</summary>
    internal static bool EndPass()
    {
        bool mismatched = false;
        while (_frames.Count > 0)
        {
            // Innermost first, so that scroll views and GUI groups are undone in the reverse order
            // of their opening.
            var f = _frames[^1];
            // The screen-sized layout has no End call, so finding it open is normal and does not
            // count as a mismatch.
            if (!f.implicitRoot) mismatched = true;
            if (f.kind == EntryKind.ScrollView) GUI.EndScrollView();
            if (f.pushedGroup) GuiState.PopGroup();
            _framePool.Push(f);
            _frames.RemoveAt(_frames.Count - 1);
        }
        // Areas are roots without a parent, even when begun inside another layout, so this loop
        // reaches each tree once. It must run before the swap, as the solver follows links through
        // _cur.
        for (int i = 0; i < _count; i++)
            if (_cur[i].kind == EntryKind.Root) SolveRoot(_cur[i]);
        (_prev, _cur) = (_cur, _prev);
        _prevCount = _count;
        _count = 0;
        return mismatched;
    }

    // ---------------- recording ----------------

    static Entry Alloc(EntryKind kind, GUIStyle? style, GUILayoutOption[]? options, out int index, bool root = false)
    {
        Entry e;
        // Takes a spare entry from an earlier pass when there is one; the list grows only when a
        // pass records more elements than it has room for.
        if (_count < _cur.Count) e = _cur[_count];
        else _cur.Add(e = new Entry());
        e.Clear();
        index = _count++;
        e.kind = kind;
        e.style = style;
        if (style is not null)
        {
            e.ml = style.margin.left; e.mr = style.margin.right; e.mt = style.margin.top; e.mb = style.margin.bottom;
            e.stretchW = style.stretchWidth; e.stretchH = style.stretchHeight;
        }
        // When an option is given twice the later one wins, and null options are skipped.
        if (options is not null)
            foreach (var o in options)
            {
                if (o is null) continue;
                switch (o.kind)
                {
                    case GUILayoutOption.Kind.Width: e.optW = o.value; break;
                    case GUILayoutOption.Kind.Height: e.optH = o.value; break;
                    case GUILayoutOption.Kind.MinWidth: e.optMinW = o.value; break;
                    case GUILayoutOption.Kind.MaxWidth: e.optMaxW = o.value; break;
                    case GUILayoutOption.Kind.MinHeight: e.optMinH = o.value; break;
                    case GUILayoutOption.Kind.MaxHeight: e.optMaxH = o.value; break;
                    case GUILayoutOption.Kind.ExpandWidth: e.optExpandW = o.value != 0; break;
                    case GUILayoutOption.Kind.ExpandHeight: e.optExpandH = o.value != 0; break;
                }
            }
        // Appends the entry to the innermost open container's chain of children. A root is left
        // out of it, so an area takes up no room in the layout around it.
        if (!root && _frames.Count > 0)
        {
            int parent = _frames[^1].entry;
            e.parent = parent;
            var p = _cur[parent];
            if (p.lastChild < 0) p.firstChild = index; else _cur[p.lastChild].next = index;
            p.lastChild = index;
        }
        return e;
    }

    /// <summary>
    /// Applies style and options in a fixed order, later ones winning: the style's fixed width,
    /// Width, MinWidth, MaxWidth, ExpandWidth. Groups and scroll views run through this twice, when
    /// recorded and again in CalcWidth, because summing the children overwrites minW and maxW.
    /// </summary>
    static void ApplyWidthRules(Entry e)
    {
        if (e.style is { fixedWidth: > 0 } s && float.IsNaN(e.optW)) { e.minW = e.maxW = s.fixedWidth; e.fixedW = true; e.stretchW = false; }
        if (!float.IsNaN(e.optW)) { e.minW = e.maxW = e.optW; e.fixedW = true; e.stretchW = false; }
        if (!float.IsNaN(e.optMinW)) { e.minW = MathF.Max(e.minW, e.optMinW); e.maxW = MathF.Max(e.maxW, e.minW); }
        // The least width is pulled down too, so minW stays at or below maxW: 100 and 120 with a
        // limit of 80 become 80 and 80.
        if (!float.IsNaN(e.optMaxW)) { e.maxW = MathF.Min(e.maxW, e.optMaxW); e.minW = MathF.Min(e.minW, e.maxW); e.capW = e.optMaxW; }
        if (e.optExpandW is { } x) e.stretchW = x;
        // A fixed width is its own limit, so asking such an element to expand can't make it wider.
        if (e.fixedW) e.capW = e.maxW;
    }

    /// <summary>
    /// The same order and rules as for widths. For wrapped text it runs again in CalcHeight, once
    /// the final width is known.
    /// </summary>
    static void ApplyHeightRules(Entry e)
    {
        if (e.style is { fixedHeight: > 0 } s && float.IsNaN(e.optH)) { e.minH = e.maxH = s.fixedHeight; e.fixedH = true; e.stretchH = false; }
        if (!float.IsNaN(e.optH)) { e.minH = e.maxH = e.optH; e.fixedH = true; e.stretchH = false; }
        if (!float.IsNaN(e.optMinH)) { e.minH = MathF.Max(e.minH, e.optMinH); e.maxH = MathF.Max(e.maxH, e.minH); }
        if (!float.IsNaN(e.optMaxH)) { e.maxH = MathF.Min(e.maxH, e.optMaxH); e.minH = MathF.Min(e.minH, e.maxH); e.capH = e.optMaxH; }
        if (e.optExpandH is { } x) e.stretchH = x;
        if (e.fixedH) e.capH = e.maxH;
    }

    /// <summary>The frame new elements go into; a screen-sized layout is opened when none is.</summary>
    static Frame Top()
    {
        if (_frames.Count == 0)
        {
            // The screen size is divided by the GUI scale to get GUI coordinates: 1920 pixels at
            // scale 2 give a layout 960 wide. A scale of zero or less counts as 1.
            float sx = GuiState.matrixScaleX, sy = GuiState.matrixScaleY;
            var size = new Vector2(Screen.width / (sx > 0 ? sx : 1), Screen.height / (sy > 0 ? sy : 1));
            OpenRoot(new Rect(Vector2.Zero, size), null, false, true);
        }
        return _frames[^1];
    }

    static bool Matches(int index, Entry e)
    {
        // Only position, kind, parent and direction are compared. A label with new text still
        // matches and keeps its old rectangle for this pass; the solver then uses the new text for
        // the next.
        if (!_cacheOk || index >= _prevCount) return false;
        var p = _prev[index];
        return p.kind == e.kind && p.parent == e.parent && p.vertical == e.vertical;
    }

    /// <summary>Where an element goes: last pass's solved rectangle for it, or the next free place.</summary>
    static Rect Place(Entry e, int index, Frame f, out bool cached)
    {
        cached = Matches(index, e);
        if (cached)
        {
            var p = _prev[index];
            // The scroll view needs the content size at once to set up scrolling, and the solver
            // starts from the bars of the last pass.
            e.contentSize = p.contentSize;
            e.vbar = p.vbar; e.hbar = p.hbar;
            return p.rect;
        }
        // From here on Matches fails for the rest of the pass, so old and new positions are not
        // mixed after the point of change.
        _cacheOk = false;
        var fe = _cur[f.entry];
        float cx = f.rect.x + fe.pl, cy = f.rect.y + fe.pt, cw = f.rect.width - fe.pl - fe.pr;
        bool leafLike = e.kind is EntryKind.Leaf or EntryKind.Space or EntryKind.Flexible;
        if (f.vertical)
        {
            // Neighbouring margins collapse to the larger: a bottom margin of 4 followed by a top
            // margin of 6 leaves 6, not 10. The first child keeps its whole margin.
            float gap = f.any ? MathF.Max(f.lastMargin, e.mt) : e.mt;
            float x = cx + e.ml, y = f.cursor + gap, avail = MathF.Max(0, cw - e.ml - e.mr);
            // A fixed width comes first. Stretching elements and containers fill the room up to
            // their limit, and others take their natural width if it fits: with 200 available and
            // a natural width of 80, the result is 80.
            float w = e.fixedW ? e.minW : e.stretchW || !leafLike ? MathF.Min(avail, e.capW) : Mathf.Clamp(avail, e.minW, e.maxW);
            // A container without a fixed height starts at 0, as its children are not known yet;
            // EndGroup measures a group afterwards.
            return new Rect(x, y, w, leafLike || e.fixedH ? LeafHeight(e, w) : 0);
        }
        else
        {
            float gap = f.any ? MathF.Max(f.lastMargin, e.ml) : e.ml;
            float x = f.cursor + gap, y = cy + e.mt;
            // Controls in a row take their natural width, while a group or scroll view gets what
            // is left up to the row's right padding.
            float w = e.fixedW ? e.minW : leafLike ? e.maxW : MathF.Max(0, cx + cw - x - e.mr);
            return new Rect(x, y, w, leafLike || e.fixedH ? LeafHeight(e, w) : 0);
        }
    }

    static float LeafHeight(Entry e, float width)
    {
        // Unwrapped text keeps the height already calculated. Wrapped text is measured at the
        // width just chosen, with the height options applied in the same order as in
        // ApplyHeightRules.
        if (e.fixedH || !e.wrap || e.style is null) return e.maxH;
        float h = e.style.CalcHeight(e.content, width);
        if (!float.IsNaN(e.optMinH)) h = MathF.Max(h, e.optMinH);
        if (!float.IsNaN(e.optMaxH)) h = MathF.Min(h, e.optMaxH);
        return h;
    }

    /// <summary>
    /// Moves the frame past an element. The trailing margin is kept apart from the cursor so that
    /// Place can collapse it with the next element's leading margin.
    /// </summary>
    static void Advance(Frame f, Entry e, Rect r)
    {
        if (f.vertical)
        {
            f.cursor = r.yMax; f.lastMargin = e.mb; f.extent = MathF.Max(f.extent, r.xMax + e.mr);
        }
        else
        {
            f.cursor = r.xMax; f.lastMargin = e.mr; f.extent = MathF.Max(f.extent, r.yMax + e.mb);
        }
        f.any = true;
    }

    /// <summary>Reserves a layout rectangle for content drawn with a style.</summary>
    public static Rect GetRect(GUIContent content, GUIStyle style, params GUILayoutOption[] options)
    {
        GuiState.Ensure();
        var f = Top();
        var e = Alloc(EntryKind.Leaf, style, options, out int index);
        e.content.text = content.text;
        e.content.image = content.image;
        e.wrap = style.wordWrap;
        // For wrapped text the least and natural widths may differ, which lets Distribute narrow
        // it when a row is short of room.
        style.CalcMinMaxWidth(content, out e.minW, out e.maxW);
        e.minH = e.maxH = style.CalcSize(content).Y;
        ApplyWidthRules(e);
        ApplyHeightRules(e);
        return Finish(f, e, index);
    }

    /// <summary>Reserves a layout rectangle of a given natural size.</summary>
    public static Rect GetRect(float width, float height, GUIStyle? style = null, params GUILayoutOption[] options)
    {
        GuiState.Ensure();
        var f = Top();
        var e = Alloc(EntryKind.Leaf, style, options, out int index);
        // Least and natural size are equal, so a crowded row or column can't shrink the element
        // below what was asked for.
        e.minW = e.maxW = width;
        e.minH = e.maxH = height;
        if (style is null) e.stretchW = false;
        ApplyWidthRules(e);
        ApplyHeightRules(e);
        return Finish(f, e, index);
    }

    /// <summary>
    /// The shared end of recording a control or space: find its place, move the frame on and
    /// remember the rectangle for GetLastRect.
    /// </summary>
    static Rect Finish(Frame f, Entry e, int index)
    {
        var r = Place(e, index, f, out _);
        Advance(f, e, r);
        return _lastRect = r;
    }

    /// <summary>The rectangle of the last element or group laid out in this pass.</summary>
    public static Rect GetLastRect() => _lastRect;

    internal static void Space(float pixels)
    {
        GuiState.Ensure();
        var f = Top();
        var e = Alloc(EntryKind.Space, null, null, out int index);
        // The length counts only along the group's direction and the other side stays 0, so a
        // space doesn't widen a column or heighten a row.
        if (f.vertical) e.minH = e.maxH = pixels;
        else e.minW = e.maxW = pixels;
        e.fixedW = e.fixedH = true;
        e.capW = e.maxW; e.capH = e.maxH;
        Finish(f, e, index);
    }

    internal static void FlexibleSpace()
    {
        GuiState.Ensure();
        var f = Top();
        var e = Alloc(EntryKind.Flexible, null, null, out int index);
        // Stretches along the group's direction without limit and has no size across it. With 300
        // to fill, one on each side of a 100 high button gets 100, which centres the button. Until
        // the layout is solved it takes no room.
        if (f.vertical) { e.stretchH = true; e.fixedW = true; e.capW = 0; }
        else { e.stretchW = true; e.fixedH = true; e.capH = 0; }
        Finish(f, e, index);
    }

    static Frame PushFrame(int entry, EntryKind kind, bool vertical, Rect rect, bool cached)
    {
        var f = _framePool.Count > 0 ? _framePool.Pop() : new Frame();
        // Frames come from the pool with old values, so each field is set again here.
        f.entry = entry; f.kind = kind; f.vertical = vertical; f.rect = rect; f.cached = cached;
        var e = _cur[entry];
        // Reads the entry's padding, so the caller must have filled that in before pushing the
        // frame.
        f.cursor = vertical ? rect.y + e.pt : rect.x + e.pl;
        f.lastMargin = 0; f.extent = vertical ? rect.x : rect.y; f.any = false;
        f.pushedGroup = false; f.implicitRoot = false; f.backgroundSlot = -1;
        _frames.Add(f);
        return f;
    }

    /// <summary>A root's rectangle is given; its elements are placed from its corner, inside the style's padding.</summary>
    static void OpenRoot(Rect rect, GUIStyle? style, bool pushGroup, bool implicitRoot)
    {
        // The background is drawn before the group is pushed, since rect is still in the
        // coordinates outside the area.
        if (style is not null && style != GUIStyle.none) GuiState.DrawStyle(rect, GUIContent.none, style, false, false, false, false);
        if (pushGroup) GuiState.PushGroup(rect, Vector2.Zero);
        var e = Alloc(EntryKind.Root, style, null, out int index, root: true);
        e.vertical = true;
        // Children are placed relative to the area's own corner, so moving an area without
        // resizing it leaves the solved layout usable.
        e.rect = new Rect(0, 0, rect.width, rect.height);
        if (style is not null) { e.pl = style.padding.left; e.pr = style.padding.right; e.pt = style.padding.top; e.pb = style.padding.bottom; }
        // An area of another size invalidates what was solved for the old one.
        bool cached = Matches(index, e) && _prev[index].rect.size == e.rect.size;
        if (!cached) _cacheOk = false;
        var f = PushFrame(index, EntryKind.Root, true, e.rect, cached);
        f.pushedGroup = pushGroup;
        f.implicitRoot = implicitRoot;
    }

    internal static void BeginArea(Rect screenRect, GUIStyle? style)
    {
        GuiState.Ensure();
        OpenRoot(screenRect, style, true, false);
    }

    internal static void EndArea()
    {
        GuiState.Ensure();
        // The innermost frame has to be an area opened by BeginArea. Anything else is reported and
        // left open, and EndPass closes it.
        if (_frames.Count == 0 || _frames[^1].kind != EntryKind.Root || _frames[^1].implicitRoot)
        {
            GuiState.ReportMismatch();
            return;
        }
        var f = _frames[^1];
        _frames.RemoveAt(_frames.Count - 1);
        if (f.pushedGroup) GuiState.PopGroup();
        _framePool.Push(f);
    }

    internal static void BeginGroup(bool vertical, GUIStyle? style, GUILayoutOption[]? options)
    {
        GuiState.Ensure();
        var parent = Top();
        style ??= GUIStyle.none;
        var e = Alloc(EntryKind.Group, style, options, out int index);
        // The direction has to be set before Place, because Matches compares it.
        e.vertical = vertical;
        e.pl = style.padding.left; e.pr = style.padding.right; e.pt = style.padding.top; e.pb = style.padding.bottom;
        ApplyWidthRules(e);
        ApplyHeightRules(e);
        var r = Place(e, index, parent, out bool cached);
        var f = PushFrame(index, EntryKind.Group, vertical, r, cached);
        // The slot is taken before the children draw, while the group's final height may be
        // unknown; EndGroup passes it to DrawStyle together with the finished rectangle.
        if (style != GUIStyle.none) f.backgroundSlot = GuiState.Placeholder();
    }

    internal static void EndGroup(bool vertical)
    {
        GuiState.Ensure();
        // A group needs a frame below it to move on. The content group of a scroll view is refused
        // here, since EndScrollView must remove it along with the view's own frame.
        if (_frames.Count < 2 || _frames[^1].kind != EntryKind.Group || _frames[^1].vertical != vertical || _frames[^2].kind == EntryKind.ScrollView)
        {
            GuiState.ReportMismatch();
            return;
        }
        var f = _frames[^1];
        _frames.RemoveAt(_frames.Count - 1);
        var e = _cur[f.entry];
        // A solved rectangle is final for this pass. A group placed as it came only now knows its
        // size.
        var r = f.cached ? f.rect : Measured(f, e);
        if (f.backgroundSlot >= 0 && e.style is { } s) GuiState.DrawStyle(r, GUIContent.none, s, false, false, false, false, f.backgroundSlot);
        _framePool.Push(f);
        Advance(_frames[^1], e, r);
        _lastRect = r;
    }

    /// <summary>A group placed as it came: as wide as given and as tall as its elements (a row as wide as its elements unless it stretches).</summary>
    static Rect Measured(Frame f, Entry e)
    {
        var r = f.rect;
        if (f.vertical)
        {
            // With the top at 10, the last child ending at 60, a bottom margin of 3 and padding of
            // 5, the height is 60 + 3 - 10 + 5 = 58. An empty group is as high as its padding.
            if (!e.fixedH) r.height = (f.any ? f.cursor + f.lastMargin : r.y + e.pt) - r.y + e.pb;
        }
        else
        {
            if (!e.fixedW && !e.stretchW) r.width = (f.any ? f.cursor + f.lastMargin : r.x + e.pl) - r.x + e.pr;
            if (!e.fixedH) r.height = (f.any ? f.extent : r.y + e.pt) - r.y + e.pb;
        }
        return r;
    }

    internal static Vector2 BeginScrollView(Vector2 scroll, bool alwaysH, bool alwaysV, GUIStyle? hbar, GUIStyle? vbar, GUIStyle? background, GUILayoutOption[]? options)
    {
        GuiState.Ensure();
        var parent = Top();
        var skin = GUI.skin;
        background ??= skin.scrollView;
        var e = Alloc(EntryKind.ScrollView, background, options, out int index);
        e.alwaysH = alwaysH; e.alwaysV = alwaysV;
        // A scroll view fills the room on both axes by default. The rules below come after this,
        // so Width, Height or the Expand options can turn it off.
        e.stretchW = true; e.stretchH = true;
        var vb = vbar ?? skin.verticalScrollbar;
        var hb = hbar ?? skin.horizontalScrollbar;
        // The bar's thickness comes from its style, or is 12 when that sets no fixed size.
        e.sbw = vb.fixedWidth > 0 ? vb.fixedWidth : 12f;
        e.sbh = hb.fixedHeight > 0 ? hb.fixedHeight : 12f;
        ApplyWidthRules(e);
        ApplyHeightRules(e);
        var r = Place(e, index, parent, out bool cached);
        // Nothing is solved yet, so the content is taken to be as wide as the view and without
        // height, which leaves nothing to scroll.
        if (!cached) e.contentSize = new Vector2(r.width, 0);
        var outer = PushFrame(index, EntryKind.ScrollView, true, r, cached);
        scroll = GUI.BeginScrollView(r, scroll, new Rect(0, 0, e.contentSize.X, e.contentSize.Y), alwaysH, alwaysV, hb, vb, background);

        // The content group is recorded straight after the view and so becomes its first child,
        // which the solver relies on without checking.
        var c = Alloc(EntryKind.Group, GUIStyle.none, null, out int ci);
        c.vertical = true;
        var cr = Place(c, ci, outer, out bool ccached);
        // The content starts at 0, 0 in the view's own scrolled coordinates. Only a bar that is
        // always shown narrows it here, as the need for others is found when solving.
        if (!ccached) cr = new Rect(0, 0, MathF.Max(0, r.width - (alwaysV ? e.sbw : 0)), 0);
        PushFrame(ci, EntryKind.Group, true, cr, ccached);
        return scroll;
    }

    internal static void EndScrollView()
    {
        GuiState.Ensure();
        // The top two frames must be the content group and its view, with the parent below them. A
        // group still open inside the view fails this test.
        if (_frames.Count < 3 || _frames[^1].kind != EntryKind.Group || _frames[^2].kind != EntryKind.ScrollView)
        {
            GuiState.ReportMismatch();
            return;
        }
        var content = _frames[^1];
        var outer = _frames[^2];
        _frames.RemoveRange(_frames.Count - 2, 2);
        _framePool.Push(content);
        // Still read below after going back to the pool, so no frame may be pushed before the last
        // use of outer.
        _framePool.Push(outer);
        GUI.EndScrollView();
        var e = _cur[outer.entry];
        // The parent moves on by the view's own rectangle; the height of the content affects only
        // what is solved for the next pass.
        Advance(_frames[^1], e, outer.rect);
        _lastRect = outer.rect;
    }

    // ---------------- solving ----------------

    static void SolveRoot(Entry root)
    {
        // The order matters: least and natural widths from the children up, final widths from the
        // root down, then heights the same way, because the height of wrapped text depends on its
        // final width.
        var given = root.rect;
        CalcWidth(root);
        SetWidth(root, given.x, given.width);
        CalcHeight(root);
        SetHeight(root, given.y, given.height);
    }

    /// <summary>
    /// Works from the children up. Leaves and spaces have no case, as their widths were set when
    /// they were recorded.
    /// </summary>
    static void CalcWidth(Entry e)
    {
        switch (e.kind)
        {
            case EntryKind.Group:
            case EntryKind.Root:
            {
                float min = 0, max = 0, prevMargin = 0;
                bool first = true, anyStretch = false;
                for (int i = e.firstChild; i >= 0; i = _cur[i].next)
                {
                    var c = _cur[i];
                    CalcWidth(c);
                    anyStretch |= c.stretchW;
                    if (e.vertical)
                    {
                        min = MathF.Max(min, c.minW + c.ml + c.mr);
                        max = MathF.Max(max, c.maxW + c.ml + c.mr);
                    }
                    else
                    {
                        // In a row the widths add up with collapsed margins: children 50 and 30
                        // wide, with margins of 4 and 6 on both sides, need 4 + 50 + 6 + 30 + 6 =
                        // 96. A column just takes its widest child.
                        float gap = first ? c.ml : MathF.Max(prevMargin, c.ml);
                        min += gap + c.minW;
                        max += gap + c.maxW;
                        prevMargin = c.mr;
                    }
                    first = false;
                }
                if (!e.vertical && !first) { min += prevMargin; max += prevMargin; }
                e.minW = min + e.pl + e.pr;
                e.maxW = max + e.pl + e.pr;
                if (e.kind == EntryKind.Group)
                {
                    // A group holding something that stretches stretches too (unless its options say otherwise).
                    if (anyStretch) e.stretchW = true;
                    ApplyWidthRules(e);
                }
                break;
            }
            case EntryKind.ScrollView:
            {
                var content = _cur[e.firstChild];
                CalcWidth(content);
                // A view can shrink to nothing because its content scrolls; its natural width
                // still shows the whole content and any bar.
                e.minW = 0;
                e.maxW = content.maxW + (e.alwaysV || e.vbar ? e.sbw : 0);
                ApplyWidthRules(e);
                break;
            }
        }
    }

    static void SetWidth(Entry e, float x, float w)
    {
        e.rect.x = x;
        e.rect.width = w;
        switch (e.kind)
        {
            case EntryKind.Group:
            case EntryKind.Root:
                if (e.vertical)
                {
                    float inner = w - e.pl - e.pr;
                    for (int i = e.firstChild; i >= 0; i = _cur[i].next)
                    {
                        var c = _cur[i];
                        float avail = inner - c.ml - c.mr;
                        // With 200 inside and margins of 5 on both sides, a stretching child gets
                        // 190 and one of natural width 120 stays at 120. The least width holds
                        // even when there is less room, so a child may stick out.
                        float cw = c.stretchW ? Mathf.Clamp(avail, c.minW, c.capW) : Mathf.Clamp(avail, c.minW, c.maxW);
                        SetWidth(c, x + e.pl + c.ml, cw);
                    }
                }
                else Distribute(e, x + e.pl, w - e.pl - e.pr, true);
                break;
            case EntryKind.ScrollView:
            {
                var content = _cur[e.firstChild];
                float view = w - (e.alwaysV || e.vbar ? e.sbw : 0);
                // Content that can't be squeezed into the view keeps its least width, and
                // SolveScrollContent then turns on the horizontal bar.
                SetWidth(content, 0, MathF.Max(view, content.minW));
                break;
            }
        }
    }

    static void CalcHeight(Entry e)
    {
        switch (e.kind)
        {
            case EntryKind.Leaf:
                if (e.wrap && !e.fixedH && e.style is not null)
                {
                    // SetWidth has already stored the final width, so the text wraps here as it
                    // will be drawn.
                    e.minH = e.maxH = e.style.CalcHeight(e.content, e.rect.width);
                    ApplyHeightRules(e);
                }
                break;
            case EntryKind.Group:
            case EntryKind.Root:
            {
                float min = 0, max = 0, prevMargin = 0;
                bool first = true, anyStretch = false;
                for (int i = e.firstChild; i >= 0; i = _cur[i].next)
                {
                    var c = _cur[i];
                    CalcHeight(c);
                    anyStretch |= c.stretchH;
                    if (!e.vertical)
                    {
                        min = MathF.Max(min, c.minH + c.mt + c.mb);
                        max = MathF.Max(max, c.maxH + c.mt + c.mb);
                    }
                    else
                    {
                        float gap = first ? c.mt : MathF.Max(prevMargin, c.mt);
                        min += gap + c.minH;
                        max += gap + c.maxH;
                        prevMargin = c.mb;
                    }
                    first = false;
                }
                if (e.vertical && !first) { min += prevMargin; max += prevMargin; }
                e.minH = min + e.pt + e.pb;
                e.maxH = max + e.pt + e.pb;
                if (e.kind == EntryKind.Group)
                {
                    // A stretching child makes the group stretch too, so that extra room reaches
                    // it through the parents; the height rules that follow can cancel this.
                    if (anyStretch) e.stretchH = true;
                    ApplyHeightRules(e);
                }
                break;
            }
            case EntryKind.ScrollView:
            {
                var content = _cur[e.firstChild];
                CalcHeight(content);
                e.minH = 0;
                e.maxH = content.maxH + (e.alwaysH || e.hbar ? e.sbh : 0);
                ApplyHeightRules(e);
                break;
            }
        }
    }

    static void SetHeight(Entry e, float y, float h)
    {
        e.rect.y = y;
        e.rect.height = h;
        switch (e.kind)
        {
            case EntryKind.Group:
            case EntryKind.Root:
                if (!e.vertical)
                {
                    float inner = h - e.pt - e.pb;
                    for (int i = e.firstChild; i >= 0; i = _cur[i].next)
                    {
                        var c = _cur[i];
                        float avail = inner - c.mt - c.mb;
                        float ch = c.stretchH ? Mathf.Clamp(avail, c.minH, c.capH) : Mathf.Clamp(avail, c.minH, c.maxH);
                        SetHeight(c, y + e.pt + c.mt, ch);
                    }
                }
                else Distribute(e, y + e.pt, h - e.pt - e.pb, false);
                break;
            case EntryKind.ScrollView:
                // Has to wait until the view's own height is set, as that decides whether a
                // vertical bar is needed.
                SolveScrollContent(e);
                break;
        }
    }

    /// <summary>A scroll view's content takes its natural height, and is narrowed by the scroll bar once it is taller than the view.</summary>
    static void SolveScrollContent(Entry e)
    {
        var content = _cur[e.firstChild];
        bool reservedV = e.alwaysV || e.vbar;
        float viewH = e.rect.height - (e.alwaysH || e.hbar ? e.sbh : 0);
        // The content gets just its natural height, so stretching children find no extra room
        // inside a scroll view.
        SetHeight(content, 0, content.maxH);
        bool needV = e.alwaysV || content.maxH > viewH;
        // The guess carried over from the last pass was wrong, so the width changes and wrapped
        // text must be measured again. In a view 300 wide and 200 high with a 12 wide bar, content
        // 250 high is laid out anew at 288. This is done once, without testing the need again, so
        // it can't loop.
        if (needV != reservedV)
        {
            SetWidth(content, 0, MathF.Max(e.rect.width - (needV ? e.sbw : 0), content.minW));
            CalcHeight(content);
            SetHeight(content, 0, content.maxH);
        }
        e.vbar = needV;
        float viewW = e.rect.width - (needV ? e.sbw : 0);
        // The small tolerance keeps rounding in the widths from switching the bar on. The result
        // takes height from the view in the next solve.
        e.hbar = e.alwaysH || content.rect.width > viewW + 0.01f;
        e.contentSize = content.rect.size;
    }

    /// <summary>Shares a length among a group's children along its axis: natural sizes when there is room (the rest to stretching ones), else between least and natural.</summary>
    static void Distribute(Entry e, float start, float length, bool horizontal)
    {
        // The first loop adds up margins and sizes, the second places the children. Both must
        // collapse margins in the same way, or the sizes would not fill the length.
        float gaps = 0, sumMin = 0, sumMax = 0, prevMargin = 0;
        int stretchers = 0;
        bool first = true;
        for (int i = e.firstChild; i >= 0; i = _cur[i].next)
        {
            var c = _cur[i];
            float before = horizontal ? c.ml : c.mt;
            gaps += first ? before : MathF.Max(prevMargin, before);
            prevMargin = horizontal ? c.mr : c.mb;
            sumMin += horizontal ? c.minW : c.minH;
            sumMax += horizontal ? c.maxW : c.maxH;
            if (horizontal ? c.stretchW : c.stretchH) stretchers++;
            first = false;
        }
        if (!first) gaps += prevMargin;
        float avail = length - gaps;
        float extra = avail - sumMax;
        // Gives the point between least and natural size that fills the room. Children of 20 to 60
        // and 40 to 40 with 80 available give (80 - 60) / (100 - 60) = 0.5, so both become 40.
        // Below the least total it stays 0 and the children overflow. Equal totals give 1, which
        // avoids dividing by zero.
        float t = avail >= sumMax || sumMax <= sumMin ? 1f : MathF.Max(0, (avail - sumMin) / (sumMax - sumMin));
        float pos = start;
        first = true;
        prevMargin = 0;
        for (int i = e.firstChild; i >= 0; i = _cur[i].next)
        {
            var c = _cur[i];
            float before = horizontal ? c.ml : c.mt;
            pos += first ? before : MathF.Max(prevMargin, before);
            float min = horizontal ? c.minW : c.minH, max = horizontal ? c.maxW : c.maxH;
            float size = min + (max - min) * t;
            bool stretch = horizontal ? c.stretchW : c.stretchH;
            // Extra room is split evenly: 100 between two stretching children adds 50 to each, up
            // to its limit. A limit below the natural size doesn't shrink the child. The count
            // can't be zero here, since this child is one of those counted.
            if (extra > 0 && stretch) size = MathF.Min(max + extra / stretchers, MathF.Max(max, horizontal ? c.capW : c.capH));
            if (horizontal) SetWidth(c, pos, size); else SetHeight(c, pos, size);
            pos += size;
            prevMargin = horizontal ? c.mr : c.mb;
            first = false;
        }
    }
}
