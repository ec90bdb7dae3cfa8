using Engine;

namespace Engine.Tests.Events;

public sealed class EngineEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_changes_made_during_an_invoke_count_from_the_next_one()
    {
        var calls = new List<string>();
        var e = new EngineEvent<int>();
        Action<int> late = n => calls.Add($"late{n}");
        Action<int> second = n => calls.Add($"second{n}");
        Action<int>? first = null;
        first = n =>
        {
            calls.Add($"first{n}");
            e.RemoveListener(first!);
            e.RemoveListener(second);
            e.AddListener(late);
        };
        e.AddListener(first);
        e.AddListener(second);

        e.Invoke(1);
        Assert.Equal(["first1", "second1"], calls);
        e.Invoke(2);
        Assert.Equal(["first1", "second1", "late2"], calls);
        Assert.Equal(1, e.listenerCount);
    }

    [Fact]
    public void Persistent_listeners_are_counted_apart_and_remove_all_clears_every_listener()
    {
        int hits = 0;
        var e = new EngineEvent();
        e.AddPersistentListener(() => hits++);
        e.AddListener(() => hits += 10);
        e.RemoveListener(() => hits += 100); // a listener never added is ignored

        e.Invoke();
        Assert.Equal(11, hits);
        Assert.Equal(1, e.GetPersistentEventCount());
        Assert.Equal(2, e.listenerCount);

        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(11, hits);
        Assert.Equal(0, e.listenerCount);
    }

    [Fact]
    public void A_two_argument_event_passes_both_arguments()
    {
        var got = new List<(string, int)>();
        var e = new EngineEvent<string, int>();
        e.AddListener((s, n) => got.Add((s, n)));
        e.Invoke("pop", 3);
        Assert.Equal([("pop", 3)], got);
    }
}
