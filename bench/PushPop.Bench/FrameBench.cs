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

    /// <summary>Level 13, a paint level on the hexagon frame: its bubbles and frame body are paint canvases.</summary>
    Level13,

    /// <summary>Level 17, the paint level on the square frame, the largest frame mesh a paint level draws.</summary>
    Level17,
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
        Scenes.sceneLoaded -= AddBot;
        endedMatches = 0;
        Log.output = null;
        var data = Directory.CreateTempSubdirectory("pushpop-bench-").FullName;
        Application.persistentDataPath = data;
        Prefs.folder = data;
        Assets.root = FindAssets();
        Engine.Random.InitState(7);

        int level = match switch { BenchMatch.Level13 => 13, BenchMatch.Level17 => 17, _ => 1 };
        if (match == BenchMatch.Grid64)
        {
            // The level asset is cached once loaded: the match later loads this very object.
            var info = Assets.Load<GameLevel>("Level/1") ?? throw new InvalidOperationException("no level 1");
            info.frameTemplate = BuildTemplate("Bench64", Grid(8));
        }
        // Stored at the record's current version, or loading it would forget the level to play.
        Prefs.SetInt(Player.SavedPlayerDataVersionKey, Player.PLAYER_DATA_VERSION);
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
        var (type, expected) = match switch
        {
            BenchMatch.Level13 => (GameType.Paint, FrameShapes.Find("Hexagon")!.bubbles.Count),
            BenchMatch.Level17 => (GameType.Paint, FrameShapes.Find("Square")!.bubbles.Count),
            _ => (GameType.Normal, 64),
        };
        if (gc.curLevel != level || gc.curLevelInfo?.gameType != type || bubbles != expected)
            throw new InvalidOperationException($"{match} plays level {gc.curLevel} ({gc.curLevelInfo?.gameType}, {bubbles} bubbles), not level {level} ({type}, {expected} bubbles).");
        return gc;
    }

    /// <summary>Matches that ended (either side won) since the last load.</summary>
    public static int endedMatches { get; private set; }

    static void AddBot(Scene scene, LoadSceneMode mode)
    {
        var gc = EngineObject.FindObjectOfType<GameController>();
        if (gc is null || gc.GetComponent<AutoPlayer>() is not null) return;
        gc.gameObject.AddComponent<AutoPlayer>().controller = gc;
        gc.onChangeGameState.AddListener(static state =>
        {
            if (state is GameState.GameOver or GameState.Result) endedMatches++;
        });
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
/// Steady play: the bot taps bubbles, the NPC answers with its hand, matches end, the result screen's Next loads the
/// match scene again on the next level. Measured after a warm-up of <see cref="WarmupMatches"/> whole matches (every
/// level's frame template built, every pool warm); one operation is one frame, averaged over a stretch that, over the
/// iterations, crosses match ends and scene reloads (the cleanup fails the run if none ended while measured).
/// </summary>
[MemoryDiagnoser]
public class PlayBench
{
    const int Stretch = 3000;
    const int WarmupMatches = 22;

    int _endedAtStart;

    [GlobalSetup]
    public void Setup()
    {
        WarmUp(WarmupMatches);
        _endedAtStart = HeadlessMatch.endedMatches;
    }

    [Benchmark(OperationsPerInvoke = Stretch)]
    public void Frames()
    {
        for (int i = 0; i < Stretch; i++) Runtime.Step();
    }

    /// <summary>Starts bot play and runs it through the given number of match ends, so what is measured is steady play.</summary>
    internal static void WarmUp(int matches)
    {
        // Only the first match plays the level asked for; the warm-up has gone on through the levels long before.
        HeadlessMatch.Load(BenchMatch.Grid64, autoplay: true);
        for (int i = 0; i < 2_000_000 && HeadlessMatch.endedMatches < matches; i++) Runtime.Step();
        if (HeadlessMatch.endedMatches < matches) throw new InvalidOperationException("The warm-up matches did not end.");
        GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int ended = HeadlessMatch.endedMatches - _endedAtStart;
        Runtime.Reset();
        if (ended == 0) throw new InvalidOperationException("No match ended while measured: the stretch is not steady play.");
        Console.WriteLine($"// {ended} matches ended while measured");
    }
}

/// <summary>
/// Whole matches of steady play, as <see cref="PlayBench"/> plays them: one operation is one match, from the frame
/// after a match end through the next one (the reload of the match scene included), so the allocated figure is what a
/// match costs, whichever stretch of frames the measurement lands on. The cleanup prints the frames a match took.
/// </summary>
[MemoryDiagnoser]
public class MatchBench
{
    const int WarmupMatches = 22;

    long _frames;
    int _matches;

    [GlobalSetup]
    public void Setup()
    {
        PlayBench.WarmUp(WarmupMatches);
    }

    [Benchmark]
    public void Match()
    {
        int end = HeadlessMatch.endedMatches + 1;
        for (int i = 0; i < 200_000 && HeadlessMatch.endedMatches < end; i++)
        {
            Runtime.Step();
            _frames++;
        }
        if (HeadlessMatch.endedMatches < end) throw new InvalidOperationException("A match did not end.");
        _matches++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset();
        if (_matches > 0) Console.WriteLine($"// {_matches} matches, {(double)_frames / _matches:F0} frames each");
    }
}

/// <summary>
/// One pop of a paint bubble on a paint level and the frame it lands in: the splash and its drops paint the frame
/// body and the bubbles around. Each iteration plays on a fresh match, so the paint lands on fresh canvases; the
/// pops go round the frame's paint bubbles in a fixed order. Bubbles that carry a bomb or a coin are left out: a
/// coin's pop saves the player's record to disk (about 1.5 ms), which is not paint.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Pops)]
public class PaintPopBench
{
    const int Pops = 12;

    [Params(BenchMatch.Level13, BenchMatch.Level17)]
    public BenchMatch Match { get; set; }

    readonly List<Bubble> _bubbles = [];
    int _next;

    [IterationSetup]
    public void Setup()
    {
        var gc = HeadlessMatch.Load(Match);
        _bubbles.Clear();
        _bubbles.AddRange(gc.curBubbleFrame!.bubbles!.Where(b => !b.isBomb && b.coin < 1 && b.bubbleType is BubbleType.Paint or BubbleType.PaintNormal));
        if (_bubbles.Count < Pops) throw new InvalidOperationException($"{Match} has {_bubbles.Count} paint bubbles, fewer than {Pops}.");
        // Spread the pops over the frame rather than along one column.
        var rng = new System.Random(3);
        for (int i = _bubbles.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (_bubbles[i], _bubbles[j]) = (_bubbles[j], _bubbles[i]);
        }
        _next = 0;
        Runtime.StepFrames(2);
    }

    [Benchmark]
    public void Pop()
    {
        _bubbles[_next++].Pop();
        Runtime.Step();
    }

    [IterationCleanup]
    public void Cleanup() => Runtime.Reset();
}

/// <summary>
/// One paint stroke of a splash's size and of a drop's on the middle of a paint level's frame: the share of a paint
/// pop that painting itself takes, apart from the effects and the frame around it. <see cref="Miss"/> is a stroke
/// beside the frame that reaches nothing: what turning away every paintable of the level costs a stroke.
/// </summary>
[MemoryDiagnoser]
public class PaintStrokeBench
{
    [Params(BenchMatch.Level17)]
    public BenchMatch Match { get; set; }

    [Params(1.15f, 0.3f)]
    public float Radius { get; set; }

    Engine.Painting.PaintSphere? _sphere, _miss;

    [GlobalSetup]
    public void Setup()
    {
        var gc = HeadlessMatch.Load(Match);
        var bubble = gc.curBubbleFrame!.bubbles!.OrderBy(b => b.transform.position.LengthSquared()).First();
        var go = new GameObject("stroke");
        go.transform.position = bubble.contactPoint;
        _sphere = go.AddComponent<Engine.Painting.PaintSphere>();
        _sphere.radius = Radius;
        _sphere.enabled = false;
        for (int i = 0; i < 3; i++) _sphere.PaintNow();

        var far = new GameObject("miss");
        far.transform.position = bubble.contactPoint + new System.Numerics.Vector3(0, 0, -50);
        _miss = far.AddComponent<Engine.Painting.PaintSphere>();
        _miss.radius = Radius;
        _miss.enabled = false;
        if (_miss.PaintNow() != 0) throw new InvalidOperationException("The missing stroke painted something.");
    }

    [Benchmark]
    public int Stroke() => _sphere!.PaintNow();

    [Benchmark]
    public int Miss() => _miss!.PaintNow();

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();
}
