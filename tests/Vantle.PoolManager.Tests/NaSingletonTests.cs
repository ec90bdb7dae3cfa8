/*
 * Exercises NaSingleton, which keeps one registered component per type. A component registers
 * itself on creation, Instance makes an object when none is registered, and CheckInstance reports
 * the registration without making one. PoolHub stands for a singleton kept across scene changes
 * and LocalHub for one that goes with its scene, while QuitObserver records what can be seen
 * during shutdown. Most tests register scenes A and B before loading them, and Load steps a frame
 * so that the change has happened before anything is checked.
 */
using System.Numerics;
using Engine;
using TestKit;
using Vantle.PoolManager;

namespace Vantle.PoolManager.Tests;

/// <summary>Kept across scene changes, as the pool manager is.</summary>
internal sealed class PoolHub : NaSingleton<PoolHub>
{
    /// <summary>
    /// Tells two hubs apart, so a test can see which of them stayed registered.
    /// </summary>
    public string label = "";
    /// <summary>
    /// The override under which the hub outlives the change from scene A to B; LocalHub leaves the
    /// base value and does not.
    /// </summary>
    public override bool _dontDestoryOnLoad => true;
}

/// <summary>Registered after the hub, so its quit step sees what the hub's quit step left.</summary>
internal sealed class QuitObserver : Behaviour
{
    public PoolHub? watched;
    public bool sawInstance, sawCheck, watchedLive;

    protected override void OnApplicationQuit()
    {
        // This read is what writes the one "Singleton isApplicationQuit" line the test expects.
        // The check after it then shows that the read did not make a new instance.
        sawInstance = PoolHub.Instance is not null;
        sawCheck = PoolHub.CheckInstance();
        watchedLive = watched.IsLive();
    }
}

/// <summary>The base default: bound to its scene.</summary>
internal sealed class LocalHub : NaSingleton<LocalHub> { }

public sealed class NaSingletonTests : EngineTest
{
    static void Load(string scene)
    {
        Scenes.LoadScene(scene);
        Runtime.Step();
    }

    /// <summary>
    /// A scene without a builder is left empty, so its objects are those the test or the singleton
    /// adds.
    /// </summary>
    static void RegisterScenes(Action<Scene>? a = null, Action<Scene>? b = null)
    {
        Scenes.Register("A", a ?? (_ => { }), 0);
        Scenes.Register("B", b ?? (_ => { }), 1);
    }

    [Fact]
    public void First_Instance_creates_one_object_named_with_the_simple_type_name_and_later_calls_reuse_it()
    {
        RegisterScenes();
        Load("A");
        // Asking must not create: the hub's object is still absent after this call.
        Assert.False(PoolHub.CheckInstance());
        Assert.Empty(RootsNamed("PoolHub (Singleton)"));

        var hub = PoolHub.Instance;
        Assert.NotNull(hub);
        Assert.Same(hub, PoolHub.Instance);
        Assert.Single(RootsNamed("PoolHub (Singleton)"));
        Assert.True(PoolHub.CheckInstance());

        Load("B");
        Assert.True(hub.IsLive());
        Assert.Same(hub, PoolHub.Instance);
        Assert.Single(RootsNamed("PoolHub (Singleton)"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_placed_component_registers_itself_at_creation()
    {
        PoolHub? placed = null;
        // The component is added while scene A is being built, ahead of any call to Instance.
        RegisterScenes(a: _ => placed = new GameObject("Pools").AddComponent<PoolHub>());
        Load("A");
        Assert.True(PoolHub.CheckInstance()); // before any Instance call
        Assert.Same(placed, PoolHub.Instance);
        Assert.Empty(RootsNamed("PoolHub (Singleton)"));
    }

    [Fact]
    public void A_second_component_logs_its_objects_name_and_its_object_is_gone_by_the_next_frame()
    {
        RegisterScenes(a: _ => new GameObject("Pools").AddComponent<PoolHub>().label = "first");
        Load("A");
        var first = PoolHub.Instance!;

        var dup = new GameObject("Second Pools");
        var child = new GameObject("Child");
        // Shows that the whole object goes, children included, and not just the surplus component.
        child.transform.SetParent(dup.transform);
        dup.AddComponent<PoolHub>().label = "second";

        // Logged during AddComponent, before a frame has passed; the object itself goes with the
        // next step.
        Assert.Equal(["Already PoolHub Singleton. Destroy Second Pools."], log.LinesAt(LogLevel.Error));
        Runtime.Step();
        Assert.False(dup.IsLive());
        Assert.False(child.IsLive());
        Assert.True(first.IsLive());
        Assert.Equal("first", PoolHub.Instance!.label);
        Assert.True(PoolHub.CheckInstance());
    }

    [Fact]
    public void A_component_under_a_parent_becomes_a_root_at_creation_and_survives_the_next_scene_change()
    {
        GameObject? parent = null;
        PoolHub? hub = null;
        RegisterScenes(a: _ =>
        {
            parent = new GameObject("Systems");
            parent.transform.position = new Vector3(5, 0, 0);
            var holder = new GameObject("Pools");
            holder.transform.SetParent(parent.transform, false);
            holder.transform.localPosition = new Vector3(1, 2, 3);
            hub = holder.AddComponent<PoolHub>();
        });
        Load("A");
        // Scene A's objects go when B loads, so a hub still under Systems would go with its
        // parent; it has to be detached beforehand.
        Assert.Null(hub!.transform.parent);
        Assert.Empty(parent!.transform.children);
        // World position is kept on detaching: the parent's (5, 0, 0) plus the local (1, 2, 3).
        Assert.Equal(new Vector3(6, 2, 3), hub.transform.position);

        Load("B");
        Assert.False(parent.IsLive());
        Assert.True(hub.IsLive());
        Assert.Same(hub, PoolHub.Instance);
    }

    [Fact]
    public void A_scene_bound_instance_dies_with_its_scene_and_the_next_Instance_makes_a_new_one()
    {
        RegisterScenes();
        Load("A");
        var inA = LocalHub.Instance!;
        Assert.Equal("A", inA.gameObject.scene.name);

        Load("B");
        Assert.False(inA.IsLive());
        // A dead instance no longer counts as registered, which lets the next Instance make one in
        // scene B.
        Assert.False(LocalHub.CheckInstance());
        var inB = LocalHub.Instance!;
        Assert.NotSame(inA, inB);
        Assert.Equal("B", inB.gameObject.scene.name);
        Assert.Single(RootsNamed("LocalHub (Singleton)"));
    }

    [Fact]
    public void After_the_quit_step_Instance_logs_and_is_null_but_a_new_component_still_registers()
    {
        RegisterScenes();
        Load("A");
        var hub = PoolHub.Instance;
        // Created after the hub on purpose: quit steps run in that order, so the observer looks
        // once the hub has handled its own.
        var observer = new GameObject("Observer").AddComponent<QuitObserver>();
        observer.watched = hub;
        Runtime.Quit();
        // The hub object is still live at this point, so the null Instance comes from the quit and
        // not from a destroyed component.
        Assert.True(observer.watchedLive);
        Assert.False(observer.sawInstance);
        Assert.False(observer.sawCheck);
        Assert.Equal(["Singleton isApplicationQuit"], log.LinesAt(LogLevel.Info));
        // Drops the observer's line, so the two lines expected below stand for the two Instance
        // calls alone.
        log.Clear();

        Assert.False(PoolHub.CheckInstance());
        Assert.Null(PoolHub.Instance);
        Assert.Null(PoolHub.Instance);
        Assert.Equal(["Singleton isApplicationQuit", "Singleton isApplicationQuit"], log.LinesAt(LogLevel.Info));
        Assert.Empty(RootsNamed("PoolHub (Singleton)"));

        // CheckInstance looks only at the registration, which a creation step still makes after the quit.
        var late = new GameObject("Late").AddComponent<PoolHub>();
        Assert.True(PoolHub.CheckInstance());
        // With a component registered again, Instance returns it even though the application has
        // quit.
        Assert.Same(late, PoolHub.Instance);

        // The flag is per type: LocalHub never received a quit step.
        Assert.NotNull(LocalHub.Instance);
    }

    [Fact]
    public void An_engine_reset_clears_the_quit_flag_and_the_registration()
    {
        var before = PoolHub.Instance;
        Runtime.Quit();
        Runtime.Reset();
        // Clears what was logged up to the reset, so the final check covers the new Instance call
        // alone: a leftover quit flag would log a line and yield null.
        log.Clear();
        Assert.False(PoolHub.CheckInstance());
        var after = PoolHub.Instance;
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        Assert.Empty(log.Lines);
    }
}
