using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;

namespace PushPop.Bench;

/// <summary>Which match the frame benchmarks play.</summary>
public enum BenchMatch
{
    /// <summary>Level 1 on an eight-by-eight square frame: 64 bubbles.</summary>
    Grid64,

    /// <summary>Level 13, the largest shipped frame (hexagon, 37 bubbles), a paint level whose bubbles are paint canvases.</summary>
    Level13,
}

/// <summary>
/// The real match scene "Game", headless (Runtime.Step with no renderer), with a private preference store and the
/// repository's assets. The scene builder and the frame-template builder are internal to the game, so they are
/// reached through reflection.
/// </summary>
internal static class HeadlessMatch
{
    static readonly Assembly Game = typeof(GameController).Assembly;

    /// <summary>Loads the match scene on the given match and steps until the player's turn.</summary>
    public static GameController Load(BenchMatch match, bool autoplay = false)
    {
        Runtime.Reset();
        Log.output = null;
        var data = Directory.CreateTempSubdirectory("pushpop-bench-").FullName;
        Application.persistentDataPath = data;
        Prefs.folder = data;
        Assets.root = FindAssets();
        Engine.Random.InitState(7);

        int level = match == BenchMatch.Level13 ? 13 : 1;
        if (match == BenchMatch.Grid64)
        {
            // The level asset is cached once loaded: the match later loads this very object.
            var info = Assets.Load<GameLevel>("Level/1") ?? throw new InvalidOperationException("no level 1");
            info.frameTemplate = BuildTemplate("Bench64", Grid(8));
        }
        Prefs.SetInt(Player.CurPlayLevelKey, level);

        var build = Game.GetType("GameScene", throwOnError: true)!
            .GetMethod("Build", BindingFlags.Public | BindingFlags.Static)!
            .CreateDelegate<Action<Scene>>();
        Scenes.Register("Game", build, 0);
        if (autoplay) Scenes.sceneLoaded += AddBot;
        Scenes.LoadScene("Game");
        for (int i = 0; i < 600 && GameController.Instance?.curGameState is not (GameState.MyTurn or GameState.Bonus); i++) Runtime.Step();
        var gc = GameController.Instance ?? throw new InvalidOperationException("The match scene has no controller.");
        if (gc.curGameState is not (GameState.MyTurn or GameState.Bonus)) throw new InvalidOperationException("The match did not reach the player's turn.");
        int bubbles = gc.curBubbleFrame?.remainCount ?? 0;
        if (match == BenchMatch.Grid64 && bubbles != 64) throw new InvalidOperationException($"The grid frame has {bubbles} bubbles, not 64.");
        return gc;
    }

    static void AddBot(Scene scene, LoadSceneMode mode)
    {
        var gc = EngineObject.FindObjectOfType<GameController>();
        if (gc is not null && gc.GetComponent<AutoPlayer>() is null) gc.gameObject.AddComponent<AutoPlayer>().controller = gc;
    }

    /// <summary>A rounded square frame holding n × n bubbles at the shipped square spacing.</summary>
    internal static FrameShape Grid(int n)
    {
        const float spacing = 1.72f, margin = 1.2f, corner = 1.6f;
        float half = (n - 1) * spacing * 0.5f;
        var slots = new List<BubbleSlot>();
        for (int c = 0; c < n; c++)
            for (int r = 0; r < n; r++)
                slots.Add(new BubbleSlot(c, r, new Vector2(c * spacing - half, r * spacing - half)));
        float edge = half + margin, inner = edge - corner;
        var outline = new List<Vector2>();
        for (int q = 0; q < 4; q++)
        {
            var centre = new Vector2(q is 0 or 3 ? inner : -inner, q < 2 ? inner : -inner);
            for (int k = 0; k <= 8; k++)
            {
                float a = (q * 90 + k * 90f / 8) * MathF.PI / 180;
                outline.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * corner);
            }
        }
        return new FrameShape("Bench" + n * n, outline, slots, FrameGridLayout.Square, spacing);
    }

    internal static GameObject BuildTemplate(string name, FrameShape shape) =>
        (GameObject)Game.GetType("FrameTemplates", throwOnError: true)!
            .GetMethod("Build", BindingFlags.Public | BindingFlags.Static)!
            .Invoke(null, [name, shape, null])!;

    // The repository's assets folder, found upward from wherever the benchmark host runs.
    internal static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Level"))) return candidate;
        }
        throw new DirectoryNotFoundException("No assets/Level folder above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// One steady frame of a match in the player's turn with nothing touched, headless: the update cost against the
/// frame budget (under 0.5 ms for 64 bubbles) and what it allocates (nothing, once pools are warm).
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    [Params(BenchMatch.Grid64, BenchMatch.Level13)]
    public BenchMatch Match { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        HeadlessMatch.Load(Match);
        // Ten seconds of waiting: the idle tip and every start-up tween have come and gone.
        Runtime.StepFrames(600);
    }

    [Benchmark]
    public void Frame() => Runtime.Step();

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();
}

/// <summary>
/// Frames of play: the bot taps bubbles, the NPC answers with its hand, pops and bonus effects come from the warm
/// pools. Each operation is one frame, averaged over a stretch of a match; a match that ends is followed by a new
/// one outside the measured stretch.
/// </summary>
[MemoryDiagnoser]
public class PlayBench
{
    const int Stretch = 600;

    [Params(BenchMatch.Grid64, BenchMatch.Level13)]
    public BenchMatch Match { get; set; }

    [IterationSetup]
    public void Setup()
    {
        HeadlessMatch.Load(Match, autoplay: true);
        // Past the first turn, so every pool has handed out and taken back copies once.
        Runtime.StepFrames(240);
    }

    [Benchmark(OperationsPerInvoke = Stretch)]
    public void Frames()
    {
        for (int i = 0; i < Stretch; i++) Runtime.Step();
    }

    [IterationCleanup]
    public void Cleanup() => Runtime.Reset();
}
