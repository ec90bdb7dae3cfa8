/*
 * Tests when coroutines start, resume and end within the engine's frame loop. A Host behaviour
 * keeps one journal of frame phases and of the marks its routines make; the tests start routines
 * on it, step the loop with Frames and compare the journal. StartCoroutine itself runs a routine
 * up to its first wait, so marks appear before a frame has passed. Frame counts rest on 60 frames
 * a second: 0.1 s is 6 frames. Later tests cover early endings, where finally blocks and disposal
 * must still run, and the reuse of handles.
 */
using System.Collections;
using Engine;
using TestKit;

namespace Engine.Tests.Core;

public sealed class CoroutineTests : EngineTest
{
    /// <summary>Journals frame phases next to routine steps, so a test sees where in the frame a routine resumed.</summary>
    sealed class Host : Behaviour
    {
        public readonly List<string> journal = new();
        protected internal override void FixedUpdate() => journal.Add("fixed");
        protected internal override void Update() => journal.Add("update");
        protected internal override void LateUpdate() => journal.Add("late");
        protected internal override void OnGUI() => journal.Add("gui");

        /// <summary>
        /// The text must not be one of the four phase names, or Steps would filter it out.
        /// </summary>
        public void Mark(string s) => journal.Add(s);

        /// <summary>Journal lines that do not come from the frame phases.</summary>
        public IEnumerable<string> Steps => journal.Where(s => s is not ("fixed" or "update" or "late" or "gui"));
    }

    /// <summary>
    /// Sits on an object named "host"; the tests of logged errors expect that name in the message.
    /// </summary>
    readonly Host _host;

    public CoroutineTests()
    {
        _host = new GameObject("host").AddComponent<Host>();
        // Lets the behaviour go through its first frame here, so the tests begin with a running
        // host and an empty journal.
        Frames(1); // started
        _host.journal.Clear();
    }

    /// <summary>
    /// Marks once before and once after a single wait, so the second mark tells the exact frame and
    /// phase of the resume.
    /// </summary>
    static IEnumerator Yielding(Host h, object? wait)
    {
        h.Mark("begin");
        yield return wait;
        h.Mark("resumed");
    }

    /// <summary>
    /// Holds factories rather than wait objects, so each case makes its wait when the test runs.
    /// Waits that are already satisfied, and objects the engine does not know, still cost one
    /// frame, as null does.
    /// </summary>
    public static TheoryData<string, Func<object?>, int> FrameWaits => new()
    {
        // wait, number of frames after the start before the routine resumes
        { "null", () => null, 1 },
        { "WaitForSeconds(0)", () => new WaitForSeconds(0), 1 },
        { "WaitForSeconds(0.1)", () => new WaitForSeconds(0.1f), 6 },
        { "WaitForEndOfFrame", () => new WaitForEndOfFrame(), 1 },
        { "WaitUntil(true)", () => new WaitUntil(() => true), 1 },
        { "unknown object", () => 42, 1 },
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void A_routine_runs_at_once_to_its_first_wait_and_resumes_after_it(string wait, Func<object?> make, int frames)
    {
        _host.StartCoroutine(Yielding(_host, make()));
        Assert.Equal(["begin"], _host.Steps);
        // Stops one frame short to catch an early resume, then takes the last frame. For a
        // one-frame wait this steps zero frames.
        Frames(frames - 1);
        Assert.True(_host.Steps.Count() == 1, wait + " resumed too early");
        Frames(1);
        Assert.Equal(["begin", "resumed"], _host.Steps);
    }

    [Fact]
    public void Waits_for_seconds_follow_scaled_time_and_realtime_waits_do_not()
    {
        // At half speed the 0.5 s scaled wait needs 60 frames and the realtime wait 30. After 30 +
        // 29 frames the scaled one must still hold, and the 60th releases it.
        Time.timeScale = 0.5f;
        _host.StartCoroutine(Yielding(_host, new WaitForSeconds(0.5f)));
        var realtime = new GameObject("rt").AddComponent<Host>();
        realtime.StartCoroutine(Yielding(realtime, new WaitForSecondsRealtime(0.5f)));

        Frames(30); // 0.5 s unscaled, 0.25 s scaled
        Assert.Equal(["begin", "resumed"], realtime.Steps);
        Assert.Equal(["begin"], _host.Steps);
        Frames(29);
        Assert.Equal(["begin"], _host.Steps);
        Frames(1);
        Assert.Equal(["begin", "resumed"], _host.Steps);
    }

    [Fact]
    public void Time_scale_zero_holds_a_timed_wait()
    {
        Time.timeScale = 0;
        _host.StartCoroutine(Yielding(_host, new WaitForSeconds(0.01f)));
        // No scaled time passes in these 100 frames, so even 0.01 s does not run out. One frame at
        // full speed adds about 0.017 s and is enough.
        Frames(100);
        Assert.Equal(["begin"], _host.Steps);
        Time.timeScale = 1;
        Frames(1);
        Assert.Equal(["begin", "resumed"], _host.Steps);
    }

    [Theory]
    [InlineData("null", "update,resumed,late,gui")]
    [InlineData("eof", "update,late,gui,resumed")]
    [InlineData("fixed", "fixed,resumed,update,late,gui")]
    public void Each_wait_resumes_at_its_phase_of_the_frame(string wait, string expected)
    {
        object? w = wait switch { "eof" => new WaitForEndOfFrame(), "fixed" => new WaitForFixedUpdate(), _ => null };
        _host.StartCoroutine(Yielding(_host, w));
        // Drops the "begin" mark, which was made inside StartCoroutine and belongs to no frame.
        _host.journal.Clear();
        // Step until the routine has resumed, then look at that frame only.
        for (int i = 0; i < 5 && !_host.journal.Contains("resumed"); i++)
        {
            // Clearing before each step leaves the journal with the frame of the resume alone. The
            // limit of 5 frames leaves time for a physics step; if the routine still has not
            // resumed, the comparison below fails instead of the loop hanging.
            _host.journal.Clear();
            Frames(1);
        }
        // Physics steps fall on some frames only; they matter only to the physics-step wait.
        var seen = wait == "fixed" ? _host.journal : _host.journal.Where(s => s != "fixed");
        Assert.Equal(expected, string.Join(",", seen));
    }

    /// <summary>
    /// Ends in the given number of frames after its start: with 2, the start and frame 1 each stop
    /// at a yield and frame 2 marks the end. With 0 it finishes in its first step.
    /// </summary>
    IEnumerator Child(string name, int frames)
    {
        _host.Mark(name + " begin");
        for (int i = 0; i < frames; i++) yield return null;
        _host.Mark(name + " end");
    }

    /// <summary>
    /// Waits on a handle, so the child is a routine of its own that can outlive this one.
    /// ParentOfEnumerator yields the bare enumerator instead, and the child then lives and ends
    /// with the parent.
    /// </summary>
    IEnumerator ParentOfCoroutine()
    {
        _host.Mark("parent begin");
        yield return _host.StartCoroutine(Child("child", 2));
        _host.Mark("parent after");
    }

    IEnumerator ParentOfEnumerator()
    {
        _host.Mark("parent begin");
        yield return Child("child", 2);
        _host.Mark("parent after");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_parent_waits_for_a_nested_routine_and_goes_on_in_the_frame_it_ends(bool viaHandle)
    {
        _host.StartCoroutine(viaHandle ? ParentOfCoroutine() : ParentOfEnumerator());
        Assert.Equal(["parent begin", "child begin"], _host.Steps);
        Frames(1);
        Assert.Equal(2, _host.Steps.Count());
        Frames(1);
        // The parent's mark follows the child's end in the same frame; a resume one frame later
        // would leave "parent after" out.
        Assert.Equal(["parent begin", "child begin", "child end", "parent after"], _host.Steps);
    }

    [Fact]
    public void Two_routines_waiting_on_one_handle_both_go_on()
    {
        var child = _host.StartCoroutine(Child("child", 1));
        _host.StartCoroutine(WaitFor(child, "a"));
        _host.StartCoroutine(WaitFor(child, "b"));
        Frames(1);
        // Both waiters resume in the frame the child ends, in the order in which they began to
        // wait.
        Assert.Equal(["child begin", "child end", "a", "b"], _host.Steps);

        IEnumerator WaitFor(Coroutine c, string name)
        {
            yield return c;
            _host.Mark(name);
        }
    }

    [Fact]
    public void Stopping_a_parent_stops_its_nested_enumerator_but_not_a_routine_it_only_waits_for()
    {
        var viaEnumerator = _host.StartCoroutine(ParentOfEnumerator());
        _host.StopCoroutine(viaEnumerator);
        Frames(3);
        // The nested child has begun but makes no further mark, because stopping the parent took
        // it along.
        Assert.Equal(["parent begin", "child begin"], _host.Steps);

        _host.journal.Clear();
        var viaHandle = _host.StartCoroutine(ParentOfCoroutine());
        _host.StopCoroutine(viaHandle);
        Frames(3);
        // The child ends on its own after 2 frames, while the missing "parent after" shows that
        // its parent was stopped.
        Assert.Equal(["parent begin", "child begin", "child end"], _host.Steps);
        Assert.True(viaHandle.isDone);
    }

    [Fact]
    public void Stopping_the_awaited_routine_lets_the_waiting_one_go_on_next_frame()
    {
        var child = _host.StartCoroutine(Child("child", 10));
        _host.StartCoroutine(WaitFor());
        _host.StopCoroutine(child);
        // Stopping the child must not run the waiter from within StopCoroutine; it goes on in the
        // next frame, long before the child's 10 frames would have passed.
        Assert.DoesNotContain("waiter", _host.Steps);
        Frames(1);
        Assert.Equal(["child begin", "waiter"], _host.Steps);

        IEnumerator WaitFor()
        {
            yield return child;
            _host.Mark("waiter");
        }
    }

    [Fact]
    public void StopCoroutine_by_handle_or_enumerator_and_StopAllCoroutines_end_only_what_they_name()
    {
        var a = _host.StartCoroutine(Child("a", 3));
        var bEnumerator = Child("b", 3);
        _host.StartCoroutine(bEnumerator);
        _host.StartCoroutine(Child("c", 3));
        var other = new GameObject("other").AddComponent<Host>();
        other.StartCoroutine(Yielding(other, null));

        _host.StopCoroutine(a);
        _host.StopCoroutine(bEnumerator);
        // One frame more than the three the routines need, so a or b would have marked its end by
        // now had it not been stopped.
        Frames(4);
        Assert.Equal(["a begin", "b begin", "c begin", "c end"], _host.Steps);
        Assert.True(a.isDone);

        _host.journal.Clear();
        _host.StartCoroutine(Child("d", 2));
        other.StartCoroutine(Yielding(other, null));
        _host.StopAllCoroutines();
        Frames(3);
        Assert.Equal(["d begin"], _host.Steps);
        // This journal is not cleared between the two halves, so it shows both runs. The second
        // one finished although _host stopped all of its own routines.
        Assert.Equal(["begin", "resumed", "begin", "resumed"], other.Steps);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void A_routine_ends_with_its_object(string how)
    {
        var parent = new GameObject("parent");
        _host.transform.SetParent(parent.transform);
        // Two frames long, because Destroy takes effect at the end of the current frame: the first
        // frame still runs and the routine has to be gone before the second.
        var handle = _host.StartCoroutine(Child("r", 2));
        switch (how)
        {
            case "destroy object": EngineObject.Destroy(_host.gameObject); break;
            case "destroy component": EngineObject.Destroy(_host); break;
            case "deactivate": _host.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        Frames(3);
        Assert.Equal(["r begin"], _host.Steps);
        Assert.True(handle.isDone);
        if (how.StartsWith("deactivate", StringComparison.Ordinal))
        {
            // Turns on both objects, whichever was switched off, to show that a routine ended by
            // deactivation does not come back with its object.
            parent.SetActive(true);
            _host.gameObject.SetActive(true);
            Frames(3);
            Assert.Equal(["r begin"], _host.Steps);
        }
    }

    // Deactivation skips behaviours without running routines, so the count of running ones must stay true through
    // routines that end and are swept, restarts that take a handle again, and nested routines.
    [Fact]
    public void Deactivation_stops_the_routines_of_a_behaviour_that_started_ended_and_restarted_many()
    {
        // With one step, MoveNext returns false on its first call, so this routine ends as it
        // starts. The same instance is used in all three rounds to bring its handle back again.
        var countdown = new Countdown(_host, 1);
        for (int round = 0; round < 3; round++)
        {
            _host.gameObject.SetActive(true);
            var running = _host.StartCoroutine(Nesting());
            // Zero frames: begins and ends within StartCoroutine.
            _host.StartCoroutine(Child("short", 0));
            countdown.Reset();
            var restarted = _host.StartCoroutine(countdown);
            Frames(2);
            Assert.True(restarted.isDone);
            Assert.False(running.isDone);
            _host.journal.Clear();
            // The nested routine has 3 of its 5 frames left here, so a mistaken count of running
            // routines would let it go on and mark its end in the frames below.
            _host.gameObject.SetActive(false);
            Assert.True(running.isDone);
            Frames(6);
            Assert.Empty(_host.Steps);
        }

        IEnumerator Nesting()
        {
            yield return Child("inner", 5);
        }
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_routines_running()
    {
        _host.StartCoroutine(Child("r", 2));
        // Unlike deactivating the object, disabling the component leaves its routines alone.
        _host.enabled = false;
        Frames(2);
        Assert.Equal(["r begin", "r end"], _host.Steps);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_an_error_naming_the_type_and_runs_nothing()
    {
        _host.gameObject.SetActive(false);
        // The call does not throw; it gives back a handle that is already done, and the enumerator
        // takes no step.
        var handle = _host.StartCoroutine(Child("r", 1));
        Assert.True(handle.isDone);
        Assert.Empty(_host.Steps);
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.Contains("inactive", StringComparison.Ordinal) && l.Contains("Host", StringComparison.Ordinal));
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_with_the_type_and_ends_only_that_routine()
    {
        _host.StartCoroutine(Throws());
        _host.StartCoroutine(Child("ok", 2));
        // The exception comes in the first frame and the other routine ends in the second, so the
        // loop has gone on past the failure.
        Frames(2);
        Assert.Equal(["ok begin", "ok end"], _host.Steps);
        var line = Assert.Single(log.LinesAt(LogLevel.Error));
        Assert.StartsWith("FormatException in a routine of Host on 'host': bad", line);

        static IEnumerator Throws()
        {
            yield return null;
            throw new FormatException("bad");
        }
    }

    [Fact]
    public void A_routine_can_wait_for_an_asynchronous_scene_load()
    {
        Scenes.Register("next", _ => new GameObject("in next"), 5);
        // Keeps the host through the scene change; its routine would otherwise end with it.
        EngineObject.DontDestroyOnLoad(_host.gameObject);
        _host.StartCoroutine(Load());
        Frames(10);
        Assert.Equal(["load asked", "loaded next"], _host.Steps);

        IEnumerator Load()
        {
            _host.Mark("load asked");
            yield return Scenes.LoadSceneAsync("next");
            // Reads the active scene after resuming, so the mark also proves that the new scene
            // was already active by then.
            _host.Mark("loaded " + Scenes.GetActiveScene().name);
        }
    }

    [Fact]
    public void A_shared_wait_object_serves_many_routines_at_once()
    {
        // 0.05 s is 3 frames. The second routine starts one frame later and resumes in frame 4,
        // not 3, so the time left has to be kept per routine and not in the shared object.
        var wait = new WaitForSeconds(0.05f);
        _host.StartCoroutine(Yielding(_host, wait));
        Frames(1);
        _host.StartCoroutine(Yielding(_host, wait));
        Frames(2);
        Assert.Equal(["begin", "begin", "resumed"], _host.Steps);
        Frames(1);
        Assert.Equal(["begin", "begin", "resumed", "resumed"], _host.Steps);
    }
    /// <summary>Journals its disposal, as a resource held by a using block in a routine.</summary>
    sealed class Resource(Host host, string name) : IDisposable
    {
        public void Dispose() => host.Mark(name + " disposed");
    }

    /// <summary>
    /// Makes no mark in normal running before the inner routine has ended, so an early stop shows
    /// the clean-up marks alone.
    /// </summary>
    IEnumerator Guarded(Action? stopFromInside)
    {
        try
        {
            yield return GuardedInner(stopFromInside);
            _host.Mark("outer after");
        }
        finally
        {
            _host.Mark("outer finally");
        }
    }

    /// <summary>
    /// The resource is declared before the try, so it is disposed after the finally block.
    /// </summary>
    IEnumerator GuardedInner(Action? stopFromInside)
    {
        using var resource = new Resource(_host, "inner resource");
        try
        {
            yield return null;
            // Called in the middle of a step. A C# iterator runs its finally blocks on Dispose
            // only while suspended at a yield, so the clean-up has to wait until this step reaches
            // the next one.
            stopFromInside?.Invoke();
            yield return null;
            // Reached only if the routine outlives the stop. The yield before it gives a Destroy,
            // which acts at the end of the frame, time to take effect.
            _host.Mark("inner after stop");
            yield return null;
        }
        finally
        {
            _host.Mark("inner finally");
        }
    }

    public static TheoryData<string, bool> Endings => new()
    {
        // how the routine ends, whether the routine itself does it
        { "destroy object", false }, { "destroy object", true },
        { "destroy component", false }, { "destroy component", true },
        { "destroy immediately", false }, { "destroy immediately", true },
        { "deactivate", false }, { "deactivate", true },
        { "deactivate parent", false }, { "deactivate parent", true },
        { "StopCoroutine(handle)", false }, { "StopCoroutine(handle)", true },
        { "StopCoroutine(enumerator)", false }, { "StopCoroutine(enumerator)", true },
        { "StopAllCoroutines", false }, { "StopAllCoroutines", true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_that_ends_early_runs_its_finally_blocks_and_those_of_what_it_waits_on_innermost_first(string how, bool fromInside)
    {
        var parent = new GameObject("parent");
        _host.transform.SetParent(parent.transform);
        Coroutine? handle = null;
        IEnumerator? routine = null;
        // Reads handle and routine when it is called, not when it is created. Called from inside,
        // it runs in the first frame, after both have been set.
        void Stop()
        {
            switch (how)
            {
                case "destroy object": EngineObject.Destroy(_host.gameObject); break;
                case "destroy component": EngineObject.Destroy(_host); break;
                case "destroy immediately": EngineObject.DestroyImmediate(_host.gameObject); break;
                case "deactivate": _host.gameObject.SetActive(false); break;
                case "deactivate parent": parent.SetActive(false); break;
                case "StopCoroutine(handle)": _host.StopCoroutine(handle); break;
                case "StopCoroutine(enumerator)": _host.StopCoroutine(routine); break;
                case "StopAllCoroutines": _host.StopAllCoroutines(); break;
            }
        }

        routine = Guarded(fromInside ? Stop : null);
        handle = _host.StartCoroutine(routine);
        Assert.Empty(_host.Steps);
        if (!fromInside) Stop();
        Frames(3);

        // Whichever way it ended, the inner routine cleans up first and no "after" mark appears.
        Assert.Equal(["inner finally", "inner resource disposed", "outer finally"], _host.Steps);
        Assert.True(handle.isDone);
    }

    [Fact]
    public void A_stopped_routine_disposes_a_custom_enumerator_once_and_a_failing_dispose_is_logged()
    {
        var quiet = new CountingEnumerator();
        var failing = new CountingEnumerator { failOnDispose = true };
        var a = _host.StartCoroutine(quiet);
        _host.StartCoroutine(failing);
        Frames(1);
        _host.StopCoroutine(a);
        // The quiet routine was stopped just before, so this call must not dispose it a second
        // time.
        _host.StopAllCoroutines();
        Frames(2);

        Assert.Equal(1, quiet.disposed);
        Assert.Equal(1, failing.disposed);
        var line = Assert.Single(log.LinesAt(LogLevel.Error));
        // A fault in Dispose is reported in the same form as one thrown by a step of the routine.
        Assert.StartsWith("InvalidOperationException in a routine of Host on 'host': dispose fault", line);
    }

    /// <summary>
    /// Never ends by itself, so its disposal can come only from being stopped. It does not guard
    /// against repeated calls: a second Dispose would show as a count of 2.
    /// </summary>
    sealed class CountingEnumerator : IEnumerator, IDisposable
    {
        public int disposed;
        public bool failOnDispose;
        public object? Current => null;
        public bool MoveNext() => true;
        public void Reset() { }

        public void Dispose()
        {
            disposed++;
            if (failOnDispose) throw new InvalidOperationException("dispose fault");
        }
    }
    /// <summary>A restartable routine, as a hot path keeps one to start again and again: counts its steps, ends after a few.</summary>
    sealed class Countdown(Host host, int steps) : IEnumerator
    {
        readonly int _steps = steps;
        /// <summary>
        /// Stays at zero or below after a run, so Reset has to come before a restart; without it
        /// the next run would end after one step.
        /// </summary>
        int _left = steps;
        public object? Current => null;

        public bool MoveNext()
        {
            host.Mark("step");
            // Gives true for steps - 1 calls and then false. With 2 steps, the first call leaves 1
            // and goes on, the second leaves 0 and ends.
            return --_left > 0;
        }

        public void Reset() => _left = _steps;
    }

    [Fact]
    public void A_finished_handle_stays_finished_while_other_routines_start_on_any_behaviour()
    {
        var other = new GameObject("other").AddComponent<Host>();
        var finished = _host.StartCoroutine(Child("a", 1));
        Frames(2);
        Assert.True(finished.isDone);

        var started = new[]
        {
            _host.StartCoroutine(Child("b", 3)),
            other.StartCoroutine(Child("c", 3)),
            _host.StartCoroutine(new Countdown(_host, 3)),
        };
        Assert.True(finished.isDone);
        // A new routine must not be given the finished handle, since a caller may still hold it
        // and would see isDone turn false.
        Assert.DoesNotContain(finished, started);
        // Stopping a handle that is already done must not hit a routine started later; b and c
        // still reach their ends.
        _host.StopCoroutine(finished);
        Frames(3);
        // Routine c runs on the other behaviour, but Child marks in _host's journal, so its lines
        // appear here too. Countdown's steps are filtered out.
        Assert.Equal(["a begin", "a end", "b begin", "c begin", "b end", "c end"], _host.Steps.Where(s => s != "step"));
    }

    [Fact]
    public void Restarting_the_same_enumerator_after_it_ended_takes_its_handle_again_and_runs_it_once_a_frame()
    {
        var countdown = new Countdown(_host, 2);
        var first = _host.StartCoroutine(countdown);
        Frames(2);
        Assert.True(first.isDone);

        countdown.Reset();
        _host.journal.Clear();
        var again = _host.StartCoroutine(countdown);
        // Here the handle is taken again on purpose, as the same enumerator is restarted, and its
        // isDone goes back to false.
        Assert.Same(first, again);
        Assert.False(again.isDone);
        int waiterSteps = 0;
        _host.StartCoroutine(WaitFor(again));
        Frames(1);
        Assert.True(again.isDone);
        Assert.Equal(1, waiterSteps);
        // One step at the start and one in the frame; a routine left registered from the first run
        // would add more.
        Assert.Equal(["step", "step"], _host.Steps);

        IEnumerator WaitFor(Coroutine c)
        {
            yield return c;
            waiterSteps++;
        }
    }
}
