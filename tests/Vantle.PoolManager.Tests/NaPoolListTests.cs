using Engine;

namespace Vantle.PoolManager.Tests;

public sealed class NaPoolListTests : PoolFixture
{
    // The pool against plain ordered lists: spawn takes the first despawned copy (else takes over the first spawned
    // one at the cap, else makes one), despawn removes from wherever the copy stands and appends; destroyed copies
    // leave both lists once their frame ends. Long stretches of one kind pile up holes at the front, in the middle
    // and at the end, and reads by position and walks come between them.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Spawns_despawns_and_destroys_in_any_order_leave_the_lists_an_ordered_list_would(int seed, bool cap)
    {
        var (_, pool) = Added(Template(), p =>
        {
            p.preloadAmount = 5;
            p.limitInstances = cap;
            p.limitAmount = 40;
            p.limitFIFO = true;
        });
        var despawned = pool.DespawnedPool.ToList();
        var spawned = new List<GameObject>();
        var doomed = new List<GameObject>();
        var rng = new System.Random(seed);

        for (int step = 0; step < 3000; step++)
        {
            int phase = step / 150 % 3;
            int roll = rng.Next(100);
            if (roll < (phase == 0 ? 70 : phase == 1 ? 25 : 45))
            {
                var go = pool.Spawn(out bool fifo)!;
                GameObject expected;
                if (despawned.Count > 0) { expected = despawned[0]; despawned.RemoveAt(0); Assert.False(fifo); }
                else if (cap && spawned.Count >= 40) { expected = spawned[0]; spawned.RemoveAt(0); Assert.True(fifo); }
                else expected = go;
                Assert.Same(expected, go);
                Assert.True(go.activeSelf);
                spawned.Add(go);
            }
            else if (roll < 96 && spawned.Count > 0)
            {
                // Mostly the newest or the oldest, as a runner gives them back, else any.
                int at = rng.Next(3) switch { 0 => 0, 1 => spawned.Count - 1, _ => rng.Next(spawned.Count) };
                var go = spawned[at];
                spawned.RemoveAt(at);
                pool.Despawn(go);
                despawned.Add(go);
            }
            else if (roll < 98)
            {
                // Gone at the end of the frame; until then it is used like any other.
                var all = despawned.Concat(spawned).Except(doomed).ToList();
                if (all.Count > 0)
                {
                    var go = all[rng.Next(all.Count)];
                    EngineObject.Destroy(go);
                    doomed.Add(go);
                }
            }
            else
            {
                Runtime.Step();
                despawned.RemoveAll(doomed.Contains);
                spawned.RemoveAll(doomed.Contains);
                doomed.Clear();
            }

            if (rng.Next(4) == 0) continue;
            Check(despawned, pool.DespawnedPool);
            Check(spawned, pool.SpawnedPool);
        }
        Runtime.Step();
        despawned.RemoveAll(doomed.Contains);
        spawned.RemoveAll(doomed.Contains);
        Check(despawned, pool.DespawnedPool);
        Check(spawned, pool.SpawnedPool);
        Assert.Equal(despawned.Count + spawned.Count, pool.TotalCount);
    }

    static void Check(List<GameObject> expected, IReadOnlyList<GameObject> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        // A walk that reads by position on the way (which closes the holes) still sees each copy once, in order.
        int i = 0;
        foreach (var go in actual)
        {
            Assert.Same(expected[i], go);
            Assert.Same(expected[expected.Count - 1 - i], actual[expected.Count - 1 - i]);
            i++;
        }
        Assert.Equal(expected.Count, i);
    }

    [Fact]
    public void A_walk_fails_when_the_list_changes_under_it_as_a_list_walk_does()
    {
        var (_, pool) = Added(Template(), p => p.preloadAmount = 3);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var go in pool.DespawnedPool) pool.Spawn(out bool _);
        });
    }
}
