using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;
using Vantle.PoolManager;

namespace PushPop.Bench;

/// <summary>The real match scene "Game", headless, on level 1, with a private preference store.</summary>
internal static class MatchWorld
{
    /// <summary>Loads the match scene and runs its first frames; the match is then in the player's turn.</summary>
    public static GameController Load()
    {
        Runtime.Reset();
        var data = Directory.CreateTempSubdirectory("pushpop-bench-").FullName;
        Application.persistentDataPath = data;
        Prefs.folder = data;
        Assets.root = FindAssets();
        // The scene builder is internal to the game; the benchmark reaches it the way the scene registry would.
        var build = typeof(GameController).Assembly.GetType("GameScene", throwOnError: true)!
            .GetMethod("Build", BindingFlags.Public | BindingFlags.Static)!
            .CreateDelegate<Action<Scene>>();
        Scenes.Register("Game", build, 0);
        Scenes.LoadScene("Game");
        Runtime.StepFrames(3);
        return GameController.Instance ?? throw new InvalidOperationException("The match scene has no controller.");
    }

    // The repository's assets folder, found upward from wherever the benchmark host runs.
    static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Level"))) return candidate;
        }
        throw new DirectoryNotFoundException("No assets/Level folder above " + AppContext.BaseDirectory);
    }

    /// <summary>Every scene object in the loaded scenes, inactive ones included.</summary>
    public static int ObjectCount()
    {
        int n = 0;
        for (int i = 0; i < Scenes.sceneCount; i++)
            foreach (var root in Scenes.GetSceneAt(i).GetRootGameObjects()) n += Count(root.transform);
        return n;
    }

    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}

/// <summary>
/// A copy of each match effect from a warm pool against a fresh copy of the same template, side by side: spawning
/// and despawning must cost a small fraction of instantiating and destroying. The baseline runs one frame every 256
/// copies (about 1% of its time) so that the engine can tidy away destroyed components as it does in play.
/// </summary>
[MemoryDiagnoser]
public class PoolBench
{
    GameObject _template = null!;
    NaSpawnPool _pool = null!;

    [Params("pop", "coin", "paint", "bomb")]
    public string Effect { get; set; } = "pop";

    [GlobalSetup]
    public void Setup()
    {
        var controller = MatchWorld.Load();
        _template = (Effect switch
        {
            "pop" => controller.popEffect,
            "coin" => controller.bonusPopEffect,
            "paint" => controller.paintEffect,
            _ => controller.bombEffect,
        }).template!;
        _pool = NaPoolManager.Instance![GameController.effectPoolKey]!;
        _pool.Despawn(_pool.Spawn(_template, 0));
    }

    int _made;

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        EngineObject.DestroyImmediate(EngineObject.Instantiate(_template, _pool.transform));
        // The engine tidies its registry of destroyed components between frames; without frames it would only grow.
        if (++_made % 256 == 0) Runtime.Step();
    }

    [Benchmark]
    public void SpawnAndDespawn() => _pool.Despawn(_pool.Spawn(_template, 0));
}

/// <summary>
/// One pop of a bubble in a running match, with everything it sets off (pop effect from the pool, sounds, haptic,
/// the effect countdown), once the pools are warm. <see cref="PopAndFrame"/> pops while earlier effects are still
/// counting down; <see cref="Frame"/> is the same frame without a pop, to tell the pop's share apart.
/// <see cref="PopAfterQuietSpell"/> pops when no effect is left, so the countdown routine starts again, and runs
/// the frames until that effect is back in the pool.
/// </summary>
[MemoryDiagnoser]
public class PopBench
{
    GameController _controller = null!;
    BubbleFrame _frame = null!;
    Bubble _bubble = null!;
    int _objects;

    [GlobalSetup]
    public void Setup()
    {
        _controller = MatchWorld.Load();
        _frame = _controller.curBubbleFrame!;
        _bubble = _frame.bubbles!.First(b => b.coin == 0 && !b.isBomb);
        // Warm every pool, sound voice and list the steady state uses.
        for (int i = 0; i < 200; i++) PopAndFrame();
        for (int i = 0; i < 60; i++) Runtime.Step();
        for (int i = 0; i < 3; i++) PopAfterQuietSpell();
        _objects = MatchWorld.ObjectCount();

        for (int i = 0; i < 5; i++) PopAndFrame();
        long busy = Allocated(PopOnly);
        long frame = Allocated(() => Runtime.Step());
        while (_controller.despawnEffectRoutine is not null) Runtime.Step();
        long quiet = Allocated(PopOnly);
        Console.WriteLine($"// warm pop while effects count down: {busy} B, the frame after it: {frame} B, " +
            $"a pop after a quiet spell: {quiet} B; scene objects {_objects} -> {MatchWorld.ObjectCount()}");
    }

    static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int now = MatchWorld.ObjectCount();
        if (now != _objects) Console.WriteLine($"// scene objects grew from {_objects} to {now} while popping");
    }

    void PopOnly()
    {
        _bubble.Pop();
        // Put the bubble back in play as it was, so every iteration pops the same way.
        _bubble.gameObject.SetActive(true);
        _frame.bubbles!.Add(_bubble);
    }

    [Benchmark]
    public void PopAndFrame()
    {
        PopOnly();
        Runtime.Step();
    }

    [Benchmark(Baseline = true)]
    public void Frame() => Runtime.Step();

    [Benchmark]
    public void PopAfterQuietSpell()
    {
        PopOnly();
        while (_controller.despawnEffectRoutine is not null) Runtime.Step();
    }
}
