/*
 * Pins down how EngineEvent calls its listeners: in the order they were added, with changes made
 * during an invoke taking effect from the next one. Invoke runs the listeners directly on the
 * caller, so no frames or engine setup are needed. Tests append to a list from each listener and
 * compare the whole sequence, so that a missing, repeated or misplaced call shows up. The listener
 * count is often checked as well, to prove that a change was applied and not just ignored.
 */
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
        // Declared before it is assigned so that the lambda can capture the variable and remove
        // itself by the same delegate instance.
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
        // second still runs although first has already removed it, and late does not run although
        // it has been added. Afterwards late is the only listener left.
        Assert.Equal(["first1", "second1"], calls);
        e.Invoke(2);
        Assert.Equal(["first1", "second1", "late2"], calls);
        Assert.Equal(1, e.listenerCount);
    }

    [Fact]
    public void An_invoke_from_inside_a_listener_and_changes_made_in_it_leave_the_outer_walk_alone()
    {
        var calls = new List<string>();
        var e = new EngineEvent();
        // Lets only the first call of a start a nested invoke; without it the recursion would not
        // end.
        int depth = 0;
        Action c = () => calls.Add("c");
        Action b = () => calls.Add("b");
        Action a = () =>
        {
            calls.Add("a");
            if (depth++ > 0) return;
            // The nested walk sees the list as it was; the removal and the addition count from the next invoke.
            e.Invoke();
            e.RemoveListener(b);
            e.AddListener(c);
        };
        e.AddListener(a);
        e.AddListener(b);

        e.Invoke();
        // The outer a logs, the nested walk logs a and b, then the outer walk goes on to b,
        // although b was removed in between.
        Assert.Equal(["a", "a", "b", "b"], calls);
        calls.Clear();
        // The guard is now 2, so a only logs and returns, and the list it left behind is a and c.
        e.Invoke();
        Assert.Equal(["a", "c"], calls);
    }

    [Fact]
    public void A_listener_that_throws_stops_that_invoke_only()
    {
        var calls = new List<int>();
        var e = new EngineEvent<int>();
        // Throws for 1 only, so the same event can be invoked again with 2. The exception leaves
        // Invoke, and the listener after this one is not reached.
        e.AddListener(n => { if (n == 1) throw new InvalidOperationException("boom"); });
        e.AddListener(calls.Add);

        Assert.Throws<InvalidOperationException>(() => e.Invoke(1));
        Action<int> late = n => calls.Add(-n);
        // Adding after the failed invoke checks that the event does not still behave as if it were
        // being walked: late must run in the very next invoke.
        e.AddListener(late);
        e.Invoke(2);
        Assert.Equal([2, -2], calls);
    }

    sealed class ReversedEvent : EngineEvent
    {
        // A subclass walking the list itself: changes made by its listeners must not reach the list it walks.
        public void InvokeBackwards()
        {
            // The list is fetched once. The call at index 1 removes both listeners, and index 0
            // must still hold first, otherwise the loop would fail or skip it.
            var l = listeners;
            for (int i = l.Count - 1; i >= 0; i--) l[i]();
        }
    }

    [Fact]
    public void A_subclass_walking_the_listener_list_sees_it_unchanged()
    {
        var calls = new List<string>();
        var e = new ReversedEvent();
        Action first = () => calls.Add("first");
        Action? second = null;
        second = () =>
        {
            calls.Add("second");
            e.RemoveListener(second!);
            e.RemoveListener(first);
        };
        e.AddListener(first);
        e.AddListener(second);

        e.InvokeBackwards();
        Assert.Equal(["second", "first"], calls);
        Assert.Equal(0, e.listenerCount);
    }

    /// <summary>
    /// One invoke adds 1 and 10. The persistent listener is included in listenerCount but also has
    /// its own count, and RemoveAllListeners clears it together with the ordinary one, so the
    /// second invoke leaves 11.
    /// </summary>
    [Fact]
    public void Persistent_listeners_are_counted_apart_and_remove_all_clears_every_listener()
    {
        int hits = 0;
        var e = new EngineEvent();
        e.AddPersistentListener(() => hits++);
        e.AddListener(() => hits += 10);
        // This lambda is a new delegate equal to none in the list, so nothing is removed and
        // nothing is thrown.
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

    // What the only listener does to the event while it runs, and the calls of two invokes that follow from it.
    public static TheoryData<string, string[], int> LoneListenerChanges => new()
    {
        { "nothing", ["a1", "a2"], 1 },
        { "remove itself", ["a1"], 0 },
        { "add another", ["a1", "a2", "b2"], 2 },
        { "remove itself and add another", ["a1", "b2"], 1 },
        { "remove all", ["a1"], 0 },
        { "remove all and add itself", ["a1", "a2"], 1 },
    };

    /// <summary>
    /// The change text drives the listener by its start and its end, so one row can ask for two
    /// changes: "remove all and add itself" clears the list and then adds a again. A new row must
    /// use these same phrases, or it will act like "nothing".
    /// </summary>
    [Theory]
    [MemberData(nameof(LoneListenerChanges))]
    public void A_lone_listener_changing_the_event_while_it_runs_changes_the_next_invoke_only(string change, string[] expected, int countAfter)
    {
        var calls = new List<string>();
        var e = new EngineEvent<int>();
        Action<int> b = n => calls.Add($"b{n}");
        Action<int>? a = null;
        a = n =>
        {
            calls.Add($"a{n}");
            // Changes are made in the first invoke only, so the second one shows their effect
            // without adding to it.
            if (n > 1) return;
            // Removals come before additions. The other way round, "remove all and add itself"
            // would end with an empty list.
            if (change.StartsWith("remove itself")) e.RemoveListener(a!);
            if (change.StartsWith("remove all")) e.RemoveAllListeners();
            if (change.EndsWith("add another")) e.AddListener(b);
            if (change.EndsWith("add itself")) e.AddListener(a!);
        };
        e.AddListener(a);

        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(expected, calls);
        Assert.Equal(countAfter, e.listenerCount);
    }

    /// <summary>
    /// The list goes [a], [a, b], [b], [b, c], [b, c, a]. A listener that is removed and added
    /// again goes to the end instead of back to its old place.
    /// </summary>
    [Fact]
    public void Removing_down_to_one_listener_and_adding_again_keeps_the_order()
    {
        var calls = new List<string>();
        var e = new EngineEvent();
        Action a = () => calls.Add("a"), b = () => calls.Add("b"), c = () => calls.Add("c");
        e.AddListener(a);
        e.RemoveListener(b); // absent: ignored
        e.AddListener(b);
        e.RemoveListener(a);
        e.AddListener(c);
        e.AddListener(a);
        e.Invoke();
        Assert.Equal(["b", "c", "a"], calls);
        Assert.Equal(3, e.listenerCount);
    }
}
