/*
 * Drives NaSpawnPool and NaPrefabPool through their public calls and checks the bookkeeping: which
 * copies sit in SpawnedPool, which in DespawnedPool, and how many exist in total. Pools are made
 * in two ways: Pool() adds the component to an active object, while tests that need fields set
 * before the creation step add it to an inactive object and then switch that on. Spread preloads
 * and culling run as routines on the spawn pool, so those tests move time on with Seconds or
 * Runtime.Step before reading counts. Template and Load come from PoolFixture.
 */
using Engine;

namespace Vantle.PoolManager.Tests;

public sealed class NaSpawnPoolTests : PoolFixture
{
    /// <summary>
    /// The object is active, so the creation step runs inside AddComponent and poolName can't be
    /// set before it. That logs no warning, which the teardown test relies on when it expects an
    /// empty log.
    /// </summary>
    static NaSpawnPool Pool(string name = "Test Pool") => new GameObject(name).AddComponent<NaSpawnPool>();

    [Fact]
    public void Spawn_by_template_adds_its_pool_with_the_preload_hands_out_the_first_copy_and_keeps_the_rest()
    {
        var spawnPool = Pool();
        var template = Template();
        var copy = spawnPool.Spawn(template, 5);
        Assert.NotNull(copy);

        var pool = spawnPool.PrefabPools["Cube"];
        Assert.Same(template, pool.Prefab);
        Assert.Same(spawnPool, pool.SpawnPool);
        Assert.Equal([copy!], pool.SpawnedPool);
        // Five copies are preloaded and one of them is handed out, so four stay idle and the total
        // is 5, not 6.
        Assert.Equal(4, pool.DespawnedPool.Count);
        Assert.Equal(5, spawnPool.Count);
        // A pool made on the fly has no cap, no culling and no spread preload, which is why the
        // copies exist as soon as Spawn returns.
        Assert.False(pool.limitInstances || pool.cullDespawned || pool.preloadTime);

        // The pool exists now: a later preload amount changes nothing.
        Assert.NotNull(spawnPool.Spawn(template, 9));
        // The second spawn takes one of the four idle copies. Had the 9 been applied, the total
        // would have grown.
        Assert.Equal(5, spawnPool.Count);
    }

    [Fact]
    public void A_second_template_with_the_same_name_gets_copies_of_the_first()
    {
        var spawnPool = Pool();
        var first = Template("Shared");
        // Made without a Marker, unlike the result of Template, so a Marker on the copy proves
        // which template it came from.
        var second = GameObject.CreateTemplate("Shared");
        spawnPool.Spawn(first, 0);
        // The first copy is still out, so this one has to be newly made, and the pool found by the
        // name "Shared" makes it from its own template.
        var copy = spawnPool.Spawn(second, 0)!;
        Assert.NotNull(copy.GetComponent<Marker>());
        Assert.Single(spawnPool.PrefabPools);
    }

    [Fact]
    public void Spawn_by_template_follows_the_templates_current_name()
    {
        var spawnPool = Pool();
        var template = Template("A");
        var a = spawnPool.Spawn(template, 0)!;
        // Pools are looked up by the name the template has at the time of the call, so one
        // template can end up behind two keys. The pool already filed under "A" keeps its key.
        template.name = "B";
        var b = spawnPool.Spawn(template, 0)!;
        Assert.Equal(["A", "B"], spawnPool.PrefabPools.Keys);
        Assert.Equal([b], spawnPool.PrefabPools["B"].SpawnedPool);

        // With the old name back, the lookup finds pool "A" again and reuses the copy just
        // returned to it.
        template.name = "A";
        spawnPool.Despawn(a);
        Assert.Same(a, spawnPool.Spawn(template, 0));
        // The template is called "A" at this point, yet b goes back to "B": a return follows the
        // pool that handed the copy out, not the template's name.
        spawnPool.Despawn(b);
        Assert.Equal([b], spawnPool.PrefabPools["B"].DespawnedPool);
    }

    [Fact]
    public void Spawn_by_name_or_position_never_adds_a_template_pool()
    {
        var spawnPool = Pool();
        Assert.Null(spawnPool.Spawn("Cube"));
        Assert.Null(spawnPool.Spawn(""));
        Assert.Null(spawnPool.Spawn((string?)null));
        // On an empty spawn pool position 0 is already out of range, and the answer is null rather
        // than an exception.
        Assert.Null(spawnPool.Spawn(0));
        Assert.Empty(spawnPool.PrefabPools);

        spawnPool.CreatePrefabPool(new NaPrefabPool(Template("Cube")));
        spawnPool.CreatePrefabPool(new NaPrefabPool(Template("Sphere")));
        Assert.Equal("Cube(Clone)", spawnPool.Spawn("Cube")!.name);
        // Positions count from zero in the order the pools were added: 0 is Cube, 1 is Sphere, and
        // 2 is one past the end.
        Assert.Equal("Sphere(Clone)", spawnPool.Spawn(1)!.name);
        Assert.Null(spawnPool.Spawn(2));
        Assert.Null(spawnPool.Spawn(-1));
        Assert.Equal(2, spawnPool.PrefabPools.Count);
    }

    [Fact]
    public void CreatePrefabPool_refuses_an_absent_pool_a_dead_or_nameless_template_and_a_taken_name()
    {
        var spawnPool = Pool();
        var dead = Template("Dead");
        // DestroyImmediate is used so that the template is dead by the next line, with no frame
        // step in between.
        EngineObject.DestroyImmediate(dead);
        Assert.False(spawnPool.CreatePrefabPool(null));
        Assert.False(spawnPool.CreatePrefabPool(new NaPrefabPool(dead)));
        Assert.False(spawnPool.CreatePrefabPool(new NaPrefabPool(GameObject.CreateTemplate(""))));
        Assert.True(spawnPool.CreatePrefabPool(new NaPrefabPool(Template())));
        // The preload amount makes a late refusal visible: if the pool were filled before its name
        // was checked, Count below would be 3 instead of 0.
        var taken = new NaPrefabPool(Template()) { preloadAmount = 3 };
        Assert.False(spawnPool.CreatePrefabPool(taken));
        // A refused pool is not tied to the spawn pool.
        Assert.Null(taken.SpawnPool);
        Assert.Equal(0, spawnPool.Count);
        Assert.Null(spawnPool.Spawn((GameObject?)null, 0));
    }

    [Fact]
    public void Despawn_takes_back_only_what_this_pool_handed_out_and_only_once()
    {
        var spawnPool = Pool();
        var other = Pool("Other Pool");
        var copy = spawnPool.Spawn(Template(), 0)!;
        // The other pool did not hand this copy out, so the call must leave it active and in use.
        other.Despawn(copy);
        Assert.True(copy.activeSelf);

        spawnPool.Despawn(copy);
        Assert.False(copy.activeSelf);
        // A second return must not file the copy again, or two later spawns could hand out the
        // same object.
        spawnPool.Despawn(copy);
        Assert.Single(spawnPool.PrefabPools["Cube"].DespawnedPool);
    }

    [Fact]
    public void A_copy_taken_over_at_the_cap_is_recorded_once_and_its_first_despawn_wins()
    {
        var spawnPool = Pool();
        // With a cap of 1 and limitFIFO on, a spawn at the cap takes over the oldest copy in use
        // instead of making another. The out flag reports whether that happened.
        var pool = new NaPrefabPool(Template()) { limitInstances = true, limitAmount = 1, limitFIFO = true };
        spawnPool.CreatePrefabPool(pool);
        var mine = spawnPool.Spawn("Cube", out var fifo1)!;
        var theirs = spawnPool.Spawn("Cube", out var fifo2)!;
        Assert.False(fifo1);
        Assert.True(fifo2);
        Assert.Same(mine, theirs);

        // Both variables hold the same object, so this return ends the use for both holders and
        // the next one finds nothing left to take back.
        spawnPool.Despawn(theirs);
        spawnPool.Despawn(mine);
        Assert.Single(pool.DespawnedPool);
        Assert.Empty(pool.SpawnedPool);
    }

    [Fact]
    public void Copies_destroyed_with_a_parent_behind_the_pools_back_are_forgotten_and_never_handed_out()
    {
        var spawnPool = Pool();
        var template = Template();
        var holder = new GameObject("Holder");
        var held = new[] { spawnPool.Spawn(template, 0)!, spawnPool.Spawn(template, 0)! };
        // Moving the copies under the holder lets them be destroyed along with it, without any
        // call to the pool.
        foreach (var go in held) go.transform.SetParent(holder.transform);
        var kept = spawnPool.Spawn(template, 0)!;
        var idle = spawnPool.Spawn(template, 0)!;
        spawnPool.Despawn(idle);
        Assert.Equal(4, spawnPool.Count);

        EngineObject.Destroy(holder);
        // Destroy takes effect in the frame step, so the counts are read after it.
        Runtime.Step();

        var pool = spawnPool.PrefabPools["Cube"];
        Assert.Equal(2, spawnPool.Count);
        Assert.Equal([kept], pool.SpawnedPool);
        Assert.Equal([idle], pool.DespawnedPool);
        // Returning a destroyed copy must not bring it back into the idle list.
        foreach (var go in held) spawnPool.Despawn(go);
        Assert.Equal(2, spawnPool.Count);

        // One idle copy is left, so the first spawn reuses it and the other two make new ones: 2 +
        // 2 = 4.
        var spawned = new[] { spawnPool.Spawn("Cube")!, spawnPool.Spawn("Cube")!, spawnPool.Spawn(template, 0)! };
        Assert.Same(idle, spawned[0]);
        Assert.All(spawned, go => Assert.True(go.IsLive()));
        Assert.DoesNotContain(spawned, go => held.Contains(go));
        Assert.Equal(4, spawnPool.Count);
        foreach (var go in spawned) spawnPool.Despawn(go);
        spawnPool.Despawn(kept);
        Assert.Equal(4, pool.DespawnedPool.Count);
        Assert.Empty(pool.SpawnedPool);
    }

    /// <summary>
    /// A share is the amount divided by the frames, rounded down but at least one. 10 over 3 gives
    /// 3 + 3 + 3 = 9 and stops there; 2 over 5 gives one copy in the first two frames and none
    /// after, because the amount is reached.
    /// </summary>
    [Theory]
    [InlineData(10, 3, new[] { 3, 3, 3 })]
    [InlineData(2, 5, new[] { 1, 1, 0, 0, 0 })]
    [InlineData(4, 1, new[] { 4 })]
    public void A_spread_preload_waits_its_delay_then_makes_a_share_each_frame(int amount, int frames, int[] perFrame)
    {
        var spawnPool = Pool();
        var pool = new NaPrefabPool(Template()) { preloadAmount = amount, preloadTime = true, preloadFrames = frames, preloadDelay = 0.5f };
        spawnPool.CreatePrefabPool(pool);
        Assert.Equal(0, pool.TotalCount);
        // Stops just short of the 0.5 second delay, where no copy may exist yet.
        Seconds(0.45f);
        Assert.Equal(0, pool.TotalCount);

        // Routines that wait on time resume in the frame that reaches it; each later frame makes one share.
        int made = 0;
        while (pool.TotalCount == 0 && made++ < 10) Runtime.Step();
        // The first entry is the total in the frame where copies first appeared. The wait above is
        // limited to about ten steps, so a preload that doesn't start fails the checks below
        // instead of hanging.
        var counts = new List<int> { pool.TotalCount };
        // Two frames beyond the spread are recorded to show that nothing more is made: for 10 over
        // 3 the totals are 3, 6, 9, 9, 9.
        for (int i = 1; i < frames + 2; i++)
        {
            Runtime.Step();
            counts.Add(pool.TotalCount);
        }
        int expected = 0;
        // Compares running totals, not shares. Past the end of perFrame the expected total stays
        // where it is.
        for (int i = 0; i < counts.Count; i++)
        {
            if (i < perFrame.Length) expected += perFrame[i];
            Assert.Equal(expected, counts[i]);
        }
        Assert.All(pool.DespawnedPool, go => Assert.False(go.activeSelf));
    }

    [Fact]
    public void A_spread_preload_over_no_frames_makes_everything_after_the_delay()
    {
        var spawnPool = Pool();
        // Zero frames can't be divided into shares, so the whole amount is made in one go once the
        // delay is over.
        var pool = new NaPrefabPool(Template()) { preloadAmount = 4, preloadTime = true, preloadFrames = 0, preloadDelay = 0.25f };
        spawnPool.CreatePrefabPool(pool);
        Seconds(0.2f);
        Assert.Equal(0, pool.TotalCount);
        Seconds(0.1f);
        Assert.Equal(4, pool.TotalCount);
    }

    [Fact]
    public void Culling_destroys_one_surplus_copy_per_pass_until_the_floor_and_runs_once_at_a_time()
    {
        var spawnPool = Pool();
        // Five copies over a floor of 2 leave a surplus of three, removed one per second: 5, 4, 3,
        // 2.
        var pool = new NaPrefabPool(Template()) { cullDespawned = true, cullAbove = 2, cullDelay = 1f, cullMaxPerPass = 1 };
        spawnPool.CreatePrefabPool(pool);
        var copies = Enumerable.Range(0, 5).Select(_ => spawnPool.Spawn("Cube")!).ToArray();
        foreach (var c in copies[..4]) spawnPool.Despawn(c);
        Assert.True(pool.cullingInstances);

        // The extra hundredth puts each later check just after a pass rather than on it.
        Seconds(1.01f);
        Assert.Equal(4, pool.TotalCount);
        // The copy returned first is destroyed first, which is why copies 3 and 4 are the two left
        // at the end.
        Assert.False(copies[0].IsLive());
        // A despawn while culling runs adds to the surplus but starts no second routine.
        spawnPool.Despawn(copies[4]);
        Seconds(1f);
        Assert.Equal(3, pool.TotalCount);
        Seconds(1f);
        Assert.Equal(2, pool.TotalCount);
        Assert.False(pool.cullingInstances);
        // Further time must not take the pool below its floor.
        Seconds(3f);
        Assert.Equal(2, pool.TotalCount);
        Assert.Equal([copies[3], copies[4]], pool.DespawnedPool);
    }

    [Fact]
    public void Culling_keeps_checking_while_the_surplus_is_in_use_and_destroys_only_despawned_copies()
    {
        var spawnPool = Pool();
        // A pass could destroy five, so what holds culling back here is the number of idle copies,
        // not the limit per pass.
        var pool = new NaPrefabPool(Template()) { cullDespawned = true, cullAbove = 1, cullDelay = 0.5f, cullMaxPerPass = 5 };
        spawnPool.CreatePrefabPool(pool);
        var copies = Enumerable.Range(0, 3).Select(_ => spawnPool.Spawn("Cube")!).ToArray();
        spawnPool.Despawn(copies[0]);
        Seconds(0.51f);
        // The surplus is two, but a single copy is idle. It goes, and the routine keeps running
        // because 2 is still above the floor of 1.
        Assert.Equal(2, pool.TotalCount);
        Assert.True(pool.cullingInstances);
        Seconds(2f);
        Assert.Equal(2, pool.TotalCount);

        spawnPool.Despawn(copies[1]);
        Seconds(0.5f);
        Assert.Equal(1, pool.TotalCount);
        Assert.True(copies[2].IsLive());
        // With the floor reached, the routine has ended by one delay later.
        Seconds(0.5f);
        Assert.False(pool.cullingInstances);
    }

    /// <summary>
    /// Covers three ways a routine can be cut off before it finishes. The cullingInstances flag
    /// must be cleared in all three, or later despawns would take culling as still running and
    /// start none.
    /// </summary>
    [Theory]
    [InlineData("pool object switched off and on")]
    [InlineData("parent switched off and on")]
    [InlineData("routines stopped")]
    public void Culling_that_ends_early_leaves_the_pool_free_to_cull_again(string how)
    {
        var parent = new GameObject("parent");
        var spawnPool = Pool();
        spawnPool.transform.SetParent(parent.transform);
        var pool = new NaPrefabPool(Template()) { cullDespawned = true, cullAbove = 1, cullDelay = 1f, cullMaxPerPass = 1 };
        spawnPool.CreatePrefabPool(pool);
        var copies = Enumerable.Range(0, 4).Select(_ => spawnPool.Spawn("Cube")!).ToArray();
        foreach (var c in copies) spawnPool.Despawn(c);
        // Half a second is before the first pass at one second, so all four copies are still there
        // when the routine is cut off.
        Seconds(0.5f);
        switch (how)
        {
            case "pool object switched off and on": spawnPool.gameObject.SetActive(false); spawnPool.gameObject.SetActive(true); break;
            case "parent switched off and on": parent.SetActive(false); parent.SetActive(true); break;
            case "routines stopped": spawnPool.StopAllCoroutines(); break;
        }
        Assert.False(pool.cullingInstances);
        // Nothing restarts culling by itself; it takes a new despawn.
        Seconds(2f);
        Assert.Equal(4, pool.TotalCount);

        spawnPool.Despawn(spawnPool.Spawn("Cube"));
        Assert.True(pool.cullingInstances);
        // Three passes a second apart bring four copies down to the floor of 1, with a small
        // margin for frame steps.
        Seconds(3.05f);
        Assert.Equal(1, pool.TotalCount);
        Assert.False(pool.cullingInstances);
    }

    [Fact]
    public void Culling_reads_the_delay_at_every_pass()
    {
        var spawnPool = Pool();
        var pool = new NaPrefabPool(Template()) { cullDespawned = true, cullAbove = 0, cullDelay = 1f, cullMaxPerPass = 1 };
        spawnPool.CreatePrefabPool(pool);
        var copies = Enumerable.Range(0, 4).Select(_ => spawnPool.Spawn("Cube")!).ToArray();
        foreach (var c in copies) spawnPool.Despawn(c);
        Seconds(1.01f);
        Assert.Equal(3, pool.TotalCount);

        // The wait under way keeps its length; the next one is the new delay.
        pool.cullDelay = 0.25f;
        // Passes fall at about 1, 2, 2.25 and 2.5 seconds. This check is at 1.91, still inside the
        // wait that began with the old delay.
        Seconds(0.9f);
        Assert.Equal(3, pool.TotalCount);
        Seconds(0.1f);
        Assert.Equal(2, pool.TotalCount);
        Seconds(0.25f);
        Assert.Equal(1, pool.TotalCount);
        Seconds(0.25f);
        Assert.Equal(0, pool.TotalCount);
    }

    [Fact]
    public void A_pool_from_scene_data_adds_its_preload_list_in_order_and_skips_refused_entries_silently()
    {
        var go = new GameObject("Shapes");
        // Switched off so that the creation step, which reads the fields set below, waits until
        // they are filled in.
        go.SetActive(false);
        var spawnPool = go.AddComponent<NaSpawnPool>();
        spawnPool.poolName = "Shape";
        spawnPool._preloadPrefabPools =
        [
            new NaPrefabPool(Template("Sphere")) { preloadAmount = 2 },
            new NaPrefabPool(Template("Sphere")) { preloadAmount = 7 },
            new NaPrefabPool(null),
            new NaPrefabPool(Template("Cube")) { preloadAmount = 1 },
        ];
        go.SetActive(true);

        Assert.Equal(["Sphere", "Cube"], spawnPool.PrefabPools.Keys);
        // 2 spheres and 1 cube. The second Sphere entry is refused for its taken name, so its 7
        // are not made.
        Assert.Equal(3, spawnPool.Count);
        // Refused entries take up no position, so Cube is at 1 although it is last of four in the
        // list.
        Assert.Equal("Cube(Clone)", spawnPool.Spawn(1)!.name);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("Shape", false)]
    [InlineData(null, false)]
    public void Only_a_pool_whose_name_is_set_but_empty_warns_at_creation(string? poolName, bool warns)
    {
        var go = new GameObject("Nameless");
        go.SetActive(false);
        go.AddComponent<NaSpawnPool>().poolName = poolName;
        go.SetActive(true);
        // The warning starts with the name of the game object, since the pool has no name to show.
        // A null name counts as not set and stays quiet.
        Assert.Equal(warns ? new[] { "Nameless => Pool Name is Empty." } : Array.Empty<string>(), log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_pool_marked_to_survive_scene_changes_keeps_its_copies()
    {
        var go = new GameObject("Kept");
        go.SetActive(false);
        var spawnPool = go.AddComponent<NaSpawnPool>();
        spawnPool.poolName = "Kept";
        spawnPool._dontDestroyOnLoad = true;
        go.SetActive(true);
        var copy = spawnPool.Spawn(Template(), 2)!;

        Load("B");
        Assert.True(spawnPool.IsLive());
        Assert.True(copy.IsLive());
        // One copy is in use and one idle, so both lists come through the scene change.
        Assert.Equal(2, spawnPool.Count);
    }

    [Fact]
    public void Teardown_destroys_every_copy_stops_culling_and_leaves_no_pool_manager_behind()
    {
        var spawnPool = Pool();
        var pool = new NaPrefabPool(Template()) { cullDespawned = true, cullAbove = 0, cullDelay = 1f, cullMaxPerPass = 1 };
        spawnPool.CreatePrefabPool(pool);
        var idle = spawnPool.Spawn("Cube")!;
        var lent = spawnPool.Spawn("Cube")!;
        spawnPool.Despawn(idle);
        var holder = new GameObject("Holder");
        // A copy under another object would not go down with the pool's own object, so the pool
        // has to destroy it itself and leave the holder alone.
        lent.transform.SetParent(holder.transform);

        EngineObject.Destroy(spawnPool.gameObject);
        Runtime.Step();
        // The second step lets destructions asked for during the first take effect.
        Runtime.Step();
        Assert.False(idle.IsLive());
        Assert.False(lent.IsLive());
        Assert.True(holder.IsLive());
        Assert.Equal(0, pool.TotalCount);
        // Tearing down a pool must not bring a pool manager into being; the next check looks for
        // its object among the roots as well.
        Assert.False(NaPoolManager.CheckInstance());
        Assert.Empty(RootsNamed("NaPoolManager (Singleton)"));
        Assert.Empty(log.Lines);
    }
}
