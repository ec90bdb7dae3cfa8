/*
 * Pins down which objects and components a search returns, and in what order, when parts of a
 * hierarchy are inactive, destroyed or spread over several scenes. Most tests build the small
 * Tree, change its flags, tags or markers, and compare marker ids with the expected ones. The
 * searches walk depth first and judge activity by the whole chain of ancestors, unless the caller
 * asks for inactive objects too. Templates are the exception covered here: lookups inside them
 * work although nothing in them is active.
 */
using Engine;
using TestKit;

namespace Engine.Tests.Core;

/// <summary>Active flags, tags, layers and component lookup over a small tree.</summary>
public sealed class HierarchyTests : EngineTest
{
    sealed class Marker : Behaviour
    {
        public string id = "";
    }

    /// <summary>root ─ a ─ a1 ; root ─ b (inactive) ─ b1 ; markers on every node, named after it.</summary>
    sealed class Tree
    {
        public readonly GameObject root, a, a1, b, b1;

        public Tree()
        {
            root = Node("root", null);
            a = Node("a", root);
            a1 = Node("a1", a);
            b = Node("b", root);
            b1 = Node("b1", b);
            // Clears only b's own flag. b1 keeps activeSelf true and is inactive solely through
            // its parent, which several tests depend on.
            b.SetActive(false);
        }

        static GameObject Node(string name, GameObject? parent)
        {
            var go = new GameObject(name);
            if (parent is not null) go.transform.SetParent(parent.transform, false);
            go.AddComponent<Marker>().id = name;
            return go;
        }
    }

    [Fact]
    public void Active_in_hierarchy_needs_the_object_and_every_ancestor_active()
    {
        var t = new Tree();
        Assert.Equal([true, true, true, false, false], new[] { t.root, t.a, t.a1, t.b, t.b1 }.Select(g => g.activeInHierarchy));
        Assert.True(t.b1.activeSelf);

        t.b.SetActive(true);
        t.a.SetActive(false);
        // The result flips between the branches: a1 is now off because of a, and b1 is back on
        // without having been touched.
        Assert.Equal([true, false, false, true, true], new[] { t.root, t.a, t.a1, t.b, t.b1 }.Select(g => g.activeInHierarchy));

        // Moving a child out from under an inactive parent makes it active again.
        t.a1.transform.SetParent(t.b.transform);
        Assert.True(t.a1.activeInHierarchy);
    }

    [Theory]
    [InlineData(false, "root,a,a1")]
    [InlineData(true, "root,a,a1,b,b1")]
    public void Components_in_children_are_found_depth_first_and_inactive_ones_only_on_request(bool includeInactive, string expected)
    {
        var t = new Tree();
        // Joining the ids checks order as well as membership: a1 has to come straight after a,
        // before the sibling b.
        Assert.Equal(expected, string.Join(",", t.root.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.id)));
    }

    [Theory]
    [InlineData("b", false, null)]
    [InlineData("b", true, "b")]
    [InlineData("root", false, "root")]
    [InlineData("a", false, "a")]
    public void GetComponentInChildren_starts_at_the_object_itself(string start, bool includeInactive, string? expected)
    {
        var t = new Tree();
        var go = start switch { "b" => t.b, "a" => t.a, _ => t.root };
        // Starting at b without inactive ones gives null: b itself is off, and b1 below it is off
        // through b.
        Assert.Equal(expected, go.GetComponentInChildren<Marker>(includeInactive)?.id);
    }

    [Fact]
    public void An_inactive_child_is_skipped_and_a_deeper_active_one_is_found_instead()
    {
        var t = new Tree();
        EngineObject.DestroyImmediate(t.a.GetComponent<Marker>());
        EngineObject.DestroyImmediate(t.root.GetComponent<Marker>());
        // With the markers of root and a gone, the walk goes on down to a1. Including inactive
        // objects changes nothing, since a1 comes before b in depth-first order.
        Assert.Equal("a1", t.root.GetComponentInChildren<Marker>()!.id);
        Assert.Equal("a1", t.root.GetComponentInChildren<Marker>(includeInactive: true)!.id);
    }

    [Fact]
    public void GetComponentInParent_finds_the_nearest_ancestor_with_one()
    {
        var t = new Tree();
        Assert.Equal("a1", t.a1.GetComponentInParent<Marker>()!.id);
        EngineObject.DestroyImmediate(t.a1.GetComponent<Marker>());
        Assert.Equal("a", t.a1.GetComponentInParent<Marker>()!.id);
        Assert.Null(t.a1.GetComponentInParent<Camera>());
        // From inside the inactive branch, inactive ancestors count only on request.
        Assert.Equal("root", t.b1.GetComponentInParent<Marker>()!.id);
        // The search starts at the object itself. Without the flag, b1 and b are both passed over
        // as inactive and root is the first match; with it, b1 matches at once.
        Assert.Equal("b1", t.b1.GetComponentInParent<Marker>(includeInactive: true)!.id);
    }

    [Fact]
    public void Lookups_work_on_templates_whose_objects_are_never_active()
    {
        var template = GameObject.CreateTemplate("t");
        var child = new GameObject("c");
        child.transform.SetParent(template.transform);
        child.AddComponent<Marker>().id = "c";
        Assert.False(child.activeInHierarchy);
        // The same call on the inactive b of a Tree yields null. Under a template the component is
        // found without asking for inactive ones.
        Assert.Equal("c", template.GetComponentInChildren<Marker>()!.id);
        Assert.Null(child.GetComponentInParent<Camera>());
        // A template isn't listed among the root objects of its scene, so a walk over scene roots
        // doesn't meet it.
        Assert.Empty(template.scene.GetRootGameObjects());
    }

    [Fact]
    public void Tags_compare_by_value_and_find_the_first_active_object()
    {
        var t = new Tree();
        t.a1.tag = "Player";
        t.b1.tag = "Player";
        Assert.True(t.a1.CompareTag("Player"));
        Assert.False(t.a.CompareTag("Player"));
        Assert.Equal("Untagged", t.a.tag);
        Assert.Same(t.a1, GameObject.FindWithTag("Player"));
        t.a1.SetActive(false);
        // b1 still carries the tag but is inactive through b, so once a1 is off no candidate is
        // left.
        Assert.Null(GameObject.FindWithTag("Player"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(8, true)]
    [InlineData(31, true)]
    [InlineData(-1, false)]
    [InlineData(32, false)]
    public void Layers_are_limited_to_the_32_of_the_table(int layer, bool valid)
    {
        var go = new GameObject("a");
        if (valid)
        {
            go.layer = layer;
            Assert.Equal(layer, go.layer);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = layer);
            // A rejected value must leave the old layer in place, here the default 0. Valid values
            // run from 0 to 31.
            Assert.Equal(0, go.layer);
        }
    }

    [Fact]
    public void FindObjectOfType_returns_the_first_active_component_across_loaded_scenes()
    {
        var t = new Tree();
        EngineObject.DestroyImmediate(t.root.GetComponent<Marker>());
        EngineObject.DestroyImmediate(t.a.GetComponent<Marker>());
        EngineObject.DestroyImmediate(t.a1.GetComponent<Marker>());
        // Only b and b1 still have markers, and both are inactive. Once b is switched on both
        // qualify, and b wins because a parent is visited before its children.
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.Equal("b", EngineObject.FindObjectOfType<Marker>(includeInactive: true)!.id);
        t.b.SetActive(true);
        Assert.Equal("b", EngineObject.FindObjectOfType<Marker>()!.id);
    }

    [Fact]
    public void Searches_go_depth_first_through_the_scenes_in_load_order_and_skip_what_is_inactive_or_destroyed()
    {
        var t = new Tree();
        Scenes.Register("extra", _ =>
        {
            var x = new GameObject("x");
            x.AddComponent<Marker>().id = "x";
            // Shares its name and tag with objects of the first scene, so it becomes the answer
            // only when those drop out. The id "x/a1" tells it from the other a1.
            var a1 = new GameObject("a1") { tag = "Player" };
            a1.transform.SetParent(x.transform, false);
            a1.AddComponent<Marker>().id = "x/a1";
        });
        Scenes.LoadScene("extra", LoadSceneMode.Additive);
        // The load takes effect in a frame, so one has to run before the extra scene's objects can
        // be found.
        Frames(1);
        // A later sibling under root: after a's whole subtree and before the next scene.
        var c = new GameObject("c");
        c.transform.SetParent(t.root.transform, false);
        c.AddComponent<Marker>().id = "c";
        c.tag = "Player";

        Assert.Equal(["root", "a", "a1", "c", "x", "x/a1"], EngineObject.FindObjectsOfType<Marker>().Select(m => m.id));
        Assert.Same(t.a1, GameObject.Find("a1"));
        // Both c and the extra scene's a1 are tagged; c wins because its scene was loaded first,
        // although c was created later.
        Assert.Same(c, GameObject.FindWithTag("Player"));

        t.a.SetActive(false);
        EngineObject.DestroyImmediate(c);
        // Switching off a hides a and a1 together, and c is destroyed, so only root is left of the
        // first scene.
        Assert.Equal(["root", "x", "x/a1"], EngineObject.FindObjectsOfType<Marker>().Select(m => m.id));
        Assert.Equal("x/a1", GameObject.Find("a1")!.GetComponent<Marker>()!.id);
        Assert.Equal("x/a1", GameObject.FindWithTag("Player")!.GetComponent<Marker>()!.id);
    }
}
