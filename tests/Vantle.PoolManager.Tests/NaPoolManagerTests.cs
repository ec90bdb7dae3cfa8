/*
 * Exercises the registry that maps pool names to NaSpawnPool components. The indexer answers from
 * the registry first, then searches the scene for an active pool of that name, and makes one as a
 * last resort; ContainsKey and TryGetValue show what is registered without searching. Destroy,
 * DestroyAll, DestroyPoolReference and a scene change take names out again. Destroyed objects live
 * until the frame ends, so the tests check the registry at once and the objects after
 * Runtime.Step. Scene A must already be loaded when a test starts, since new pools are expected to
 * stand in it.
 */
using System.Numerics;
using Engine;

namespace Vantle.PoolManager.Tests;

public sealed class NaPoolManagerTests : PoolFixture
{
    /// <summary>
    /// Asked for anew at each use; a static field would carry a manager from one test into the
    /// next, past the engine reset between them.
    /// </summary>
    static NaPoolManager manager => NaPoolManager.Instance!;

    static NaSpawnPool PlacedPool(string name, string objectName = "Placed")
    {
        var go = new GameObject(objectName);
        // The object is inactive while the component is added, so whatever the component does on
        // waking already sees the final poolName.
        go.SetActive(false);
        var pool = go.AddComponent<NaSpawnPool>();
        pool.poolName = name;
        go.SetActive(true);
        return pool;
    }

    [Fact]
    public void The_indexer_makes_a_root_pool_object_for_an_unknown_key_once_and_then_returns_it()
    {
        var pool = manager["effect"]!;
        Assert.Equal("effect", pool.poolName);
        Assert.Equal("effect", pool.PoolName);
        Assert.Equal("effect Pool", pool.gameObject.name);
        Assert.Null(pool.transform.parent);
        Assert.Equal("A", pool.gameObject.scene.name);
        Assert.Same(pool, manager["effect"]);
        // One root after two lookups shows that the second was answered from the registry rather
        // than by making another pool.
        Assert.Single(RootsNamed("effect Pool"));
        Assert.True(manager.ContainsKey("effect"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_pool_placed_in_the_scene_is_found_registered_with_its_line_and_not_duplicated()
    {
        var placed = PlacedPool("Shape");
        // Standing in the scene is not enough to be registered: these two calls read the registry
        // and do not start the search.
        Assert.False(manager.ContainsKey("Shape"));
        Assert.False(manager.TryGetValue("Shape", out _));

        Assert.Same(placed, manager["Shape"]);
        Assert.Same(placed, manager["Shape"]);
        // Two lookups give one line, because the first registers the pool it finds and the second
        // needs no search.
        Assert.Equal(["Regist Shape spawnPool."], log.LinesAt(LogLevel.Info));
        Assert.Empty(RootsNamed("Shape Pool"));
        Assert.True(manager.TryGetValue("Shape", out var found));
        Assert.Same(placed, found);
    }

    [Fact]
    public void The_search_matches_names_exactly_and_skips_inactive_pools()
    {
        // Neither candidate may match: this one is active but differs in case, the next has the
        // exact name but is inactive. The indexer therefore falls through to making "Shape Pool".
        PlacedPool("shape");
        PlacedPool("Shape", "Hidden").gameObject.SetActive(false);
        var made = manager["Shape"]!;
        Assert.Equal("Shape Pool", made.gameObject.name);
        Assert.DoesNotContain("Regist Shape spawnPool.", log.Lines);
    }

    [Fact]
    public void A_pool_made_in_code_goes_with_its_scene_and_the_next_lookup_makes_a_fresh_one()
    {
        var old = manager["effect"]!;
        var copy = old.Spawn(Template(), 3)!;
        // Moved out from under the pool object, so the copy is no longer its child when the scene
        // goes.
        var holder = new GameObject("Holder");
        copy.transform.SetParent(holder.transform);

        Load("B");
        // The manager outlives the scene while the pool does not, so its entry for the dead pool
        // has to stop counting.
        Assert.True(manager.IsLive());
        Assert.False(old.IsLive());
        Assert.False(manager.ContainsKey("effect"));
        Runtime.Step();
        Assert.False(copy.IsLive());

        var fresh = manager["effect"]!;
        Assert.NotSame(old, fresh);
        Assert.Equal("B", fresh.gameObject.scene.name);
        // The successor takes over nothing from the old pool, which had handed out a copy.
        Assert.Equal(0, fresh.Count);
    }

    [Fact]
    public void Create_with_an_empty_name_logs_an_error_and_yields_nothing_also_through_the_indexer()
    {
        Assert.Null(manager.Create(""));
        Assert.Null(manager.Create(null));
        // The indexer finds no pool for an empty key and ends in the same refusal as Create, hence
        // three equal errors for three calls.
        Assert.Null(manager[""]);
        Assert.Equal(["poolName is Empty.", "poolName is Empty.", "poolName is Empty."], log.LinesAt(LogLevel.Error));
        // Pool objects are named after the pool plus " Pool", so this is the name a pool with an
        // empty name would have had.
        Assert.Empty(RootsNamed(" Pool"));
    }

    [Fact]
    public void Create_of_a_registered_name_warns_and_returns_the_registered_pool()
    {
        var first = manager.Create("Coin")!;
        // Unlike the indexer, which returns a known pool silently, Create warns when the name is
        // taken; both return the registered pool.
        Assert.Same(first, manager.Create("Coin"));
        Assert.Equal(["Already Created Spawn Pool => Coin"], log.LinesAt(LogLevel.Warning));
        Assert.Single(RootsNamed("Coin Pool"));
    }

    [Fact]
    public void Create_under_a_parent_keeps_the_pools_world_position()
    {
        var parent = new GameObject("Canvas");
        parent.transform.position = new Vector3(3, 4, 0);
        var pool = manager.Create("Coin", parent.transform)!;
        Assert.Same(parent.transform, pool.transform.parent);
        // With the parent at (3, 4, 0) and the pool still at the world origin, its local position
        // has to be (-3, -4, 0).
        Assert.Equal(Vector3.Zero, pool.transform.position);
        Assert.Null(manager.Create("", parent.transform));
        // Skips the Coin pool made above; a further child would mean the refused Create had left
        // an object behind.
        Assert.Empty(parent.transform.children.Skip(1));
    }

    [Fact]
    public void Destroy_removes_one_pool_with_its_copies_and_ignores_unknown_names()
    {
        var effect = manager["effect"]!;
        var coin = manager["Coin"]!;
        var copy = effect.Spawn(Template(), 0)!;
        manager.Destroy("nothing");
        manager.Destroy("");
        manager.Destroy(null);
        Assert.True(manager.ContainsKey("effect"));

        manager.Destroy("effect");
        // The name is free at once, though the pool object itself lives until the end of the
        // frame.
        Assert.False(manager.ContainsKey("effect"));
        Assert.True(effect.IsLive()); // deferred to the end of the frame
        Runtime.Step();
        Assert.False(effect.IsLive());
        Assert.False(copy.IsLive());
        Assert.True(coin.IsLive());
        Assert.True(manager.ContainsKey("Coin"));
    }

    [Fact]
    public void DestroyAll_destroys_every_registered_pool_and_empties_the_registry()
    {
        // The references are taken first, because after DestroyAll the registry can no longer
        // supply them.
        var pools = new[] { manager["effect"]!, manager["Coin"]!, manager["Shape"]! };
        manager.DestroyAll();
        Assert.False(manager.ContainsKey("effect") || manager.ContainsKey("Coin") || manager.ContainsKey("Shape"));
        Runtime.Step();
        Assert.All(pools, p => Assert.False(p.IsLive()));
    }

    [Fact]
    public void DestroyPoolReference_forgets_a_name_and_destroys_nothing()
    {
        var pool = manager["effect"]!;
        manager.DestroyPoolReference("effect");
        manager.DestroyPoolReference("unknown");
        Assert.False(manager.ContainsKey("effect"));
        // A deferred destruction would show only after a frame, so the step is needed to prove
        // that none was requested.
        Runtime.Step();
        Assert.True(pool.IsLive());
    }

    [Fact]
    public void A_pool_destroyed_by_name_is_not_found_again_and_its_successor_of_the_same_frame_stays_registered()
    {
        var old = manager["effect"]!;
        manager.Destroy("effect");
        // The old pool is still live in the scene here, so the search has to pass over a pool
        // already marked for destruction. The missing "Regist" line confirms that this one was
        // made, not found.
        var again = manager["effect"]!;
        Assert.NotSame(old, again);
        Assert.DoesNotContain("Regist effect spawnPool.", log.Lines);
        // The old pool goes now, under the same name as its successor; its going must not take the
        // successor's entry along.
        Runtime.Step();
        Assert.False(old.IsLive());
        Assert.True(manager.TryGetValue("effect", out var registered));
        Assert.Same(again, registered);

        // The same overlap again, this time through DestroyAll and Create instead of Destroy and
        // the indexer.
        manager.DestroyAll();
        var third = manager.Create("effect")!;
        Runtime.Step();
        Assert.Same(third, manager["effect"]);
        Assert.True(manager.ContainsKey("effect"));
    }
    /// <summary>
    /// Each string names one way for a registry entry to go; the test's switch treats "scene
    /// change" as its default case.
    /// </summary>
    public static TheoryData<string> RegistryChanges => new() { "Destroy", "DestroyAll", "DestroyPoolReference", "scene change" };

    // Keys asked for again and again are answered without hashing; every change of the registry must still show.
    [Theory]
    [MemberData(nameof(RegistryChanges))]
    public void A_key_asked_for_again_and_again_follows_every_change_of_the_registry(string change)
    {
        var old = manager["effect"]!;
        Assert.Same(old, manager["effect"]);
        // An equal key in a different string object: a shortcut for repeated keys has to give the
        // same answer when the reference differs but the text does not.
        Assert.Same(old, manager[new string("effect".AsSpan())]);
        switch (change)
        {
            case "Destroy": manager.Destroy("effect"); break;
            case "DestroyAll": manager.DestroyAll(); break;
            case "DestroyPoolReference": manager.DestroyPoolReference("effect"); break;
            default: Load("B"); break;
        }

        var next = manager["effect"]!;
        if (change == "DestroyPoolReference")
        {
            // The forgotten pool still stands in the scene: the search finds it again.
            Assert.Same(old, next);
            Assert.Equal(["Regist effect spawnPool."], log.LinesAt(LogLevel.Info));
        }
        else Assert.NotSame(old, next);
        // Asked a second time after the change, so that the repeated-key answer is checked as well
        // as the first one.
        Assert.Same(next, manager["effect"]);
        Assert.True(manager.TryGetValue("effect", out var registered));
        Assert.Same(next, registered);
    }
}
