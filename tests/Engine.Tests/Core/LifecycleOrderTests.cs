/*
 * Checks the order in which the engine calls a behaviour's lifecycle methods on creation,
 * activation, frames, destruction and quit. The nested behaviours either append to one static
 * journal or act in the middle of a callback; the tests then drive objects through the engine and
 * compare the journal with an expected sequence. The journal outlives a single test, so the
 * constructor empties it, and many tests clear it again after their set-up so that only the step
 * under examination is compared. Activation, enabling and adding components call back at once,
 * while Start and the update calls need Frames.
 */
using System.Collections;
using Engine;
using TestKit;

namespace Engine.Tests.Core;

public sealed class LifecycleOrderTests : EngineTest
{
    /// <summary>Writes every call it receives, prefixed by its label, into one shared journal.</summary>
    sealed class Recorder : Behaviour
    {
        public static readonly List<string> calls = new();
        // Physics steps fall on some 1/60 s frames only, so they are journaled only where a test looks at them.
        public static bool recordFixed;
        public string label = "";
        /// <summary>
        /// An empty label gives no dot either, so a lone recorder journals "Awake" and one labelled
        /// "c" journals "c.Awake".
        /// </summary>
        string P => label.Length == 0 ? "" : label + ".";
        protected internal override void Awake() => calls.Add(P + "Awake");
        protected internal override void OnEnable() => calls.Add(P + "OnEnable");
        protected internal override void Start() => calls.Add(P + "Start");
        protected internal override void FixedUpdate() { if (recordFixed) calls.Add(P + "FixedUpdate"); }
        protected internal override void Update() => calls.Add(P + "Update");
        protected internal override void LateUpdate() => calls.Add(P + "LateUpdate");
        protected internal override void OnGUI() => calls.Add(P + "OnGUI");
        protected internal override void OnDisable() => calls.Add(P + "OnDisable");
        protected internal override void OnDestroy() => calls.Add(P + "OnDestroy");
        /// <summary>
        /// The bool is written as True or False, so pausing gives "Pause:True".
        /// </summary>
        protected internal override void OnApplicationPause(bool p) => calls.Add(P + "Pause:" + p);
        protected internal override void OnApplicationFocus(bool f) => calls.Add(P + "Focus:" + f);
        protected internal override void OnApplicationQuit() => calls.Add(P + "Quit");

        /// <summary>
        /// Marks three points of a frame: the part before the first yield runs inside
        /// StartCoroutine, the null yield resumes between Update and LateUpdate, and the last part
        /// runs after OnGUI.
        /// </summary>
        public IEnumerator Routine()
        {
            calls.Add("routine-start");
            yield return null;
            calls.Add("routine-frame");
            yield return new WaitForEndOfFrame();
            calls.Add("routine-eof");
        }
    }

    /// <summary>Looks for the child component in Awake, as frame and pool scripts do.</summary>
    sealed class FindsChildInAwake : Behaviour
    {
        public Recorder? found;
        public bool childActiveInAwake;
        protected internal override void Awake()
        {
            found = GetComponentInChildren<Recorder>();
            // The count is tested first so that an object without children yields false instead of
            // asking for a child that does not exist.
            childActiveInAwake = transform.childCount > 0 && transform.GetChild(0).gameObject.activeInHierarchy;
        }
    }

    /// <summary>
    /// Its type name and message both reappear in the log line that the exception test expects.
    /// </summary>
    sealed class ThrowsInAwake : Behaviour
    {
        protected internal override void Awake() => throw new InvalidOperationException("boom");
    }

    sealed class AddsInUpdate : Behaviour
    {
        public Recorder? added;
        protected internal override void Update()
        {
            // The null check limits this to one addition, however many frames run.
            if (added is null) added = gameObject.AddComponent<Recorder>();
        }
    }

    /// <summary>
    /// xUnit builds a new instance for every test case, theory rows included, so this runs before
    /// each one and keeps static state from leaking between them.
    /// </summary>
    public LifecycleOrderTests()
    {
        Recorder.calls.Clear();
        Recorder.recordFixed = false;
    }

    [Fact]
    public void Calls_follow_the_frame_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Adding to an active object runs Awake and OnEnable before AddComponent returns; Start
        // waits for the next frame.
        Assert.Equal(["Awake", "OnEnable"], Recorder.calls);

        r.StartCoroutine(r.Routine());
        Assert.Equal("routine-start", Recorder.calls[^1]);
        Recorder.calls.Clear();

        Frames(1);
        Assert.Equal(["Start", "Update", "routine-frame", "LateUpdate", "OnGUI", "routine-eof"], Recorder.calls);

        Recorder.calls.Clear();
        Recorder.recordFixed = true;
        EngineObject.Destroy(go);
        // Destroy only marks the object, so it stays live and still gets its calls in the coming
        // frame.
        Assert.True(go.IsLive());
        Frames(1);
        // The second frame of 1/60 s completes the first 0.02 s physics step, which runs before Update.
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnGUI", "OnDisable", "OnDestroy"], Recorder.calls);
        Assert.False(go.IsLive());
        Assert.False(r.IsLive());
    }

    [Fact]
    public void Inactive_object_defers_awake_until_first_activation_and_pause_and_quit_reach_disabled_ones()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Assert.Empty(Recorder.calls);
        go.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], Recorder.calls);
        // Disabled before the journal is cleared, so OnDisable is not part of the comparison. At
        // quit the component then gets OnDestroy without another OnDisable, and no Start appears
        // because no frame has run.
        r.enabled = false;
        Recorder.calls.Clear();
        Runtime.SetPaused(true);
        Runtime.SetFocused(false);
        Runtime.Quit();
        Assert.Equal(["Pause:True", "Focus:False", "Quit", "OnDestroy"], Recorder.calls);
    }

    [Fact]
    public void A_disabled_behaviour_awakes_but_starts_and_updates_only_once_enabled()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Disabling while the object is still inactive means activation brings Awake but no
        // OnEnable.
        r.enabled = false;
        go.SetActive(true);
        Assert.Equal(["Awake"], Recorder.calls);
        Frames(3);
        Assert.Equal(["Awake"], Recorder.calls);

        r.enabled = true;
        Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGUI"], Recorder.calls);

        Recorder.calls.Clear();
        // Both calls arrive at once, before the frame. Start is missing from the expected list
        // because it runs only once in a component's life.
        r.enabled = false;
        r.enabled = true;
        Frames(1);
        Assert.Equal(["OnDisable", "OnEnable", "Update", "LateUpdate", "OnGUI"], Recorder.calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_subtree_and_reactivating_enables_it_without_a_second_awake()
    {
        var parent = new GameObject("p");
        // The label is set after AddComponent has returned, so the calls made while adding are
        // journaled without a prefix. Clearing the journal below removes them.
        parent.AddComponent<Recorder>().label = "p";
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>().label = "c";
        Recorder.calls.Clear();

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // activeSelf keeps the child's own setting, while activeInHierarchy also depends on the
        // parent. That is why reactivating the parent brings the child back.
        Assert.True(child.activeSelf);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], Recorder.calls);

        Recorder.calls.Clear();
        parent.SetActive(true);
        Assert.Equal(["p.OnEnable", "c.OnEnable"], Recorder.calls);
    }

    /// <summary>Journals its OnEnable and then does what the test asks, in the middle of an activation.</summary>
    sealed class ActsInOnEnable : Behaviour
    {
        public Action? action;
        protected internal override void OnEnable()
        {
            Recorder.calls.Add("a.OnEnable");
            action?.Invoke();
        }
    }

    // An activation walks the components as they were when it began: one destroyed meanwhile gets no call, one
    // added meanwhile gets its calls once, and an activation nested inside finishes before the outer one goes on.
    [Theory]
    [InlineData("destroy the next", "a.OnEnable b.OnDestroy c.OnEnable")]
    [InlineData("add one", "a.OnEnable Awake OnEnable b.OnEnable c.OnEnable")]
    [InlineData("activate another with ten", "a.OnEnable y0.Awake y0.OnEnable y9.Awake y9.OnEnable b.OnEnable c.OnEnable")]
    [InlineData("deactivate itself", "a.OnEnable")]
    public void Changes_made_by_a_callback_during_an_activation_leave_the_other_calls_in_order(string change, string expected)
    {
        // The object is active while it is built, so its components have already had Awake, and
        // the activation under test should bring them only OnEnable. In the first row b is
        // destroyed before its turn, so it gets OnDestroy with neither OnEnable nor OnDisable.
        var go = new GameObject("x");
        var acts = go.AddComponent<ActsInOnEnable>();
        var b = go.AddComponent<Recorder>();
        b.label = "b";
        go.AddComponent<Recorder>().label = "c";
        var other = new GameObject("y");
        // Inactive before its recorders are added, so their Awake is held back until the callback
        // activates the object.
        other.SetActive(false);
        for (int i = 0; i < 10; i++) other.AddComponent<Recorder>().label = "y" + i;
        go.SetActive(false);
        // Set only now, while the object is inactive, because the OnEnable during set-up would
        // otherwise have run the action too early.
        acts.action = change switch
        {
            "destroy the next" => () => EngineObject.DestroyImmediate(b),
            "add one" => () => go.AddComponent<Recorder>(),
            "activate another with ten" => () => other.SetActive(true),
            _ => () => go.SetActive(false),
        };
        Recorder.calls.Clear();

        go.SetActive(true);
        // Of the ten y recorders only the first and last are kept, which shortens the expected
        // text yet still shows that the nested activation ran to its end before b. The count below
        // covers the rest: 10 recorders with 2 calls each make 20.
        var calls = Recorder.calls.Where(c => !c.StartsWith('y') || c.StartsWith("y0", StringComparison.Ordinal) || c.StartsWith("y9", StringComparison.Ordinal));
        Assert.Equal(expected, string.Join(" ", calls));
        if (change == "activate another with ten") Assert.Equal(20, Recorder.calls.Count(c => c.StartsWith('y')));
    }

    [Fact]
    public void Awake_of_a_copied_hierarchy_sees_its_children_active_and_finds_their_components()
    {
        var template = GameObject.CreateTemplate("frame");
        var child = new GameObject("bubble");
        child.transform.SetParent(template.transform);
        // Added after the child is under the template, so the recorder does not awake here and
        // only the copy's calls reach the journal. The label is carried over to the copy, hence
        // the "child." prefix.
        child.AddComponent<Recorder>().label = "child";
        template.AddComponent<FindsChildInAwake>();

        var copy = EngineObject.Instantiate(template);

        var finder = copy.GetComponent<FindsChildInAwake>()!;
        Assert.True(finder.childActiveInAwake);
        Assert.NotNull(finder.found);
        // The component found must belong to the copy's own child, not to the template's.
        Assert.Same(copy.transform.GetChild(0).gameObject, finder.found!.gameObject);
        // The template itself never awoke.
        Assert.Equal(["child.Awake", "child.OnEnable"], Recorder.calls);
    }

    [Fact]
    public void An_exception_in_awake_is_logged_with_the_type_and_the_next_component_still_gets_its_calls()
    {
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<ThrowsInAwake>();
        template.AddComponent<Recorder>();

        var copy = EngineObject.Instantiate(template);

        // The exception must not escape Instantiate. It ends up as exactly one error entry, on one
        // line, naming exception, component, callback and object.
        var line = Assert.Single(log.LinesAt(LogLevel.Error));
        Assert.StartsWith("InvalidOperationException in ThrowsInAwake.Awake on 't(Clone)': boom (at ", line);
        Assert.DoesNotContain("\n", line);
        Assert.Equal(["Awake", "OnEnable"], Recorder.calls);
        Assert.True(copy.activeInHierarchy);
    }

    [Fact]
    public void A_component_added_during_update_gets_no_frame_calls_until_it_starts_in_the_next_frame()
    {
        var go = new GameObject("a");
        var adder = go.AddComponent<AddsInUpdate>();
        // In this frame the adder's Update creates the recorder, whose Awake and OnEnable run
        // immediately inside AddComponent.
        Frames(1);
        Assert.NotNull(adder.added);
        // Not started yet, so no late or GUI call in the frame it was added.
        Assert.Equal(["Awake", "OnEnable"], Recorder.calls);
        Recorder.calls.Clear();
        Frames(1);
        Assert.Equal(["Start", "Update", "LateUpdate", "OnGUI"], Recorder.calls);
    }

    [Fact]
    public void Quit_sends_the_quit_call_before_any_disable_or_destroy_and_survivors_get_it_too()
    {
        var a = new GameObject("a");
        a.AddComponent<Recorder>().label = "a";
        var kept = new GameObject("kept");
        kept.AddComponent<Recorder>().label = "kept";
        // Protects the object from scene changes, but not from quitting, as the last assertion
        // shows.
        EngineObject.DontDestroyOnLoad(kept);
        Recorder.calls.Clear();

        Runtime.Quit();

        // Sorted because the order between the two objects is not part of the rule; only that both
        // quit calls come before everything else.
        Assert.Equal(["a.Quit", "kept.Quit"], Recorder.calls.Take(2).OrderBy(c => c));
        Assert.All(Recorder.calls.Skip(2), c => Assert.DoesNotContain("Quit", c));
        Assert.Contains("a.OnDestroy", Recorder.calls);
        Assert.Contains("kept.OnDestroy", Recorder.calls);
        Assert.False(kept.IsLive());
    }
}
