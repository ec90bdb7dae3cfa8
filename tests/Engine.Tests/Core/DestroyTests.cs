/*
 * Tests the lifetime of game objects and components: when Destroy and DestroyImmediate take
 * effect, what goes with the destroyed object, and how later use of it fails. Destroy records a
 * request that is carried out at the end of a frame, so the tests check the state right after the
 * call and again after stepping the loop with Frames or Seconds. Small behaviours count or journal
 * their callbacks, which shows how often and in what order they ran. The last tests act from
 * inside OnDestroy and OnDisable, while a destroy is under way.
 */
using System.Collections;
using System.Numerics;
using Engine;
using TestKit;

namespace Engine.Tests.Core;

public sealed class DestroyTests : EngineTest
{
    /// <summary>
    /// Must be public because the public UsesOfDestroyed has it in its type. The counter shows a
    /// missing OnDestroy as well as a repeated one.
    /// </summary>
    public sealed class Probe : Behaviour
    {
        public int destroyCalls;
        protected internal override void OnDestroy() => destroyCalls++;
        public IEnumerator Wait() { yield return null; }
    }

    sealed class Other : Behaviour { }

    [Fact]
    public void Destroy_takes_the_children_and_their_components_at_the_end_of_the_frame()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var probe = child.AddComponent<Probe>();

        EngineObject.Destroy(parent);
        // Nothing has been destroyed yet: until the frame ends, the child is live and OnDestroy
        // has not run.
        Assert.True(child.IsLive());
        Assert.Equal(0, probe.destroyCalls);

        Frames(1);
        Assert.False(parent.IsLive());
        Assert.False(child.IsLive());
        Assert.False(probe.IsLive());
        // Reads transformRef because the transform property throws on a destroyed object, as
        // UsesOfDestroyed checks.
        Assert.False(child.transformRef.IsLive());
        Assert.Equal(1, probe.destroyCalls);
        Assert.DoesNotContain(parent, Scenes.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_seconds()
    {
        var go = new GameObject("a");
        Time.timeScale = 0.5f;
        EngineObject.Destroy(go, 0.5f);
        // The two waits lie on either side of the 0.5 s delay, in scaled time: 0.45 s have passed
        // at the first check and 0.55 s at the second.
        Seconds(0.45f);
        Assert.True(go.IsLive());
        Seconds(0.1f);
        Assert.False(go.IsLive());
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object_and_its_other_components()
    {
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        var other = go.AddComponent<Other>();
        EngineObject.Destroy(probe);
        // Until the frame ends, the component can still be found on its object.
        Assert.Same(probe, go.GetComponent<Probe>());
        Frames(1);
        Assert.False(probe.IsLive());
        Assert.Equal(1, probe.destroyCalls);
        Assert.Null(go.GetComponent<Probe>());
        Assert.Same(other, go.GetComponent<Other>());
        Assert.True(go.IsLive());
    }

    [Fact]
    public void Components_keep_their_order_through_removals_from_the_middle_and_growth_past_the_first_room()
    {
        var go = new GameObject("a");
        var probes = Enumerable.Range(0, 9).Select(_ => go.AddComponent<Probe>()).ToList();
        // Takes one from the middle, then the first, then the last. The list itself does not
        // shrink, so the numbers keep meaning the order in which the probes were added.
        foreach (int i in new[] { 4, 0, 8 }) EngineObject.DestroyImmediate(probes[i]);
        var late = go.AddComponent<Probe>();
        int[] kept = [1, 2, 3, 5, 6, 7];
        // The survivors must close up without changing places, and the late one must come last
        // instead of filling a gap.
        Assert.Equal(kept.Select(i => probes[i]).Append(late), go.GetComponents<Probe>());
        Assert.Equal(kept.Length + 2, go.GetComponents<Component>().Length); // the transform, first, and the late one

        var copy = EngineObject.Instantiate(go);
        // Six kept probes and the late one make 7. The copy must not bring back removed
        // components, and its probes must point to the copy instead of the source.
        Assert.Equal(kept.Length + 1, copy.GetComponents<Probe>().Length);
        Assert.All(copy.GetComponents<Probe>(), p => Assert.Same(copy, p.gameObject));
    }

    [Fact]
    public void DestroyImmediate_destroys_at_once_and_a_second_destroy_is_ignored()
    {
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        EngineObject.DestroyImmediate(go);
        Assert.False(go.IsLive());
        // Both calls meet an object that is already gone. They must neither throw nor run
        // OnDestroy again, so the count stays at 1.
        EngineObject.Destroy(go);
        EngineObject.DestroyImmediate(go);
        Frames(1);
        Assert.Equal(1, probe.destroyCalls);
    }

    [Fact]
    public void IsLive_is_false_for_null()
    {
        GameObject? none = null;
        // Works on a null reference because IsLive is an extension method; an instance method
        // would throw here.
        Assert.False(none.IsLive());
    }

    /// <summary>
    /// The last column is the type the message must name, which is that of the object the call was
    /// made on: p.gameObject reports Probe, not GameObject. The GetHashCode calls are there because
    /// a bare property read is not a statement; the getter is what has to throw.
    /// </summary>
    public static TheoryData<string, Action<GameObject, Probe>, string> UsesOfDestroyed => new()
    {
        { "SetActive", (go, _) => go.SetActive(false), "GameObject" },
        { "AddComponent", (go, _) => go.AddComponent<Other>(), "GameObject" },
        { "GetComponent", (go, _) => go.GetComponent<Probe>(), "GameObject" },
        { "GetComponentInChildren", (go, _) => go.GetComponentInChildren<Probe>(), "GameObject" },
        { "object transform", (go, p) => go.transform.GetSiblingIndex(), "GameObject" },
        { "component gameObject", (go, p) => p.gameObject.GetHashCode(), "Probe" },
        { "component transform", (go, p) => p.transform.GetHashCode(), "Probe" },
        { "enabled", (_, p) => p.enabled = false, "Probe" },
        { "StartCoroutine", (_, p) => p.StartCoroutine(p.Wait()), "Probe" },
        { "Instantiate", (go, _) => EngineObject.Instantiate(go), "GameObject" },
        { "DontDestroyOnLoad", (go, _) => EngineObject.DontDestroyOnLoad(go), "GameObject" },
    };

    [Theory]
    [MemberData(nameof(UsesOfDestroyed))]
    public void Using_a_destroyed_object_fails_with_a_message_naming_the_type(string use, Action<GameObject, Probe> act, string typeName)
    {
        var go = new GameObject("gone");
        var probe = go.AddComponent<Probe>();
        EngineObject.Destroy(go);
        Frames(1);

        var e = Assert.ThrowsAny<Exception>(() => act(go, probe));
        // Either exception type will do, since the destroyed object is sometimes the receiver and
        // sometimes an argument, as in Instantiate.
        Assert.True(e is InvalidOperationException or ArgumentException, use + ": " + e.GetType().Name);
        Assert.Contains(typeName, e.Message);
        // The name has to be readable after the destroy, so that the message can tell which object
        // was meant.
        Assert.Contains("'gone'", e.Message);
    }

    [Fact]
    public void Moving_a_transform_of_a_destroyed_object_fails_naming_the_transform()
    {
        var go = new GameObject("gone");
        var t = go.transform;
        var parent = new GameObject("p").transform;
        EngineObject.DestroyImmediate(go);

        Assert.Contains("Transform 'gone'", Assert.Throws<InvalidOperationException>(() => t.position = Vector3.One).Message);
        Assert.Contains("Transform 'gone'", Assert.Throws<InvalidOperationException>(() => t.SetParent(parent)).Message);
        // The receiver is live here and the argument destroyed; the message must name the
        // argument.
        Assert.Contains("Transform 'gone'", Assert.Throws<InvalidOperationException>(() => parent.SetParent(t)).Message);
    }

    [Fact]
    public void A_removed_component_fails_on_use_even_though_its_object_lives()
    {
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        EngineObject.DestroyImmediate(probe);
        var e = Assert.Throws<InvalidOperationException>(() => probe.StartCoroutine(probe.Wait()));
        Assert.Contains("Probe", e.Message);
        // DestroyImmediate took the component alone, so the failure above comes from the
        // component's own state and not from its object's.
        Assert.True(go.IsLive());
    }
    /// <summary>Journals its per-frame calls; destroys what it is told to from its OnDestroy.</summary>
    sealed class Chained : Behaviour
    {
        public readonly List<string> journal = new();
        /// <summary>
        /// May stay null. OnDestroy then passes null to Destroy, which must be ignored without a
        /// log line, as the chained test ends by checking that the log is empty.
        /// </summary>
        public EngineObject? destroyOnDestroy;
        protected internal override void Update() => journal.Add("Update");
        protected internal override void LateUpdate() => journal.Add("LateUpdate");
        protected internal override void OnGUI() => journal.Add("OnGUI");
        protected internal override void OnDestroy()
        {
            journal.Add("OnDestroy");
            EngineObject.Destroy(destroyOnDestroy);
        }
    }

    public static TheoryData<string> ChainedDestroys => new() { "object", "component", "chain of three" };

    [Theory]
    [MemberData(nameof(ChainedDestroys))]
    public void A_destroy_asked_for_from_OnDestroy_happens_in_the_same_frame(string what)
    {
        var first = new GameObject("first").AddComponent<Chained>();
        var second = new GameObject("second").AddComponent<Chained>();
        var third = new GameObject("third").AddComponent<Chained>();
        // In the component case the object of second stays and just its behaviour goes; in the
        // others the whole object goes.
        first.destroyOnDestroy = what == "component" ? second : second.gameObject;
        if (what == "chain of three") second.destroyOnDestroy = third.gameObject;
        // Gets the first frame over with, so that the journals cover just the frames after the
        // destroy.
        Frames(1);
        foreach (var c in new[] { first, second, third }) c.journal.Clear();

        EngineObject.Destroy(first.gameObject);
        Frames(1);
        // One frame is enough for the whole chain: first is destroyed at its end, and what its
        // OnDestroy asks for is handled before the frame is over.
        Assert.False(second.IsLive());
        Assert.Equal(what == "chain of three", !third.IsLive());
        Frames(1);

        // One round of calls and then OnDestroy: second still had its full frame, and no callback
        // reached it in the frame after.
        Assert.Equal(["Update", "LateUpdate", "OnGUI", "OnDestroy"], second.journal);
        Assert.Equal(what == "chain of three" ? ["Update", "LateUpdate", "OnGUI", "OnDestroy"] : ["Update", "LateUpdate", "OnGUI", "Update", "LateUpdate", "OnGUI"], third.journal);
        Assert.Empty(log.Lines);
    }

    /// <summary>Makes a fresh copy of itself and destroys it from every OnDestroy: a chain that never ends by itself.</summary>
    sealed class Breeder : Behaviour
    {
        /// <summary>
        /// Static because each link of the chain is a new instance. It outlives a test, so the test
        /// sets it to zero first.
        /// </summary>
        public static int destroys;
        protected internal override void OnDestroy()
        {
            destroys++;
            EngineObject.Destroy(new GameObject("next").AddComponent<Breeder>().gameObject);
        }
    }

    [Fact]
    public void An_endless_chain_of_destroys_from_OnDestroy_is_cut_each_frame_and_reported_once()
    {
        Breeder.destroys = 0;
        var counter = new GameObject("counter").AddComponent<Chained>();
        EngineObject.Destroy(new GameObject("first").AddComponent<Breeder>().gameObject);
        Frames(1);
        int perFrame = Breeder.destroys;
        // At least 2 shows that chained destroys are followed within a frame; the upper bound
        // shows that the chain is cut.
        Assert.InRange(perFrame, 2, 1000);
        Frames(2);

        // The link left over from one frame starts the chain again in the next, and each frame
        // cuts it at the same count.
        Assert.Equal(3 * perFrame, Breeder.destroys);
        // The frames themselves go on as usual: an unrelated behaviour gets its Update in all
        // three.
        Assert.Equal(3, counter.journal.Count(s => s == "Update"));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("Destroys asked for from OnDestroy did not stop after", line);
    }

    /// <summary>Tries to come back from its OnDisable, as a script that re-shows itself does.</summary>
    sealed class Comeback : Behaviour
    {
        public readonly List<string> journal = new();
        /// <summary>
        /// Set by the test. It gets the behaviour itself, so the action can switch on the component
        /// or its object.
        /// </summary>
        public Action<Comeback>? onDisable;
        protected internal override void OnEnable() => journal.Add("OnEnable");
        protected internal override void OnDisable()
        {
            journal.Add("OnDisable");
            onDisable?.Invoke(this);
        }

        /// <summary>
        /// Records the state seen from inside OnDestroy, which could not be read afterwards.
        /// </summary>
        protected internal override void OnDestroy() => journal.Add($"OnDestroy active={isActiveAndEnabled}");
    }

    public static TheoryData<string, string> Comebacks => new()
    {
        // what is destroyed, what its OnDisable does to come back
        { "object", "reactivate its object" },
        { "parent", "reactivate its parent" },
        { "component", "enable itself" },
        { "object immediately", "reactivate its object" },
    };

    [Theory]
    [MemberData(nameof(Comebacks))]
    public void A_behaviour_that_comes_back_in_OnDisable_while_destroyed_is_still_disabled_before_its_OnDestroy(string what, string how)
    {
        var parent = new GameObject("parent");
        var comeback = new GameObject("comeback").AddComponent<Comeback>();
        comeback.transform.SetParent(parent.transform);
        // The cast gives the switch a common type. Both "object" cases fall through to the last
        // arm and differ only in which destroy call is made below.
        var target = what switch { "component" => (EngineObject)comeback, "parent" => parent, _ => comeback.gameObject };
        comeback.onDisable = c =>
        {
            switch (how)
            {
                case "reactivate its object": c.gameObject.SetActive(true); break;
                case "reactivate its parent": parent.SetActive(true); break;
                case "enable itself": c.enabled = true; break;
            }
        };
        // Lets the behaviour become enabled, since OnDisable would otherwise have nothing to undo;
        // the OnEnable line is then cleared away.
        Frames(1);
        comeback.journal.Clear();

        if (what == "object immediately") EngineObject.DestroyImmediate(target);
        else EngineObject.Destroy(target);
        Frames(2);

        // One OnDisable and no OnEnable: the attempt to come back has no effect, and OnDestroy
        // sees the behaviour as inactive.
        Assert.Equal(["OnDisable", "OnDestroy active=False"], comeback.journal);
        Assert.False(comeback.IsLive());
    }
}
