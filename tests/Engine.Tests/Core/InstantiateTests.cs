/*
 * Specifies what Instantiate copies, shares, redirects or resets. The usual pattern is to fill a
 * source object, often the one from Template, copy it, and compare the copy's component fields
 * with the source's. References to objects inside the copied hierarchy must lead to their copies,
 * references to anything outside it and to assets stay as they are, and plain data is duplicated.
 * Further tests cover placement under parents, collection comparers, views onto collections,
 * run-time state, copying during an event and a copy that fails half way.
 */
using System.Collections.ObjectModel;
using System.Numerics;
using System.Text;
using Engine;
using TestKit;

namespace Engine.Tests.Core;

public sealed class InstantiateTests : EngineTest
{
    /// <summary>
    /// Being a DataAsset, it is expected to be shared between source and copy, unlike the plain
    /// Tuning object held next to it.
    /// </summary>
    public sealed class Settings : DataAsset
    {
        public int level;
    }

    /// <summary>
    /// Has no parameterless constructor, so the copier can't rely on one. Its list must be
    /// duplicated along with it, or both records would share their steps.
    /// </summary>
    public sealed record Tuning(int count, List<int> steps);

    /// <summary>
    /// A value type with a reference inside: copying the struct as a whole would leave part aimed
    /// at the original, so its fields have to be visited too.
    /// </summary>
    public struct Slot
    {
        public Part part;
        public int index;
    }

    public sealed class Part : Behaviour
    {
        public string id = "";
        /// <summary>
        /// Shows which instance a delegate reached: template kids start at 5, and each call that
        /// lands on a Part adds one.
        /// </summary>
        public int hits;
        public void Hit() => hits++;
    }

    /// <summary>Holds one field of every kind the copier treats differently.</summary>
    public sealed class Holder : Behaviour
    {
        public Part? own;
        public Part? child;
        public Part? outside;
        public GameObject? childObject;
        public Transform? childTransform;
        public Part[] array = [];
        public List<Part> list = new();
        public Dictionary<string, Part> byName = new();
        public HashSet<Part> set = new();
        public Slot slot;
        public List<Slot> slots = new();
        public Mesh? mesh;
        public Material? material;
        public Settings? settings;
        public Tuning? tuning;
        public List<int> numbers = new();
        public int[,] grid = new int[2, 2];
        /// <summary>
        /// Has a Part as its direct target, whereas closure reaches one through a captured local.
        /// The copier has to redirect both.
        /// </summary>
        public Action? callChild;
        public Action? closure;
        public EngineEvent onHit = new();
        /// <summary>
        /// Marked NonSerialized, so the copy keeps the initializer's -1 whatever the source holds.
        /// </summary>
        [NonSerialized] public int runtimeOnly = -1;
        /// <summary>
        /// A readonly field isn't copied: the copy keeps the empty list from its own initializer.
        /// </summary>
        public readonly List<int> fixedList = new();
        public Coroutine? running;

        public int awakeChildHits = -1;
        /// <summary>
        /// Records what Awake could see: -1 means that it hasn't run, -2 that child was still null,
        /// and any other value is the child's hit count at that moment.
        /// </summary>
        protected internal override void Awake() => awakeChildHits = child?.hits ?? -2;
    }

    /// <summary>
    /// Belongs to no template, so references to it must come through a copy unchanged.
    /// </summary>
    readonly Part _outside;
    readonly Mesh _mesh = new() { name = "shared mesh" };
    readonly Material _material = new(Shader.Find("unlit"));
    readonly Settings _settings = new() { level = 3 };

    public InstantiateTests() => _outside = new GameObject("outside").AddComponent<Part>();

    /// <summary>template ─ kid (Part "kid"); the template holds a Holder and a Part "own".</summary>
    GameObject Template()
    {
        var t = GameObject.CreateTemplate("template");
        t.transform.localPosition = new Vector3(1, 2, 3);
        var own = t.AddComponent<Part>();
        own.id = "own";
        var kid = new GameObject("kid");
        kid.transform.SetParent(t.transform, false);
        kid.transform.localPosition = new Vector3(0, 1, 0);
        kid.layer = 8;
        kid.tag = "Bubble";
        var part = kid.AddComponent<Part>();
        part.id = "kid";
        part.hits = 5;
        var h = t.AddComponent<Holder>();
        h.own = own;
        h.child = part;
        h.outside = _outside;
        h.childObject = kid;
        h.childTransform = kid.transform;
        // Mixes a child, a component of the root and an outside one, so a single array shows both
        // redirected and kept elements as well as their order.
        h.array = [part, own, _outside];
        h.list = [part, own];
        h.byName = new() { ["kid"] = part };
        h.set = [part];
        h.slot = new Slot { part = part, index = 7 };
        h.slots = [new Slot { part = part, index = 1 }];
        h.mesh = _mesh;
        h.material = _material;
        h.settings = _settings;
        h.tuning = new Tuning(2, [1, 2]);
        h.numbers = [4, 5, 6];
        h.grid[1, 1] = 9;
        h.callChild = part.Hit;
        // The lambda captures this local and not the Part directly, so the copy's closure needs
        // its own captured state; otherwise calling it would hit the template's kid.
        var captured = part;
        h.closure = () => captured.Hit();
        h.onHit.AddListener(part.Hit);
        // Differs from the initializer's -1, as the list entry added next differs from an empty
        // list, so a field copied by mistake would show.
        h.runtimeOnly = 99;
        h.fixedList.Add(1);
        return t;
    }

    [Fact]
    public void The_whole_hierarchy_is_copied_into_the_active_scene_with_names_tags_layers_and_placement()
    {
        var t = Template();
        var copy = EngineObject.Instantiate(t);

        Assert.Equal("template(Clone)", copy.name);
        Assert.True(copy.activeInHierarchy);
        Assert.Contains(copy, Scenes.GetActiveScene().GetRootGameObjects());
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        var kid = Assert.Single(copy.transform.children);
        Assert.Equal(("kid", 8, "Bubble"), (kid.name, kid.gameObject.layer, kid.gameObject.tag));
        // The copy has no parent, so the kid's world position is the root's (1, 2, 3) plus the
        // local (0, 1, 0).
        Assert.Equal(new Vector3(1, 3, 3), kid.position);
        // Guards against the template's own kid having been moved under the copy instead of
        // duplicated.
        Assert.NotSame(t.transform.GetChild(0), kid);
        Assert.False(t.activeInHierarchy);
    }

    [Fact]
    public void References_inside_the_copy_point_at_the_copies_and_outside_ones_are_kept()
    {
        var t = Template();
        var h = EngineObject.Instantiate(t).GetComponent<Holder>()!;
        var kid = h.transform.GetChild(0);
        var kidPart = kid.GetComponent<Part>()!;
        var own = h.GetComponent<Part>()!;

        Assert.Same(own, h.own);
        Assert.Same(kidPart, h.child);
        Assert.Same(_outside, h.outside);
        Assert.Same(kid.gameObject, h.childObject);
        Assert.Same(kid, h.childTransform);
        // Part doesn't define value equality, so comparing elements here compares instances, in
        // order.
        Assert.Equal([kidPart, own, _outside], h.array);
        Assert.Equal([kidPart, own], h.list);
        Assert.Same(kidPart, h.byName["kid"]);
        Assert.Same(kidPart, Assert.Single(h.set));
        Assert.Same(kidPart, h.slot.part);
        Assert.Equal(7, h.slot.index);
        Assert.Same(kidPart, Assert.Single(h.slots).part);
    }

    [Fact]
    public void Delegates_and_events_aimed_at_copied_components_call_the_copies()
    {
        var t = Template();
        var original = t.transform.GetChild(0).GetComponent<Part>()!;
        var h = EngineObject.Instantiate(t).GetComponent<Holder>()!;
        var kidPart = h.transform.GetChild(0).GetComponent<Part>()!;

        h.callChild!();
        h.closure!();
        h.onHit.Invoke();

        // The kid was copied with 5 hits, and the direct delegate, the closure and the event
        // listener each add one. A missed redirection would raise the original's count instead.
        Assert.Equal(5 + 3, kidPart.hits);
        Assert.Equal(5, original.hits);
    }

    [Fact]
    public void Assets_are_shared_and_plain_data_is_copied()
    {
        var t = Template();
        var src = t.GetComponent<Holder>()!;
        var h = EngineObject.Instantiate(t).GetComponent<Holder>()!;

        Assert.Same(_mesh, h.mesh);
        Assert.Same(_material, h.material);
        Assert.Same(_settings, h.settings);

        Assert.Equal([4, 5, 6], h.numbers);
        Assert.NotSame(src.numbers, h.numbers);
        var tuning = Assert.IsType<Tuning>(h.tuning);
        Assert.NotSame(src.tuning, tuning);
        Assert.Equal(2, tuning.count);
        Assert.Equal([1, 2], tuning.steps);
        // Equal contents wouldn't reveal a shallow copy of the record, so the inner list is
        // checked for identity as well.
        Assert.NotSame(src.tuning!.steps, tuning.steps);
        Assert.Equal(9, h.grid[1, 1]);
        Assert.NotSame(src.grid, h.grid);
        Assert.NotSame(src.onHit, h.onHit);

        // Proves independence by a change: the source list must not see the 7.
        h.numbers.Add(7);
        Assert.Equal([4, 5, 6], src.numbers);
    }

    [Fact]
    public void Runtime_state_is_not_copied()
    {
        var t = Template();
        var src = t.GetComponent<Holder>()!;
        // Started on an unrelated object, so the source field holds a real coroutine and a null in
        // the copy can't simply come from an unset field.
        src.running = new GameObject("r").AddComponent<Part>().StartCoroutine(Forever());
        var h = EngineObject.Instantiate(t).GetComponent<Holder>()!;

        Assert.Equal(-1, h.runtimeOnly);
        Assert.Empty(h.fixedList);
        Assert.Null(h.running);

        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void Awake_of_the_copy_sees_the_copied_values()
    {
        var h = EngineObject.Instantiate(Template()).GetComponent<Holder>()!;
        // The 5 comes from the kid's copied hits, so both the child reference and the child's data
        // were in place before Awake ran.
        Assert.Equal(5, h.awakeChildHits);
    }

    [Fact]
    public void Copying_a_component_copies_its_whole_object_and_returns_the_copy_of_that_component()
    {
        var t = Template();
        var kidPart = t.transform.GetChild(0).GetComponent<Part>()!;
        // The argument is a component on the kid, yet the whole object is copied. The kid's parent
        // isn't part of that, so the copy ends up without one.
        var copy = EngineObject.Instantiate(kidPart);
        Assert.NotSame(kidPart, copy);
        Assert.Equal("kid", copy.id);
        Assert.Equal("kid(Clone)", copy.name);
        Assert.Null(copy.transform.parent);
    }

    [Theory]
    [InlineData("parent, local kept")]
    [InlineData("parent, world kept")]
    [InlineData("position and rotation")]
    [InlineData("position and rotation under parent")]
    public void A_copy_is_placed_under_a_parent_or_at_the_root(string how)
    {
        var t = Template();
        t.transform.localScale = new Vector3(2, 2, 2);
        var parent = new GameObject("parent").transform;
        // The offset and the scale of 4 make keeping local values visibly different from keeping
        // world ones. Local (1, 2, 3) under this parent lies at world (14, 8, 12).
        parent.position = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(4, 4, 4);
        var rot = VectorMath.Euler(0, 90, 0);

        var copy = how switch
        {
            "parent, local kept" => EngineObject.Instantiate(t, parent),
            "parent, world kept" => EngineObject.Instantiate(t, parent, worldPositionStays: true),
            "position and rotation" => EngineObject.Instantiate(t, new Vector3(5, 5, 5), rot),
            _ => EngineObject.Instantiate(t, new Vector3(5, 5, 5), rot, parent),
        };

        var ct = copy.transform;
        switch (how)
        {
            case "parent, local kept":
                Assert.Same(parent, ct.parent);
                Assert.Equal(new Vector3(1, 2, 3), ct.localPosition);
                Assert.Equal(new Vector3(2, 2, 2), ct.localScale);
                break;
            case "parent, world kept":
                Assert.Same(parent, ct.parent);
                // Staying at world (1, 2, 3) takes a local position of (-2.25, 0.5, 0.75) and a
                // local scale of 0.5, hence the tolerance for rounding.
                Assert.True(Vector3.Distance(new Vector3(1, 2, 3), ct.position) < 1e-4f);
                Assert.True(Vector3.Distance(new Vector3(2, 2, 2), ct.lossyScale) < 1e-4f);
                break;
            case "position and rotation":
                Assert.Null(ct.parent);
                Assert.Contains(copy, Scenes.GetActiveScene().GetRootGameObjects());
                Assert.Equal(new Vector3(5, 5, 5), ct.position);
                break;
            default:
                Assert.Same(parent, ct.parent);
                // The position passed in is in world space even with a parent; read as a local one
                // it would have landed at (30, 20, 20).
                Assert.True(Vector3.Distance(new Vector3(5, 5, 5), ct.position) < 1e-4f);
                // A quaternion and its negation describe the same rotation, so the absolute dot
                // product is compared with 1.
                Assert.True(MathF.Abs(Quaternion.Dot(rot, ct.rotation)) > 1 - 1e-5f);
                break;
        }
    }

    [Fact]
    public void Copying_under_a_destroyed_parent_fails_naming_it()
    {
        var parent = new GameObject("gone").transform;
        // Destroys the object at once, so the Transform passed below is a stale reference and not
        // null. The error message must still be able to name it.
        EngineObject.DestroyImmediate(parent.gameObject);
        var e = Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(Template(), parent));
        Assert.Contains("Transform 'gone'", e.Message);
    }

    [Fact]
    public void An_inactive_child_stays_inactive_in_the_copy_and_a_copy_of_an_active_object_is_independent()
    {
        var source = new GameObject("live");
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(source.transform);
        hidden.SetActive(false);
        source.AddComponent<Part>().id = "a";

        var copy = EngineObject.Instantiate(source);
        // Changes the copy after it was made; the source must keep its "a".
        copy.GetComponent<Part>()!.id = "b";

        // Reads the child's own flag, since activeInHierarchy could also be false because of a
        // parent.
        Assert.False(copy.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal("a", source.GetComponent<Part>()!.id);
    }

    /// <summary>Keyed collections whose comparer decides what counts as the same key.</summary>
    public sealed class Keyed : Behaviour
    {
        /// <summary>
        /// The comparers ignore case, unlike the default one. A copy rebuilt without its comparer
        /// would accept "RED" as a second key beside "Red".
        /// </summary>
        public Dictionary<string, int> byName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);
        public SortedSet<string> sorted = new(StringComparer.OrdinalIgnoreCase);
        public SortedDictionary<string, int> sortedByName = new(StringComparer.OrdinalIgnoreCase);
    }

    public static TheoryData<string> KeyedCollections => new() { "Dictionary", "HashSet", "SortedSet", "SortedDictionary" };

    [Theory]
    [MemberData(nameof(KeyedCollections))]
    public void A_copied_keyed_collection_keeps_its_comparer(string kind)
    {
        var t = GameObject.CreateTemplate("keyed");
        var k = t.AddComponent<Keyed>();
        k.byName["Red"] = 1;
        k.names.Add("Red");
        k.sorted.Add("Red");
        k.sortedByName["Red"] = 1;

        var c = EngineObject.Instantiate(t).GetComponent<Keyed>()!;

        // Under the original comparer "RED" is already there: adding it must not make a second entry.
        switch (kind)
        {
            case "Dictionary":
                Assert.NotSame(k.byName, c.byName);
                Assert.Same(k.byName.Comparer, c.byName.Comparer);
                c.byName["RED"] = 2;
                // Writing through the indexer replaces the value under "Red", leaving one entry
                // with the value 2; with a lost comparer there would be two.
                Assert.Equal(2, Assert.Single(c.byName).Value);
                break;
            case "HashSet":
                Assert.NotSame(k.names, c.names);
                // Add returns false for an element that the set already considers present.
                Assert.False(c.names.Add("RED"));
                break;
            case "SortedSet":
                Assert.NotSame(k.sorted, c.sorted);
                Assert.False(c.sorted.Add("RED"));
                break;
            default:
                Assert.NotSame(k.sortedByName, c.sortedByName);
                c.sortedByName["RED"] = 2;
                Assert.Equal(2, Assert.Single(c.sortedByName).Value);
                break;
        }
        // In the Dictionary case this also shows that writing 2 into the copy didn't reach the
        // source.
        Assert.Equal(1, k.byName["Red"]);
    }

    /// <summary>Mutable framework objects: a builder and views onto the component's own collections.</summary>
    public sealed class Views : Behaviour
    {
        public StringBuilder text = new("start");
        public List<int> items = [1, 2];
        public ReadOnlyCollection<int>? itemsView;
        public Dictionary<string, int> scores = new() { ["a"] = 1 };
        public Dictionary<string, int>.KeyCollection? scoreNames;
        public ReadOnlyDictionary<string, int>? scoresView;
    }

    [Fact]
    public void Mutable_framework_objects_are_copied_and_views_look_at_the_copy_s_own_collections()
    {
        var t = GameObject.CreateTemplate("views");
        var v = t.AddComponent<Views>();
        // The views are made from the component's own collections before copying, so each is a
        // second path to an object that is also held in a field. The copier must keep that link
        // within the copy.
        v.itemsView = v.items.AsReadOnly();
        v.scoreNames = v.scores.Keys;
        v.scoresView = new ReadOnlyDictionary<string, int>(v.scores);

        var c = EngineObject.Instantiate(t).GetComponent<Views>()!;
        c.text.Append(" copy");
        c.items.Add(3);
        // The changes go only to the copy's collections. Its views must show them, while the
        // source's views must not.
        c.scores["b"] = 2;

        Assert.Equal("start", v.text.ToString());
        Assert.Equal("start copy", c.text.ToString());
        Assert.Equal([1, 2], v.itemsView);
        Assert.Equal([1, 2, 3], c.itemsView!);
        Assert.Equal(["a"], v.scoreNames);
        Assert.Equal(["a", "b"], c.scoreNames!);
        Assert.Single(v.scoresView);
        Assert.Equal(2, c.scoresView!.Count);
    }

    public static TheoryData<string> ParentPlacements => new() { "moved", "moved, turned and scaled" };

    [Theory]
    [MemberData(nameof(ParentPlacements))]
    public void A_child_copied_without_a_parent_keeps_its_world_placement(string parentPlacement)
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(100, 0, 0);
        if (parentPlacement != "moved")
        {
            // Adds rotation and scale, so that adding the parent's position to the child's local
            // one no longer gives the right world placement.
            parent.rotation = VectorMath.Euler(0, 0, 90);
            parent.localScale = new Vector3(2, 2, 2);
        }
        var child = new GameObject("child").AddComponent<Part>();
        child.transform.SetParent(parent, false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        // Taken before copying as the reference value; for the merely moved parent it is 100 + 1 =
        // 101 on the x axis.
        var world = child.transform.position;

        // Copies once through the object and once through the component, as both overloads must
        // keep the placement.
        foreach (var copy in new[] { EngineObject.Instantiate(child.gameObject).transform, EngineObject.Instantiate(child).transform })
        {
            Assert.Null(copy.parent);
            Assert.True(Vector3.Distance(world, copy.position) < 1e-4f, $"{copy.position} instead of {world}");
            Assert.True(MathF.Abs(Quaternion.Dot(child.transform.rotation, copy.rotation)) > 1 - 1e-5f);
            Assert.True(Vector3.Distance(child.transform.lossyScale, copy.lossyScale) < 1e-4f);
        }
        if (parentPlacement == "moved") Assert.Equal(new Vector3(101, 0, 0), world);
    }

    /// <summary>A plain object held by a component, with a field that is run-time state only.</summary>
    public sealed class Cache
    {
        public int source = 1;
        [NonSerialized] public int computed = -1;
        /// <summary>
        /// Its initializer leaves one element, so a copy holding exactly [0] was initialized
        /// afresh: it is neither null nor the source's [0, 9].
        /// </summary>
        [NonSerialized] public List<int> scratch = [0];
    }

    public struct CachedSlot
    {
        public Part? part;
        /// <summary>
        /// The struct has no initializer for this field, so the reset value in a copy is 0 and not
        /// the -1 seen in Cache.
        /// </summary>
        [NonSerialized] public int lookups;
    }

    public sealed class CacheHolder : Behaviour
    {
        public Cache cache = new();
        public List<Cache> caches = new();
        public CachedSlot slot;
    }

    [Fact]
    public void NonSerialized_fields_of_nested_plain_objects_are_not_copied()
    {
        var t = GameObject.CreateTemplate("caches");
        var h = t.AddComponent<CacheHolder>();
        h.cache.source = 5;
        h.cache.computed = 25;
        h.cache.scratch.Add(9);
        h.caches.Add(new Cache { source = 6, computed = 36 });
        // The Part sits on the template itself, so the same struct holds a reference to redirect
        // and a field to reset.
        h.slot = new CachedSlot { part = t.AddComponent<Part>(), lookups = 4 };

        var c = EngineObject.Instantiate(t).GetComponent<CacheHolder>()!;

        Assert.Equal((5, -1), (c.cache.source, c.cache.computed));
        Assert.Equal([0], c.cache.scratch);
        // Objects inside a list follow the same rule as one held directly by a field.
        Assert.Equal((6, -1), (c.caches[0].source, c.caches[0].computed));
        Assert.Same(c.GetComponent<Part>(), c.slot.part);
        Assert.Equal(0, c.slot.lookups);
    }

    public sealed class Announcer : Behaviour
    {
        public EngineEvent onFire = new();
        /// <summary>
        /// NonSerialized so that a copy starts without one. CopySelf then makes at most one copy
        /// per instance, however often the event fires.
        /// </summary>
        [NonSerialized] public Announcer? copy;
        public void CopySelf() => copy ??= EngineObject.Instantiate(this);
    }

    [Fact]
    public void A_copy_made_while_an_event_is_invoked_does_not_inherit_the_walk()
    {
        var a = new GameObject("announcer").AddComponent<Announcer>();
        // The listener's target is the component being copied, so in the copy it must point at the
        // copy itself.
        a.onFire.AddListener(a.CopySelf);
        // Runs CopySelf from within the event's own walk, so onFire is copied while it is in the
        // middle of an Invoke.
        a.onFire.Invoke();
        var copy = a.copy!;
        Assert.Equal(1, copy.onFire.listenerCount);

        // An event nobody walks edits its list in place: once the list has room, changes allocate nothing.
        static void Noop() { }
        Action extra = Noop;
        // One add and remove before measuring lets the list grow to the size it needs, so the loop
        // below measures only the edits. The delegate is kept in a local so that creating it isn't
        // counted either.
        copy.onFire.AddListener(extra);
        copy.onFire.RemoveListener(extra);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 8; i++)
        {
            copy.onFire.AddListener(extra);
            copy.onFire.RemoveListener(extra);
        }
        // A copy that believed it was still being walked couldn't edit its list in place, and the
        // allocation would show up here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        copy.onFire.Invoke();
        // Had the listener kept its old target, it would have run on a, whose copy field is
        // already set, and this field would have stayed null.
        Assert.NotNull(copy.copy);
        Assert.NotSame(a.copy, copy.copy);
    }

    public sealed class Fragile
    {
        /// <summary>
        /// Static, so it affects every Fragile created while it is set, including those that field
        /// initializers create.
        /// </summary>
        public static bool fail;
        public int value;
        public Fragile()
        {
            if (fail) throw new InvalidOperationException("cannot be made now");
        }
    }

    public sealed class FragileHolder : Behaviour
    {
        /// <summary>
        /// The initializer creates a Fragile whenever a holder is made, so the switch must be off
        /// while the templates are set up.
        /// </summary>
        public Fragile data = new();
        public Part? other;
    }

    [Fact]
    public void A_copy_that_fails_part_way_leaves_the_originals_unmarked_for_later_copies()
    {
        var broken = GameObject.CreateTemplate("broken");
        // Added ahead of the FragileHolder, giving the copier a Part to deal with besides the
        // component that fails.
        var brokenPart = broken.AddComponent<Part>();
        broken.AddComponent<FragileHolder>();
        var later = GameObject.CreateTemplate("later");
        // Refers to a Part in the other template, so from the view of this template it is an
        // outside reference that must be kept.
        later.AddComponent<FragileHolder>().other = brokenPart;

        Fragile.fail = true;
        try
        {
            Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(broken));
        }
        finally
        {
            // Reset even when the assertion fails; otherwise the static switch would make later
            // constructions of Fragile throw too.
            Fragile.fail = false;
        }

        // Nothing of the failed copy stays registered: only the template's own two components.
        Assert.Equal(2, Lifecycle.behaviours.Count(b => b is not null && !b.destroyed && b.name == "broken"));

        // The reference leaves the copied hierarchy, so it must still be the original, not the copy the failed run began.
        var copy = EngineObject.Instantiate(later).GetComponent<FragileHolder>()!;
        Assert.Same(brokenPart, copy.other);
    }
}
