/*
 * Exercises handing work, as actions or as enumerator routines, from any thread to the main
 * thread. Enqueue only stores the work; it starts when Frames steps the engine, so each test
 * enqueues, steps a known number of frames, then checks what was logged. Since callbacks run on
 * the thread that calls Frames, they can write to plain lists without locks. The other tests cover
 * how the dispatcher object is created, found, replaced and kept across scene loads.
 */
using System.Collections;
using Engine;
using Engine.Dispatch;
using TestKit;

namespace Engine.Tests.Dispatch;

public sealed class MainThreadDispatcherTests : EngineTest
{
    [Fact]
    public void Work_from_eight_threads_at_once_all_runs_on_the_main_thread_in_each_threads_order()
    {
        const int threads = 8, each = 2000;
        var ran = new List<(int thread, int seq, int managedThread)>();
        int mainThread = Environment.CurrentManagedThreadId;
        // Holds the threads until all eight are ready, so that their Enqueue calls really overlap
        // instead of running one thread after the other.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < each; i++)
            {
                // The loop variable is shared by the closures made in the loop, and they run long
                // after it ends. Without this copy each would report 2000.
                int seq = i;
                MainThreadDispatcher.Enqueue(() => ran.Add((t, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Joining first means all 16000 items are stored before the single frame below, which must
        // then run every one of them.
        workers.ForEach(w => w.Join());

        Assert.Empty(ran); // nothing runs on the thread that hands it over
        Frames(1);

        Assert.Equal(threads * each, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.managedThread));
        // Order is promised only within one thread; the mix between threads is free. GroupBy keeps
        // the order of the source inside each group, so the sequence numbers can be compared
        // directly.
        foreach (var group in ran.GroupBy(r => r.thread))
            Assert.Equal(Enumerable.Range(0, each), group.Select(r => r.seq));
    }

    [Fact]
    public void Each_frame_starts_what_was_handed_over_before_it_oldest_first()
    {
        var order = new List<string>();
        MainThreadDispatcher.Enqueue(Steps("a", order));
        MainThreadDispatcher.Enqueue(() =>
        {
            order.Add("b");
            // Handed over while this frame's work runs: it waits for the next frame.
            MainThreadDispatcher.Enqueue(() => order.Add("c@" + Time.frameCount));
        });
        Assert.Equal(2, MainThreadDispatcher.pendingCount);

        Frames(1);
        int first = Time.frameCount;
        Assert.Equal(["a1", "b"], order);
        Frames(1);
        // In the second frame the newly started work runs before the waiting routine resumes, so c
        // comes ahead of a2.
        Assert.Equal(["a1", "b", "c@" + (first + 1), "a2"], order);
        Frames(1);
        Assert.Equal(["a1", "b", "c@" + (first + 1), "a2", "a3"], order);
        Assert.Equal(0, MainThreadDispatcher.pendingCount);
    }

    /// <summary>
    /// Logs one step per frame: each yielded null gives control back until the next frame, so the
    /// routine needs three frames to finish.
    /// </summary>
    static IEnumerator Steps(string name, List<string> log)
    {
        log.Add(name + "1");
        yield return null;
        log.Add(name + "2");
        yield return null;
        log.Add(name + "3");
    }

    [Fact]
    public void A_worker_thread_hand_over_makes_the_dispatcher_on_the_main_thread_and_it_survives_scene_changes()
    {
        Scenes.Register("one", _ => new GameObject("thing one"));
        Scenes.Register("two", _ => new GameObject("thing two"));
        Scenes.LoadScene("one");
        Frames(1);
        // Loading a scene and stepping a frame makes no dispatcher by itself. One appears only
        // once there is work for it.
        Assert.Null(EngineObject.FindObjectOfType<MainThreadDispatcher>());

        var order = new List<string>();
        var worker = new Thread(() => MainThreadDispatcher.Enqueue(Steps("x", order)));
        worker.Start();
        worker.Join();
        Assert.Null(EngineObject.FindObjectOfType<MainThreadDispatcher>()); // not made off the main thread
        Frames(1);

        var dispatcher = EngineObject.FindObjectOfType<MainThreadDispatcher>();
        Assert.NotNull(dispatcher);
        Assert.Same(dispatcher, MainThreadDispatcher.Instance);
        // Being in this scene is what keeps the object alive when LoadScene replaces the active
        // one.
        Assert.Equal("DontDestroyOnLoad", dispatcher.gameObject.scene.name);

        Scenes.LoadScene("two");
        Frames(2);
        Assert.True(dispatcher.IsLive());
        Assert.Same(dispatcher, MainThreadDispatcher.Instance);
        // x1 was logged in the frame that created the dispatcher, x2 and x3 in the two frames
        // after the load.
        Assert.Equal(["x1", "x2", "x3"], order); // the routine went on across the change
    }

    [Fact]
    public void A_dispatcher_placed_in_a_scene_is_found_not_duplicated()
    {
        // Placed before any work is handed over, so the lookup has a live component to find and
        // need not create one.
        var placed = new GameObject("dispatch").AddComponent<MainThreadDispatcher>();
        MainThreadDispatcher.Enqueue(() => { });
        Frames(1);
        Assert.Same(placed, MainThreadDispatcher.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<MainThreadDispatcher>());
    }

    [Fact]
    public void A_deactivated_dispatcher_is_replaced_so_handed_work_is_not_lost()
    {
        var first = MainThreadDispatcher.Instance;
        // The existing instance is switched off before the work arrives, so the work runs only if
        // another dispatcher is made to take it.
        first.gameObject.SetActive(false);
        bool ran = false;
        MainThreadDispatcher.Enqueue(() => ran = true);
        Frames(1);
        Assert.True(ran);
        Assert.NotSame(first, MainThreadDispatcher.Instance);
    }

    /// <summary>
    /// The exception has to be caught per item: if it escaped, it would end the frame and the third
    /// action would not run. It reaches the error log instead of the caller of Frames.
    /// </summary>
    [Fact]
    public void A_failing_routine_is_logged_and_the_ones_after_it_still_run()
    {
        var ran = new List<int>();
        MainThreadDispatcher.Enqueue(() => ran.Add(1));
        MainThreadDispatcher.Enqueue(() => throw new InvalidOperationException("handler broke"));
        MainThreadDispatcher.Enqueue(() => ran.Add(3));
        Frames(1);
        Assert.Equal([1, 3], ran);
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void An_engine_reset_forgets_work_not_yet_started()
    {
        bool ran = false;
        MainThreadDispatcher.Enqueue(() => ran = true);
        Runtime.Reset();
        // Without this frame the flag would be false simply because nothing had had a chance to
        // run.
        Frames(1);
        Assert.False(ran);
    }
}
