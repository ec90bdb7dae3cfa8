/*
 * Pins down how Singleton<T> finds, creates, keeps and gives up its instance across scene loads,
 * application quit, engine reset and a second thread. The small services vary whether they survive
 * a scene change and what runs inside their creation step. Tests register fake scenes A and B,
 * load them with Load, and compare what Instance and CheckInstance report. Instance may find or
 * create a component; CheckInstance only tells whether a live one is registered. Static counters
 * and hooks outlast a test, so the constructor resets them.
 */
using Engine;
using TestKit;
using Vantle.Utility;

namespace Vantle.Tests.Framework;

/// <summary>Survives scene changes (the base default), counts its creation steps.</summary>
internal sealed class KeptService : Singleton<KeptService>
{
    /// <summary>
    /// Counts Awake calls over all instances, so a value of 1 after several Instance calls proves a
    /// single creation.
    /// </summary>
    public static int awakeCount;
    public string label = "";

    protected override void Awake()
    {
        base.Awake();
        awakeCount++;
    }
}

/// <summary>Bound to its scene, as the match controller is.</summary>
internal sealed class SceneController : Singleton<SceneController>
{
    public string sceneLabel = "";
    /// <summary>
    /// With false the object stays in its scene and dies with it, which lets the next scene's own
    /// component take over.
    /// </summary>
    public override bool IsDontDestroyOnLoad => false;
}

/// <summary>Never placed anywhere; shows that quit flags are per type.</summary>
internal sealed class IdleService : Singleton<IdleService> { }

/// <summary>Its creation step runs a test hook while the instance lock is held.</summary>
internal sealed class HookedService : Singleton<HookedService>
{
    public static Action? duringAwake;

    protected override void Awake()
    {
        base.Awake();
        // Runs on the thread that asked for Instance, while that call is still in progress.
        duringAwake?.Invoke();
    }
}

/// <summary>Asks for its own Instance inside its creation step.</summary>
internal sealed class SelfAskingService : Singleton<SelfAskingService>
{
    public SelfAskingService? seenInAwake;

    protected override void Awake()
    {
        base.Awake();
        // A re-entrant call: an outer Instance call on the same thread is still creating this
        // component. It must return this one, neither blocking nor starting a second creation.
        seenInAwake = Instance;
    }
}

/// <summary>Registered after the singleton, so its quit step runs after the singleton's and sees the state it left.</summary>
internal sealed class QuitObserver : Behaviour
{
    public KeptService? watched;
    public bool sawInstance, sawCheck, watchedLive;

    protected override void OnApplicationQuit()
    {
        // The singleton's object still exists at this moment, but its own quit step has run, so
        // null must come back and not the old object or a new one.
        sawInstance = KeptService.Instance is not null;
        sawCheck = KeptService.CheckInstance;
        watchedLive = watched.IsLive();
    }
}

public sealed class SingletonTests : EngineTest
{
    /// <summary>
    /// The name Instance gives an object it makes itself. Placed objects keep their own names, so
    /// this tells created from found.
    /// </summary>
    static readonly string keptName = "Vantle.Tests.Framework.KeptService (Singleton)";

    public SingletonTests()
    {
        KeptService.awakeCount = 0;
        // A hook left behind by a test that failed early would otherwise run in the next test that
        // creates a HookedService.
        HookedService.duringAwake = null;
    }

    static void Load(string scene)
    {
        Scenes.LoadScene(scene);
        // The step lets the load complete, so the caller sees the new scene's objects.
        Runtime.Step();
    }

    static void RegisterScenes(Action<Scene>? a = null, Action<Scene>? b = null)
    {
        // Both scenes are registered even if a test gives no builder; null becomes an empty scene.
        Scenes.Register("A", a ?? (_ => { }), 0);
        Scenes.Register("B", b ?? (_ => { }), 1);
    }

    [Fact]
    public void First_Instance_creates_one_object_named_with_the_full_type_name_and_later_calls_reuse_it()
    {
        RegisterScenes();
        Load("A");
        // Asked before the first Instance call; the empty root list after it shows that
        // CheckInstance creates nothing.
        Assert.False(KeptService.CheckInstance);
        Assert.Empty(RootsNamed(keptName));

        var first = KeptService.Instance;
        Assert.NotNull(first);
        Assert.Same(first, KeptService.Instance);
        Assert.Single(RootsNamed(keptName));
        Assert.Same(first!.gameObject, RootsNamed(keptName)[0]);
        Assert.Equal(1, KeptService.awakeCount);
        Assert.True(KeptService.CheckInstance);
        Assert.Equal("DontDestroyOnLoad", first.gameObject.scene.name);

        Load("B");
        Assert.True(first.IsLive());
        Assert.Same(first, KeptService.Instance);
        Assert.Single(RootsNamed(keptName));
        // Still 1 after B has loaded, so the object was carried over and not made anew.
        Assert.Equal(1, KeptService.awakeCount);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_component_placed_in_the_scene_is_found_and_an_inactive_one_is_not()
    {
        KeptService? placed = null;
        RegisterScenes(
            a: _ => placed = new GameObject("Placed").AddComponent<KeptService>(),
            b: _ =>
            {
                var hidden = new GameObject("Hidden");
                hidden.SetActive(false);
                hidden.AddComponent<KeptService>();
            });
        Load("A");
        Assert.False(KeptService.CheckInstance); // placing does not register
        Assert.Same(placed, KeptService.Instance);
        Assert.Empty(RootsNamed(keptName));

        // The placed one survives into B, so B's inactive copy is never looked at.
        Load("B");
        Assert.Same(placed, KeptService.Instance);

        // Destruction needs the step to complete, so Instance is asked only afterwards. It then
        // passes over B's inactive component and creates a new object, which the generated name
        // proves.
        EngineObject.Destroy(placed!.gameObject);
        Runtime.Step();
        var made = KeptService.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal(keptName, made!.gameObject.name);
    }

    [Fact]
    public void A_scene_bound_singleton_yields_each_scenes_own_component_across_two_loads()
    {
        RegisterScenes(
            a: _ => new GameObject("Controller").AddComponent<SceneController>().sceneLabel = "A",
            b: _ => new GameObject("Controller").AddComponent<SceneController>().sceneLabel = "B");
        Load("A");
        var inA = SceneController.Instance;
        // The label was set by the scene's builder, so it shows that the placed component was
        // found and nothing was created.
        Assert.Equal("A", inA!.sceneLabel);
        Assert.Equal("A", inA.gameObject.scene.name);

        Load("B");
        Assert.False(inA.IsLive());
        Assert.False(SceneController.CheckInstance); // the registered one died with its scene
        var inB = SceneController.Instance;
        Assert.Equal("B", inB!.sceneLabel);
        Assert.True(SceneController.CheckInstance);
        Assert.Empty(RootsNamed("Vantle.Tests.Framework.SceneController (Singleton)"));
    }

    [Fact]
    public void Duplicates_are_tolerated_and_the_first_registered_serves_while_it_is_live()
    {
        RegisterScenes(a: _ =>
        {
            new GameObject("One").AddComponent<KeptService>().label = "one";
            new GameObject("Two").AddComponent<KeptService>().label = "two";
        });
        Load("A");
        var first = KeptService.Instance!;
        Assert.Equal("one", first.label);
        Runtime.Step();
        // Both components are alive after a step: Instance does not destroy the surplus one, it
        // just goes on returning the one it registered.
        Assert.Equal(2, EngineObject.FindObjectsOfType<KeptService>().Length);
        Assert.Same(first, KeptService.Instance);

        // Once the registered one is gone, the next Instance call searches again and finds the
        // other placed component.
        EngineObject.Destroy(first.gameObject);
        Runtime.Step();
        Assert.Equal("two", KeptService.Instance!.label);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void After_the_quit_step_Instance_is_null_and_CheckInstance_false_while_the_object_still_exists()
    {
        RegisterScenes();
        Load("A");
        var kept = KeptService.Instance!;
        // Must be added after KeptService.Instance has made its object, because the observer's
        // quit step has to run after the singleton's.
        var observer = new GameObject("Observer").AddComponent<QuitObserver>();
        observer.watched = kept;

        Runtime.Quit();

        Assert.True(observer.watchedLive);
        Assert.False(observer.sawInstance);
        Assert.False(observer.sawCheck);
        Assert.Null(KeptService.Instance);
        Assert.False(KeptService.CheckInstance);
        // The singleton's own object had this name, so an empty result also shows it was gone once
        // Quit returned.
        Assert.Empty(RootsNamed(keptName)); // no object was made after the quit
        Assert.Empty(log.Lines);

        // The flag belongs to the type that received the quit step.
        var idle = IdleService.Instance;
        Assert.NotNull(idle);
        Assert.Equal("Vantle.Tests.Framework.IdleService (Singleton)", idle!.gameObject.name);
    }

    [Fact]
    public void An_engine_reset_clears_the_quit_flag_and_the_registration()
    {
        RegisterScenes();
        Load("A");
        var before = KeptService.Instance;
        Runtime.Quit();
        Assert.Null(KeptService.Instance);

        Runtime.Reset();
        // Read before Instance, which would register a new component and so hide a registration
        // left from before the reset.
        Assert.False(KeptService.CheckInstance);
        var after = KeptService.Instance;
        Assert.NotNull(after);
        Assert.NotSame(before, after);
    }

    [Fact]
    public void A_second_caller_waits_for_the_creation_step_and_gets_the_same_instance()
    {
        HookedService? fromOtherThread = null;
        bool otherReturnedDuringCreation = false;
        var other = new Thread(() => fromOtherThread = HookedService.Instance);
        HookedService.duringAwake = () =>
        {
            // Cleared first so that a further Awake could not start the same thread twice, which
            // throws.
            HookedService.duringAwake = null;
            other.Start();
            // The wait has to be bounded: the other thread is blocked on the lock this thread
            // holds, so an open-ended Join would never return. False after 300 milliseconds means
            // it was still waiting.
            otherReturnedDuringCreation = other.Join(300);
        };

        var made = HookedService.Instance;
        // Creation has ended and released the lock, so this Join returns, and fromOtherThread is
        // set by the time it is read.
        other.Join();

        Assert.False(otherReturnedDuringCreation);
        Assert.Same(made, fromOtherThread);
        Assert.Single(RootsNamed("Vantle.Tests.Framework.HookedService (Singleton)"));
    }

    [Fact]
    public void Asking_for_Instance_inside_the_creation_step_yields_the_component_being_created()
    {
        var made = SelfAskingService.Instance!;
        Assert.Same(made, made.seenInAwake);
        Assert.Single(RootsNamed("Vantle.Tests.Framework.SelfAskingService (Singleton)"));
    }
}
