/*
 * Exercises NaPrefabPool, which keeps the copies of one template in two ordered lists, spawned and
 * despawned. A spawn takes the oldest despawned copy; with none left it makes a new one, or at the
 * limit refuses or takes over the oldest spawned copy, reported through the out flag. Despawn
 * deactivates a copy, puts it back under the spawn pool and appends it to the despawned list.
 * Added attaches a configured pool to a spawn pool and returns both, and Runtime.Step lets
 * deferred destruction happen where a test depends on it.
 */
using System.Numerics;
using Engine;

namespace Vantle.PoolManager.Tests;

public sealed class NaPrefabPoolTests : PoolFixture
{
    [Fact]
    public void First_spawn_makes_a_copy_and_after_its_despawn_the_next_spawn_returns_the_same_copy_active()
    {
        var (spawnPool, pool) = Added(Template());
        var first = pool.Spawn(out var fifo)!;
        Assert.False(fifo);
        Assert.True(first.activeSelf);
        Assert.Same(spawnPool.transform, first.transform.parent);
        Assert.Equal(1, pool.TotalCount);

        pool.Despawn(first);
        Assert.False(first.activeSelf);
        Assert.Equal([first], pool.DespawnedPool);

        var again = pool.Spawn(out _);
        Assert.Same(first, again);
        Assert.True(again!.activeSelf);
        Assert.Equal(1, pool.TotalCount);
        var marker = again.GetComponent<Marker>()!;
        // One awake and two enables: the copy was created once and switched on twice, so reuse
        // works by toggling its active state.
        Assert.Equal(1, marker.awakeCount);
        Assert.Equal(2, marker.enableCount);
    }

    [Fact]
    public void Despawned_copies_come_back_in_the_order_they_were_taken_back()
    {
        var (_, pool) = Added(Template(), p => p.preloadAmount = 3);
        Assert.Equal(3, pool.DespawnedPool.Count);
        Assert.All(pool.DespawnedPool, go => Assert.False(go.activeSelf));
        // Copied to an array because the spawns below take entries out of DespawnedPool.
        var preloaded = pool.DespawnedPool.ToArray();

        var a = pool.Spawn(out _)!;
        var b = pool.Spawn(out _)!;
        var c = pool.Spawn(out _)!;
        Assert.Equal(preloaded, [a, b, c]);
        Assert.Equal([a, b, c], pool.SpawnedPool);

        pool.Despawn(b);
        pool.Despawn(a);
        pool.Despawn(c);
        // The elements are evaluated from left to right, so these are three spawns in turn, and
        // they follow the despawn order b, a, c rather than the order of creation.
        Assert.Equal([b, a, c], [pool.Spawn(out _)!, pool.Spawn(out _)!, pool.Spawn(out _)!]);
        Assert.Equal(3, pool.TotalCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_cap_a_spawn_is_refused_or_takes_over_the_oldest_copy(bool takeover)
    {
        var (_, pool) = Added(Template(), p =>
        {
            p.limitInstances = true;
            p.limitAmount = 2;
            p.limitFIFO = takeover;
        });
        var first = pool.Spawn(out _)!;
        var second = pool.Spawn(out _)!;

        // The limit of 2 is reached and no copy is idle, so this spawn has to be refused or take
        // over one in use.
        var third = pool.Spawn(out var fifo);
        Assert.Equal(2, pool.TotalCount);
        if (!takeover)
        {
            Assert.Null(third);
            Assert.False(fifo);
            Assert.Equal([first, second], pool.SpawnedPool);
            return;
        }
        Assert.Same(first, third);
        Assert.True(fifo);
        Assert.True(third!.activeSelf);
        // The copy taken over moves from the front to the back, [first, second] becoming [second,
        // first], so a further takeover would pick second.
        Assert.Equal([second, first], pool.SpawnedPool);
    }

    [Fact]
    public void The_cap_counts_spawned_copies_only()
    {
        var (_, pool) = Added(Template(), p =>
        {
            // Preloading is not held to the limit: three copies are made although limitAmount is
            // 1.
            p.preloadAmount = 3;
            p.limitInstances = true;
            p.limitAmount = 1;
        });
        Assert.NotNull(pool.Spawn(out _));
        Assert.NotNull(pool.Spawn(out _));
        Assert.NotNull(pool.Spawn(out _));
        // The three spawns above passed the limit because idle copies were there to take. This one
        // finds none and meets 3 spawned against a limit of 1, so it yields null.
        Assert.Null(pool.Spawn(out _));
        Assert.Equal(3, pool.TotalCount);
    }

    [Theory]
    [InlineData(2, 5, 0)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 0, 3)]
    public void DestroyDespawnPrefabs_destroys_the_oldest_despawned_copies_up_to_the_count(int despawned, int count, int left)
    {
        var (_, pool) = Added(Template(), p => p.preloadAmount = despawned);
        var before = pool.DespawnedPool.ToArray();
        pool.DestroyDespawnPrefabs(count);
        // The list shrinks at once, from its front. With 3 copies and a count of 1, before[0] goes
        // and before[1..] stays; with 2 copies and a count of 5, both go and the excess is
        // ignored.
        Assert.Equal(before[(despawned - left)..], pool.DespawnedPool);
        Runtime.Step();
        Assert.All(before[..(despawned - left)], go => Assert.False(go.IsLive()));
        Assert.All(before[(despawned - left)..], go => Assert.True(go.IsLive()));
    }

    [Fact]
    public void Despawning_a_copy_twice_or_a_stranger_changes_nothing()
    {
        var (_, pool) = Added(Template());
        var copy = pool.Spawn(out _)!;
        pool.Despawn(copy);
        // The copy is no longer in the spawned list, so it is not appended again; a second entry
        // would let two spawns hand out the same object.
        pool.Despawn(copy);
        Assert.Single(pool.DespawnedPool);
        Assert.Empty(pool.SpawnedPool);

        var stranger = new GameObject("Stranger");
        pool.Despawn(stranger);
        pool.Despawn(null);
        // Still active, so an object the pool does not know is not switched off either.
        Assert.True(stranger.activeSelf);
        Assert.Single(pool.DespawnedPool);
    }

    [Fact]
    public void A_despawned_copy_keeps_its_world_position_and_a_new_copy_starts_at_the_templates_local_placement()
    {
        var (spawnPool, pool) = Added(Template());
        spawnPool.transform.position = new Vector3(10, 0, 0);
        var elsewhere = new GameObject("Elsewhere");
        elsewhere.transform.position = new Vector3(0, -5, 0);

        var copy = pool.Spawn(out _)!;
        // The pool at (10, 0, 0) plus the template's local (1, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.transform.position);
        // Passing false keeps local values instead of the world position. Local (4, 4, 4) under a
        // parent at (0, -5, 0) then gives world (4, -1, 4).
        copy.transform.SetParent(elsewhere.transform, false);
        copy.transform.localPosition = new Vector3(4, 4, 4);

        pool.Despawn(copy);
        Assert.Same(spawnPool.transform, copy.transform.parent);
        // The return to the pool keeps the world position, so the copy's local position becomes
        // (-6, -1, 4) under the pool at (10, 0, 0).
        Assert.Equal(new Vector3(4, -1, 4), copy.transform.position);
        // A new copy starts from the template's placement, whatever was done to earlier copies.
        Assert.Equal(new Vector3(1, 2, 3), pool.SpawnNew().transform.localPosition);
    }

    [Fact]
    public void A_despawned_copy_destroyed_from_outside_is_skipped_and_the_next_live_one_handed_out()
    {
        var (_, pool) = Added(Template(), p => p.preloadAmount = 2);
        // The entry at the front, which the next spawn would otherwise hand out.
        var doomed = pool.DespawnedPool[0];
        var survivor = pool.DespawnedPool[1];
        EngineObject.Destroy(doomed);
        Runtime.Step();

        Assert.Equal(1, pool.TotalCount);
        Assert.Equal([survivor], pool.DespawnedPool);
        Assert.Same(survivor, pool.Spawn(out _));
        // The survivor is in use and no idle copy is left, so this one is newly made and the total
        // rises from 1 to 2.
        var fresh = pool.Spawn(out _);
        Assert.NotNull(fresh);
        Assert.NotSame(doomed, fresh);
        Assert.Equal(2, pool.TotalCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_spawned_copy_destroyed_from_outside_stops_counting_and_frees_its_place_under_the_cap(bool takeover)
    {
        var (_, pool) = Added(Template(), p =>
        {
            p.limitInstances = true;
            p.limitAmount = 1;
            p.limitFIFO = takeover;
        });
        var doomed = pool.Spawn(out _)!;
        EngineObject.Destroy(doomed);
        Runtime.Step();
        // Returning a copy that is already destroyed must not put it among the idle ones, where a
        // later spawn would pick it up.
        pool.Despawn(doomed);
        Assert.Equal(0, pool.TotalCount);
        Assert.Empty(pool.SpawnedPool);
        Assert.Empty(pool.DespawnedPool);

        var next = pool.Spawn(out var fifo);
        Assert.NotNull(next);
        Assert.True(next!.IsLive());
        // False in the takeover case too: the dead copy left its place under the limit of 1 free,
        // so a new copy is made and none is taken over.
        Assert.False(fifo);
        Assert.Equal([next], pool.SpawnedPool);
    }

    [Fact]
    public void A_copy_destroyed_in_the_same_frame_never_blocks_the_cap_or_comes_back()
    {
        var (_, pool) = Added(Template(), p =>
        {
            p.limitInstances = true;
            p.limitAmount = 1;
            p.limitFIFO = true;
        });
        var doomed = pool.Spawn(out _)!;
        // Takes effect without a frame step, so the pool has to notice the loss before any
        // end-of-frame work could tell it.
        EngineObject.DestroyImmediate(doomed);
        Assert.Equal(0, pool.TotalCount);

        var next = pool.Spawn(out var fifo);
        Assert.NotSame(doomed, next);
        Assert.True(next.IsLive());
        Assert.False(fifo);
    }

    [Fact]
    public void DestroyPrefabsAll_destroys_copies_still_in_use_wherever_they_are()
    {
        var (_, pool) = Added(Template(), p => p.preloadAmount = 2);
        var inUse = pool.Spawn(out _)!;
        var holder = new GameObject("Holder");
        // Outside the pool's hierarchy, so destroying the pool's children would miss it; the copy
        // has to be reached through the spawned list.
        inUse.transform.SetParent(holder.transform);
        var idle = pool.DespawnedPool[0];

        pool.DestroyPrefabsAll();
        Assert.Equal(0, pool.TotalCount);
        Runtime.Step();
        Assert.False(inUse.IsLive());
        Assert.False(idle.IsLive());
        // The destruction stops at the copy and does not extend to the object it was placed under.
        Assert.True(holder.IsLive());
    }

    [Fact]
    public void A_pool_never_added_to_a_spawn_pool_has_no_lists_and_refuses_use_by_name()
    {
        var template = Template();
        var pool = new NaPrefabPool(template);
        Assert.Same(template, pool.Prefab);
        Assert.Equal("Cube", pool.PrefabName);
        Assert.Equal(0, pool.TotalCount);
        Assert.Empty(pool.SpawnedPool);
        // Reading the empty lists is allowed without an owning spawn pool, but spawning throws,
        // and the message has to name the type.
        var e = Assert.Throws<InvalidOperationException>(() => pool.Spawn(out _));
        Assert.Contains("NaPrefabPool", e.Message, StringComparison.Ordinal);

        // A missing template is accepted at construction, and both properties then read as null.
        var none = new NaPrefabPool(null);
        Assert.Null(none.Prefab);
        Assert.Null(none.PrefabName);
    }
}
