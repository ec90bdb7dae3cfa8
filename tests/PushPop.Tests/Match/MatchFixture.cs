using System.Numerics;
using Engine;
using Engine.UI;
using TestKit;

namespace PushPop.Tests.Match;

/// <summary>
/// A fresh engine with its own preference store and an empty assets folder, so a test decides which levels exist:
/// levels made in code are registered as "Level/n", and a small match scene (camera, event system, controller) plays them.
/// </summary>
public abstract class MatchFixture : EngineTest
{
    protected const string MatchScene = "Match";

    protected readonly string assetsDir;

    protected MatchFixture()
    {
        assetsDir = Directory.CreateDirectory(Path.Combine(dataDir, "assets")).FullName;
        Prefs.folder = dataDir;
        Assets.root = assetsDir;
        // The game's string table as shipped, read in English whatever the machine's locale.
        var table = Path.Combine(AppContext.BaseDirectory, "assets", "Localization");
        if (Directory.Exists(table))
        {
            Directory.CreateDirectory(Path.Combine(assetsDir, "Localization"));
            foreach (var f in Directory.GetFiles(table)) File.Copy(f, Path.Combine(assetsDir, "Localization", Path.GetFileName(f)));
        }
        Application.systemLanguage = SystemLanguage.English;
        WeightRandom.InitState(7);
        Engine.Random.InitState(7);
    }

    protected static GameController controller => GameController.Instance!;
    protected static BubbleFrame frame => controller.curBubbleFrame!;

    /// <summary>A rectangular frame shape of columns × rows bubbles at the catalogue's spacing.</summary>
    protected static FrameShape GridShape(int columns, int rows, float spacing = 1.7f)
    {
        var slots = new List<BubbleSlot>();
        for (int c = 0; c < columns; c++)
            for (int r = 0; r < rows; r++)
                slots.Add(new BubbleSlot(c, r, new Vector2((c - (columns - 1) * 0.5f) * spacing, (r - (rows - 1) * 0.5f) * spacing)));
        float hw = columns * spacing * 0.5f + 0.3f, hh = rows * spacing * 0.5f + 0.3f;
        Vector2[] outline = [new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh)];
        return new FrameShape("Grid", outline, slots, FrameGridLayout.Square, spacing);
    }

    protected static GameObject GridTemplate(int columns, int rows) => FrameTemplates.Build("Grid", GridShape(columns, rows), null);

    protected static PushPopSettings Settings(MaterialColor? defaultLook = null) => new()
    {
        normalMatcapShader = Shader.Find(GameLooks.NormalShader),
        glowMatcapShader = Shader.Find(GameLooks.GlowShader),
        defaultMaterialColor = defaultLook ?? new MaterialColor(),
    };

    protected static FrameColorData Flat(Color c) => new() { _color = c };

    protected static GameLevel Level(GameObject? template, GameType type = GameType.Normal, int bumpCount = 0, bool bonus = false,
        params FrameColorData[] colorSet) => new()
        {
            frameTemplate = template,
            gameType = type,
            bumpCount = bumpCount,
            isBonusStage = bonus,
            frameColor = Flat(new Color(1f, 0.6f, 0.8f)),
            colorSet = colorSet.ToList(),
        };

    /// <summary>Registers the levels as "Level/1", "Level/2"… and sets the saved progress before the match starts.</summary>
    protected static void UseLevels(params GameLevel[] levels)
    {
        for (int i = 0; i < levels.Length; i++) Assets.Register("Level/" + (i + 1), levels[i]);
    }

    protected static void SaveProgress(int curPlayLevel, int lastClearLevel)
    {
        Prefs.SetInt(global::Player.SavedPlayerDataVersionKey, global::Player.PLAYER_DATA_VERSION);
        Prefs.SetInt(global::Player.CurPlayLevelKey, curPlayLevel);
        Prefs.SetInt(global::Player.LastClearLevelKey, lastClearLevel);
        Prefs.Save();
        Prefs.Reload();
    }

    /// <summary>Loads the small match scene and runs its first frame (creation, start, first turn).</summary>
    protected static GameController StartMatch(int maxUseLevel = 20, PushPopSettings? settings = null)
    {
        var s = settings ?? Settings();
        Scenes.Register(MatchScene, _ => BuildMatchScene(maxUseLevel, s), 0);
        Scenes.LoadScene(MatchScene);
        Frames(1);
        return controller;
    }

    static void BuildMatchScene(int maxUseLevel, PushPopSettings settings)
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = GameScene.CameraPosition;
        camGo.AddComponent<Camera>().fieldOfView = GameScene.CameraFieldOfView;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.maxUseLevel = maxUseLevel;
        gc.settings = settings;
    }

    /// <summary>Where the bubble shows on screen, in pixels from the bottom-left.</summary>
    protected static Vector2 ScreenPoint(Bubble b)
    {
        var p = controller.cam!.WorldToScreenPoint(b.contactPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Taps the bubble through the touch path: began in one frame, ended in the next.</summary>
    protected static void Tap(Bubble b)
    {
        Script.Tap(ScreenPoint(b));
        Frames(2);
    }

    /// <summary>Runs one frame whose input holds exactly these touches.</summary>
    protected static void FrameWithTouches(params Touch[] touches)
    {
        var input = new InputFrame();
        input.touches.AddRange(touches);
        Runtime.Step(1f / 60f, input);
    }

    /// <summary>Takes bubbles out of the frame without touches, leaving <paramref name="left"/> in play.</summary>
    protected static void PopAllBut(int left)
    {
        while (frame.remainCount > left) frame.PopBubble(frame.remainCount - 1);
    }

    protected IEnumerable<string> Errors => log.LinesAt(LogLevel.Error);
}
