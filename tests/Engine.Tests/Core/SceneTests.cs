/*
 * Tests scene loading by name and by build index: single and additive loads, held asynchronous
 * loads, objects that survive a load, failing builders and the optional collection after a scene
 * is unloaded. The constructor registers three small scenes whose builders each make one root
 * object, and records the sceneLoaded notices in _loaded. A test asks for a load, steps frames so
 * that it takes effect, then compares root names, notices and the active scene.
 */
using Engine;
using TestKit;

namespace Engine.Tests.Core;

public sealed class SceneTests : EngineTest
{
    sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so the count can be read after the components themselves are gone.
        /// </summary>
        public static int destroyedCount;
        protected internal override void OnDestroy() => destroyedCount++;
    }

    readonly List<string> _loaded = new();

    public SceneTests()
    {
        // xUnit makes a new instance of the class for each test, but the static count outlives it
        // and must be reset here.
        Counter.destroyedCount = 0;
        Scenes.Register("Game", s => Build("game object"), 0);
        Scenes.Register("loading", s => Build("loading object"), 1);
        Scenes.Register("extra", s => Build("extra object"), 2);
        Scenes.sceneLoaded += (s, mode) => _loaded.Add($"{s.name}:{mode}");
    }

    /// <summary>
    /// Takes no scene: an object made while a builder runs belongs to the scene being built, as the
    /// additive test checks through its scene name.
    /// </summary>
    static void Build(string name) => new GameObject(name).AddComponent<Counter>();

    static string[] Names() => LoadedRoots().Select(g => g.name).ToArray();

    [Fact]
    public void A_single_load_replaces_every_scene_at_the_end_of_the_frame_and_sends_the_notice()
    {
        Scenes.LoadScene("Game");
        Frames(1);
        Assert.Equal(["game object"], Names());
        Assert.Equal("Game", Scenes.GetActiveScene().name);

        Scenes.LoadScene("loading");
        // LoadScene only asks for the load; until a frame runs, the old root is still in place.
        Assert.Equal(["game object"], Names());
        Frames(1);
        Assert.Equal(["loading object"], Names());
        // One destruction is the old scene's Counter; the new scene's own Counter must still be
        // alive.
        Assert.Equal(1, Counter.destroyedCount);
        Assert.Equal(["Game:Single", "loading:Single"], _loaded);
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scenes_and_the_active_one()
    {
        Scenes.LoadScene("Game");
        Frames(1);
        Scenes.LoadScene("extra", LoadSceneMode.Additive);
        Frames(1);
        Assert.Equal(["game object", "extra object"], Names());
        Assert.Equal("Game", Scenes.GetActiveScene().name);
        Assert.Equal("extra", Assert.Single(Scenes.GetSceneByName("extra")!.GetRootGameObjects()).scene.name);
        Assert.Equal(["Game:Single", "extra:Additive"], _loaded);

        // A later single load removes both scenes, the additive one included.
        Scenes.LoadScene("loading");
        Frames(1);
        Assert.Equal(["loading object"], Names());
    }

    [Fact]
    public void A_root_marked_to_survive_outlives_two_single_loads_with_its_children()
    {
        Scenes.LoadScene("Game");
        Frames(1);
        var kept = new GameObject("kept");
        var child = new GameObject("child");
        child.transform.SetParent(kept.transform);
        EngineObject.DontDestroyOnLoad(kept);

        Scenes.LoadScene("loading");
        Frames(1);
        // The second load matters: by now the scene in which kept was made has been unloaded, and
        // so is the one that replaced it.
        Scenes.LoadScene("Game");
        Frames(1);

        Assert.True(kept.IsLive());
        Assert.True(child.IsLive());
        // Surviving objects are listed under a scene of their own, so the name of the scene they
        // came from no longer applies.
        Assert.Equal("DontDestroyOnLoad", kept.scene.name);
        Assert.Contains("kept", Names());
        Assert.Equal("Game", Scenes.GetActiveScene().name);
    }

    [Fact]
    public void Marking_an_object_under_a_parent_warns_and_it_goes_with_its_scene()
    {
        Scenes.LoadScene("Game");
        Frames(1);
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        // Passes a component instead of the GameObject; the warning still has to name the object.
        EngineObject.DontDestroyOnLoad(child.transform);

        Assert.Contains(log.LinesAt(LogLevel.Warning), l => l.Contains("'child'", StringComparison.Ordinal));
        Scenes.LoadScene("loading");
        Frames(1);
        Assert.False(child.IsLive());
        Assert.False(parent.IsLive());
    }

    [Fact]
    public void An_async_load_reports_progress_up_to_nine_tenths_while_held_then_finishes_once_allowed()
    {
        var op = Scenes.LoadSceneAsync("loading");
        op.allowSceneActivation = false;
        var completed = 0;
        op.completed += _ => completed++;

        var progress = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Frames(1);
            progress.Add(op.progress);
        }
        // This scene has no preparation pieces and gains 0.3 a frame, reaching 0.9 on the third.
        // The other three frames show that it stays there while held.
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(op.isDone);
        Assert.DoesNotContain("loading object", Names());

        op.allowSceneActivation = true;
        Frames(1);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completed);
        Assert.Equal(["loading object"], Names());
        Assert.Equal(["loading:Single"], _loaded);

        // A handler added after the load is done must run at once, and the earlier one must not
        // run again: the count goes from 1 to 2, not 3.
        op.completed += _ => completed++;
        Assert.Equal(2, completed);
    }

    [Fact]
    public void A_held_async_load_holds_back_the_loads_asked_after_it()
    {
        var first = Scenes.LoadSceneAsync("Game");
        first.allowSceneActivation = false;
        var second = Scenes.LoadSceneAsync("extra", LoadSceneMode.Additive);
        Frames(5);
        // The second load is not held itself; five frames pass without finishing it because it
        // waits its turn behind the first.
        Assert.False(second.isDone);
        first.allowSceneActivation = true;
        Frames(1);
        Assert.True(first.isDone);
        // One frame is enough for both once the first is released, and the notices keep the order
        // of the requests.
        Assert.True(second.isDone);
        Assert.Equal(["Game:Single", "extra:Additive"], _loaded);
    }

    [Fact]
    public void The_active_scene_reloads_by_its_build_index()
    {
        Scenes.LoadScene(1);
        Frames(1);
        var scene = Scenes.GetActiveScene();
        Assert.Equal(("loading", 1), (scene.name, scene.buildIndex));
        var first = Assert.Single(scene.GetRootGameObjects());

        Scenes.LoadScene(Scenes.GetActiveScene().buildIndex);
        Frames(1);
        // The reloaded scene has the same name and the same root name, so only the death of the
        // old root proves that a reload took place.
        Assert.False(first.IsLive());
        Assert.Equal("loading", Scenes.GetActiveScene().name);
        Assert.Equal(["loading object"], Names());
        Assert.Equal(3, Scenes.sceneCountInBuildSettings);
    }

    [Theory]
    [InlineData("nope")]
    [InlineData("")]
    public void Loading_an_unregistered_scene_fails_naming_it(string name)
    {
        // The failure comes from the call itself, not from a later frame. An empty name shows up
        // in the message as two quotes with nothing between them.
        var e = Assert.Throws<ArgumentException>(() => Scenes.LoadScene(name));
        Assert.Contains($"'{name}'", e.Message);
        Assert.Throws<ArgumentException>(() => Scenes.LoadScene(99));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_builder_that_throws_is_logged_and_leaves_its_scene_loaded_with_what_it_built(bool async)
    {
        // Builds one object before throwing, so the test can tell a scene kept with partial
        // content from one thrown away.
        Scenes.Register("broken", s => { Build("built first"); throw new InvalidOperationException("no art"); }, 3);
        Scenes.LoadScene("Game");
        Frames(1);

        AsyncOperation? op = null;
        if (async) op = Scenes.LoadSceneAsync("broken");
        else Scenes.LoadScene("broken");
        // An asynchronous load needs several frames to work through its progress, so it gets 30; a
        // direct one is done after the next frame.
        Frames(async ? 30 : 1);

        Assert.Contains(log.Lines, l => l.Contains("InvalidOperationException while building scene 'broken': no art (at ", StringComparison.Ordinal));
        Assert.Equal(["built first"], Names());
        Assert.Equal("broken", Scenes.GetActiveScene().name);
        Assert.Contains("broken:Single", _loaded);
        // op is null for a direct load, which has no operation to check.
        Assert.True(op?.isDone ?? true);
        // The loop goes on: the next load works as ever.
        Scenes.LoadScene("Game");
        Frames(1);
        Assert.Equal(["game object"], Names());
    }

    [Fact]
    public void Objects_made_by_a_builder_awake_in_their_scene_before_the_notice()
    {
        Scene? awokeIn = null;
        Scenes.Register("probe", _ => new GameObject("p").AddComponent<SceneProbe>(), 7);
        SceneProbe.onAwake = s => awokeIn = s;
        // The handler compares at the moment of the notice. Had Awake not run by then, awokeIn
        // would still be null and the check would fail.
        Scenes.sceneLoaded += (s, _) => Assert.Same(s, awokeIn);
        Scenes.LoadScene("probe");
        Frames(1);
        Assert.Equal("probe", awokeIn!.name);
    }

    sealed class SceneProbe : Behaviour
    {
        /// <summary>
        /// Static because the builder creates the component, and Awake runs before the test could
        /// reach the instance.
        /// </summary>
        public static Action<Scene>? onAwake;
        protected internal override void Awake() => onAwake?.Invoke(gameObject.scene);
    }

    sealed class Holder : Behaviour
    {
        /// <summary>
        /// Filled with 1 &lt;&lt; 20 bytes, 1,048,576, which .NET places on the large object heap,
        /// collected only with the oldest generation.
        /// </summary>
        public byte[]? payload;
    }

    // Apart, so no local of the test keeps the payload alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference PayloadOf(string name) =>
        new(RootsNamed(name).Single().GetComponent<Holder>()!.payload);

    [Fact]
    public void A_single_load_that_unloads_a_scene_collects_what_that_scene_held_when_asked_to()
    {
        // A large block lives until a full collection, which a test of a few frames does not otherwise see.
        Scenes.Register("Holding", _ => new GameObject("holding").AddComponent<Holder>().payload = new byte[1 << 20]);
        Scenes.Register("Empty", _ => new GameObject("empty"));
        Scenes.compactAfterSingleLoad = true;
        Scenes.LoadScene("Holding");
        Frames(1);
        // A weak reference lets the test watch the block without keeping it alive.
        var payload = PayloadOf("holding");
        // An additive load unloads nothing, and the scene still holds its block.
        Scenes.LoadScene("Empty", LoadSceneMode.Additive);
        Frames(1);
        Assert.True(payload.IsAlive);
        Scenes.LoadScene("Empty");
        Frames(1);
        // The scene change's first frames go without it; a second load within them postpones it.
        Frames(Scenes.CompactDelayFrames / 2);
        // Restarts the wait. Had the wait run on from the first load, half the delay plus the
        // frames below would exceed it, and a full collection would show up in fullWhileWaiting.
        Scenes.LoadScene("Empty");
        int fullBefore = GC.CollectionCount(GC.MaxGeneration);
        Frames(Scenes.CompactDelayFrames - 1);
        int fullWhileWaiting = GC.CollectionCount(GC.MaxGeneration) - fullBefore;
        // The last frame of the delay, counted from the second load, is the one that must collect.
        Frames(1);

        Assert.False(payload.IsAlive, "the unloaded scene's block outlived the collection");
        Assert.Equal(0, fullWhileWaiting);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > fullBefore);
    }
}
