/*
 * Tests the slot-keeping registry, first alone against a plain List used as a model, then through
 * the engine's own lists of renderers, particle systems, canvases and colliders. The registry
 * reports a member's index through the callback given to its constructor, and the caller passes
 * that index back to Contains and Remove. The random tests draw from a seeded generator, so a
 * failing seed replays the same steps. The engine test takes a snapshot of the four lists after
 * each step and checks it against the live objects for content and against the previous snapshot
 * for order.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestKit;

namespace Engine.Tests.Core;

public sealed class RegistryTests : EngineTest
{
    sealed class Member(int id)
    {
        public readonly int id = id;
        /// <summary>
        /// -1 means "in no registry"; the tests expect it before a member joins and again once it
        /// has left.
        /// </summary>
        public int slot = -1;
        public override string ToString() => "m" + id;
    }

    /// <summary>
    /// The callback is how the registry tells a member its slot. Capacity 4 is below the member
    /// counts of the larger tests, so those also go past the starting size.
    /// </summary>
    static Registry<Member> NewRegistry() => new(static (m, s) => m.slot = s, capacity: 4);

    // After any mix of joins and leaves the registry reads as a list with ordered removal, and every slot is true.
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 200)]
    [InlineData(3, 600)]
    public void Joins_and_leaves_read_like_a_list_with_ordered_removal(int seed, int population)
    {
        var rng = new System.Random(seed);
        var members = Enumerable.Range(0, population).Select(i => new Member(i)).ToArray();
        var registry = NewRegistry();
        var model = new List<Member>();
        for (int step = 0; step < 4000; step++)
        {
            var m = members[rng.Next(population)];
            bool inModel = model.Contains(m);
            // Asked for absent members too, whose slot is -1, so Contains has to answer false for
            // an index outside the list instead of failing.
            Assert.Equal(inModel, registry.Contains(m, m.slot));
            // Leaves outnumber joins in some stretches, so holes pile up past the compaction threshold between reads.
            bool leave = inModel && rng.Next(step / 500 % 2 == 0 ? 3 : 5) != 0;
            // step / 500 % 2 is 0 for steps 0 to 499 and 1 for steps 500 to 999, so a present
            // member leaves with a chance of 2 in 3, then 4 in 5. A present member that does not
            // leave matches neither branch, and the step changes nothing.
            if (leave)
            {
                Assert.True(registry.Remove(m, m.slot));
                model.Remove(m);
                // The leaver's own slot must be reset at once, without waiting for the list to be
                // read.
                Assert.Equal(-1, m.slot);
            }
            else if (!inModel)
            {
                registry.Add(m);
                model.Add(m);
            }
            // The full comparison runs on about one step in seven. In between, the others' slots
            // may lag behind their list positions, but Contains and Remove must still accept them
            // as they stand; after ToList they have to equal the index.
            if (rng.Next(7) != 0) continue;
            Assert.Equal(model, registry.ToList());
            for (int i = 0; i < model.Count; i++) Assert.Equal(i, model[i].slot);
        }
        Assert.Equal(model, registry.ToList());
        // Covers both the members that left and those that never joined.
        Assert.All(members.Except(model), m => Assert.Equal(-1, m.slot));
    }

    [Fact]
    public void A_stale_or_foreign_slot_removes_nothing()
    {
        var registry = NewRegistry();
        var a = new Member(1);
        var b = new Member(2);
        registry.Add(a);
        registry.Add(b);
        // Slot 0 is in range but belongs to a, so the registry must compare the member found there
        // and not rely on the index alone.
        var outsider = new Member(3) { slot = 0 };
        Assert.False(registry.Remove(outsider, outsider.slot));
        // The opposite case: a is registered, but at 0, and slot 1 holds b.
        Assert.False(registry.Remove(a, 1));
        Assert.Equal([a, b], registry.ToList());
        // The outsider was given slot 0 above, so the -1 expected here has to come through the
        // registry's callback even though Remove returned false.
        Assert.Equal(-1, outsider.slot);

        registry.Clear();
        Assert.Empty(registry);
        // Clear has to report -1 to the members it drops, or they would keep slots that look
        // valid.
        Assert.Equal(-1, a.slot);
        Assert.Equal(-1, b.slot);
    }

    // Someone walking by index while members leave sees what a list would show.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_member_leaving_during_a_walk_shifts_the_rest_as_in_a_list(int leaverAt)
    {
        // The removal happens while index 2 is visited, so the three cases put the leaver behind
        // the walker, under it and ahead of it. With leaver 0 the list becomes 1, 2, 3, 4, 5 and
        // index 3 now gives 4, so 3 is skipped and the walk sees 0, 1, 2, 4, 5. With leaver 4 it
        // sees 0, 1, 2, 3, 5.
        var members = Enumerable.Range(0, 6).Select(i => new Member(i)).ToArray();
        var registry = NewRegistry();
        var list = new List<Member>();
        foreach (var m in members) { registry.Add(m); list.Add(m); }

        var seenRegistry = new List<Member>();
        var seenList = new List<Member>();
        for (int i = 0; i < registry.Count; i++)
        {
            var m = registry[i];
            seenRegistry.Add(m);
            if (m.id == 2) registry.Remove(members[leaverAt], members[leaverAt].slot);
        }
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            seenList.Add(m);
            if (m.id == 2) list.Remove(members[leaverAt]);
        }
        Assert.Equal(seenList, seenRegistry);
        Assert.Equal(list, registry.ToList());
    }

    // Every registry of enabled components holds exactly the live, active and enabled ones, each once; a member
    // keeps its place among the others, and one that joins comes after all that were there before.
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Engine_registries_stay_true_through_enable_disable_reparent_copy_and_destroy(int seed)
    {
        var rng = new System.Random(seed);
        var material = new Material(Shader.Find("normal"));
        var objects = new List<GameObject>();
        GameObject Make(string name, Transform? parent)
        {
            var go = new GameObject(name);
            if (parent is not null) go.transform.SetParent(parent, false);
            go.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = [-Vector3.One, Vector3.One] };
            go.AddComponent<MeshRenderer>().sharedMaterials = [material];
            go.AddComponent<SphereCollider>().radius = 0.5f;
            if (rng.Next(2) == 0) go.AddComponent<ParticleSystem>().playOnAwake = false;
            if (rng.Next(3) == 0) go.AddComponent<Canvas>();
            objects.Add(go);
            return go;
        }
        for (int i = 0; i < 12; i++)
        {
            var live = objects.Where(o => o.IsLive()).ToList();
            // i == 0 is tested first because live is still empty then and there would be no parent
            // to index. Later objects become roots about one time in four.
            Make("o" + i, i == 0 || rng.Next(4) == 0 ? null : live[rng.Next(live.Count)].transform);
        }

        var before = Snapshot();
        for (int step = 0; step < 600; step++)
        {
            var live = objects.Where(o => o.IsLive()).ToList();
            // Make adds the new root to objects, and Add puts it in this step's list as well, so
            // the pick below has something to choose from even when everything was destroyed.
            if (live.Count < 4) live.Add(Make("extra" + step, null));
            var go = live[rng.Next(live.Count)];
            switch (rng.Next(9))
            {
                case 0: case 1: go.SetActive(!go.activeSelf); break;
                case 2: { var b = Pick<Behaviour>(go, rng); if (b is not null) b.enabled = !b.enabled; break; }
                case 3:
                {
                    var to = live[rng.Next(live.Count)].transform;
                    // The guard keeps an object from being put under its own descendant, which
                    // would close a loop in the tree.
                    if (!to.IsChildOf(go.transform)) go.transform.SetParent(rng.Next(5) == 0 ? null : to, rng.Next(2) == 0);
                    break;
                }
                case 4: objects.Add(EngineObject.Instantiate(go, go.transform.parent)); break;
                case 5: EngineObject.DestroyImmediate(go); break;
                // Unlike DestroyImmediate above, Destroy is followed by frames, so that the
                // removal has taken effect before the snapshot.
                case 6: EngineObject.Destroy(go); Frames(); break;
                case 7: { var b = Pick<Behaviour>(go, rng); if (b is not null) EngineObject.DestroyImmediate(b); break; }
                default: Frames(); break;
            }
            // Colliders are read through a sphere query of radius 1e6 about the origin. Nothing in
            // this test moves an object away from the origin, so the result has to contain every
            // enabled collider.
            var now = Snapshot();
            AssertHoldsExactlyTheEnabled(now.renderers, "renderers");
            AssertHoldsExactlyTheEnabled(now.systems, "particle systems");
            AssertHoldsExactlyTheEnabled(now.canvases, "canvases");
            AssertHoldsExactlyTheEnabled(now.colliders, "colliders");
            AssertKeepsOrder(before.renderers, now.renderers);
            AssertKeepsOrder(before.systems, now.systems);
            AssertKeepsOrder(before.canvases, now.canvases);
            AssertKeepsOrder(before.colliders, now.colliders);
            before = now;
        }

        (List<Renderer> renderers, List<ParticleSystem> systems, List<Canvas> canvases, List<Collider> colliders) Snapshot() =>
            (Renderer.activeRenderers.ToList(), ParticleSystem.activeSystems.ToList(), UISystem.canvases.ToList(),
             [.. Engine.Physics.OverlapSphere(Vector3.Zero, 1e6f)]);

        void AssertHoldsExactlyTheEnabled<T>(List<T> registered, string what) where T : Behaviour
        {
            // Copies bring their children's components along: look through every live hierarchy.
            var expected = objects.Where(o => o.IsLive()).SelectMany(o => o.GetComponentsInChildren<T>(true)).Where(b => b.isActiveAndEnabled).ToHashSet();
            // Checked apart because SetEquals ignores repeats: a list a, a, b would equal the set
            // a, b.
            Assert.True(registered.Count == registered.Distinct().Count(), $"{what} listed twice");
            Assert.True(expected.SetEquals(registered), $"{what}: {registered.Count} listed, {expected.Count} enabled");
        }
    }

    static T? Pick<T>(GameObject go, System.Random rng) where T : class
    {
        // Components may have been destroyed in earlier steps, so an empty result is normal and
        // gives null; callers must test for it.
        var all = go.GetComponents<T>();
        return all.Length == 0 ? null : all[rng.Next(all.Length)];
    }

    static void AssertKeepsOrder<T>(List<T> before, List<T> now)
    {
        // Keeps the old order of those still present and requires the new list to begin with them.
        // From a, b, c to a, c, d the stayers are a, c and the check passes; d, a, c would fail. A
        // member that left and rejoined between two snapshots counts as having stayed.
        var stayed = before.Where(now.Contains).ToList();
        Assert.Equal(stayed, now.Take(stayed.Count).ToList());
    }
}
