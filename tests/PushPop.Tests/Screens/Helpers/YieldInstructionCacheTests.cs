/*
 * Checks the shared wait objects that coroutines yield on, and the float comparer that goes with
 * them. The key tests ask for waits directly and compare references, while the timing tests start
 * coroutines on a small behaviour that logs the frame or physics time at which it resumes. Frames
 * are then stepped by hand and the log is compared with the expected moments, so the order of
 * starting routines and stepping frames decides the numbers.
 */
using System.Collections;
using Engine;
using TestKit;

namespace PushPop.Tests.Screens.Helpers;

public sealed class YieldInstructionCacheTests : EngineTest
{
    sealed class Waiter : Behaviour
    {
        public readonly List<string> events = new();

        public IEnumerator WaitTimed(string label, float seconds)
        {
            yield return YieldInstructionCache.GetTimedWait(seconds);
            events.Add($"{label}@{Time.frameCount}");
        }

        public IEnumerator WaitEndOfFrame()
        {
            yield return YieldInstructionCache.endOfFrameWait;
            events.Add($"eof@{Time.frameCount}");
        }

        public IEnumerator WaitPhysics()
        {
            yield return YieldInstructionCache.physicsStepWait;
            events.Add($"physics@{Time.fixedTime:0.00}");
        }

        /// <summary>
        /// Logs each GUI pass as a marker for the order within a frame; tests that only care about
        /// waits filter these entries out.
        /// </summary>
        protected override void OnGUI() => events.Add($"gui@{Time.frameCount}");
    }

    /// <summary>
    /// There is no tolerance: the next float above 0.5 is a different key. 0 and -0 differ in bits
    /// but compare equal, so they share a wait, while NaN equals nothing and gets a new object on
    /// each request.
    /// </summary>
    public static TheoryData<float, float, bool> Keys => new()
    {
        { 0.5f, 0.5f, true },
        { 0.5f, MathF.BitIncrement(0.5f), false },
        { 0f, -0f, true },
        { 1f / 3f, 1f / 3f, true },
        { float.NaN, float.NaN, false },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_are_equal_exactly_when_the_floats_compare_equal(float a, float b, bool same)
    {
        var cmp = new FloatComparer();
        Assert.Equal(same, cmp.Equals(a, b));
        // Equal keys must hash alike or a hash lookup would miss them; 0 and -0 are the pair that
        // tests this. Unequal keys may collide, so nothing is asserted for them.
        if (same) Assert.Equal(cmp.GetHashCode(a), cmp.GetHashCode(b));
        Assert.Equal(same, ReferenceEquals(YieldInstructionCache.GetTimedWait(a), YieldInstructionCache.GetTimedWait(b)));
    }

    [Fact]
    public void A_timed_wait_holds_its_duration()
    {
        Assert.Equal(0.25f, YieldInstructionCache.GetTimedWait(0.25f).seconds);
        Assert.Equal(0f, YieldInstructionCache.GetTimedWait(0f).seconds);
    }

    [Fact]
    public void Routines_sharing_one_timed_wait_each_wait_their_own_full_duration()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.WaitTimed("first", 0.5f));
        Frames(15);
        w.StartCoroutine(w.WaitTimed("second", 0.5f)); // same object, started a quarter second later
        Frames(60);
        // At 60 frames a second half a second is 30 frames, so the first resumes at 30 and the
        // second at 15 + 30 = 45. A wait that kept its progress inside the shared object would
        // break the second number.
        Assert.Equal(["first@30", "second@45"], w.events.Where(e => !e.StartsWith("gui", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_end_of_frame_wait_resumes_after_the_gui_pass_and_the_physics_wait_at_a_physics_step()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.WaitEndOfFrame());
        w.StartCoroutine(w.WaitPhysics());
        Assert.Empty(w.events);
        Frames(1);
        // The exact list also proves that the physics wait has not resumed yet: one frame is about
        // 0.017 s, short of the 0.02 s step that the second frame passes.
        Assert.Equal(["gui@1", "eof@1"], w.events);
        Frames(1);
        Assert.Contains("physics@0.02", w.events);
    }
}
