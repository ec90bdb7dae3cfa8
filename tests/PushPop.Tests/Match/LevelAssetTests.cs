/*
 * Checks the levels that ship with the game by loading each one and starting its match in the real
 * scene, then by looking at the set as a whole: its mix, its gradients, its shared looks and the
 * fit of its frames on screen. The later tests cover the look-ahead, which prepares a level's
 * pictures and paint frame before they are needed, and also when the scene's build starts it and
 * how it reads a level's JSON. Frame templates must be registered before any level loads, because
 * levels refer to them by path.
 */
using Engine;
using TestKit;

namespace PushPop.Tests.Match;

/// <summary>The shipped level, look and settings files under assets/, played through the real match scene.</summary>
public sealed class LevelAssetTests : EngineTest
{
    /// <summary>
    /// Taken from the game's own cycle length, so a longer cycle brings its new levels under test
    /// without a change here.
    /// </summary>
    const int LevelCount = GameScene.MaxUseLevel;

    public LevelAssetTests()
    {
        Prefs.folder = dataDir;
        FrameTemplates.Register();
    }

    /// <summary>
    /// Throwing on a failed load makes a test stop with the level's name rather than with a null
    /// reference further on.
    /// </summary>
    static GameLevel Load(int n) => Assets.Load<GameLevel>("Level/" + n) ?? throw new InvalidOperationException("Level/" + n + " did not load");

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= LevelCount; n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void LevelLoadsAndItsMatchStartsInTheGameScene(int n)
    {
        // The first level is set on the session before the scene loads, so each level can be
        // started without saved progress.
        GameSession.firstLevel = n;
        Boot.RegisterScenes();
        Scenes.LoadScene(GameScene.Name);
        Frames(1);

        var gc = GameController.Instance!;
        var level = gc.curLevelInfo!;
        Assert.Equal(n, gc.curLevel);
        Assert.Contains($"Level {n} init start.", log.Lines);
        Assert.Empty(log.LinesAt(LogLevel.Error));
        // A missing asset gives only a warning, so an empty error list would not reveal it.
        Assert.DoesNotContain(log.LinesAt(LogLevel.Warning), l => l.StartsWith("Asset not found", StringComparison.Ordinal));
        Assert.Equal(level.isBonusStage ? GameState.Bonus : GameState.MyTurn, gc.curGameState);
        Assert.Equal(GameScene.MaxUseLevel, gc.maxUseLevel);
        Assert.NotNull(gc.settings?.defaultMaterialColor?.matcap);

        var frame = gc.curBubbleFrame!;
        // A frame needs at least 4 bubbles besides its bombs; three bombs, for example, call for 7
        // or more.
        Assert.True(frame.totalCount >= 4 + level.bumpCount);
        // A bonus stage places no bombs, whatever its bumpCount says.
        Assert.Equal(level.isBonusStage ? 0 : level.bumpCount, frame.bubbles!.Count(b => b.isBomb));
        // Every surface got a shader with a matcap.
        Assert.All(frame.bubbles!, b => Assert.NotNull(b.meshRenderer!.materials[0]!.GetTexture("_Matcap")));
        Assert.NotNull(frame.frame!.materials[0]!.GetTexture("_Matcap"));
        Assert.NotNull(frame.frame!.materials[1]!.GetTexture("_Matcap"));
    }

    [Fact]
    public void LevelsMixTheGameTypesShapesBombsAndBonusStagesOfTheCycle()
    {
        var levels = Enumerable.Range(1, LevelCount).Select(Load).ToArray();

        foreach (GameType t in Enum.GetValues<GameType>()) Assert.Contains(levels, l => l.gameType == t && !l.isBonusStage);
        for (int n = 1; n <= LevelCount; n++)
        {
            var l = levels[n - 1];
            // Levels 5, 10 and so on are the bonus stages. Levels 1 and 2 have no bombs, and the
            // other normal levels have 1 to 3.
            Assert.Equal(n % 5 == 0, l.isBonusStage);
            if (n < 3) Assert.Equal(0, l.bumpCount);
            else if (!l.isBonusStage) Assert.InRange(l.bumpCount, 1, 3);
            if (l.gameType == GameType.ChangeColor) Assert.True(l.colorSet.Count >= 2);
            if (l.gameType == GameType.Paint && l.isBonusStage) Assert.NotEmpty(l.colorSet);
        }
        // The name is cut at the first space or underscore, so "Heart_Dots Frame" and a plain
        // Heart count as one shape towards the 8.
        var shapes = levels.Select(l => l.frameTemplate!.name.Split(' ', '_')[0]).Distinct().ToArray();
        Assert.True(shapes.Length >= 8, string.Join(", ", shapes));
        Assert.Contains(levels, l => l.popSound is not null || l.frameTemplate!.GetComponent<BubbleFrame>()!.use_pattern);
    }

    [Fact]
    public void ColumnGradientsCoverEveryColumnOfTheirFrames()
    {
        for (int n = 1; n <= LevelCount; n++)
        {
            var l = Load(n);
            // Counts distinct column values, not bubbles, because a gradient holds one colour
            // index per column.
            var columns = l.frameTemplate!.GetComponentsInChildren<Bubble>().Select(b => b.column).Distinct().Count();
            foreach (var entry in l.colorSet.Append(l.frameColor))
            {
                // Entries that are null, have no look or use no gradient carry no column indices
                // to check, so they are passed over.
                if (entry?.materialColor is not { use_gradient: true } look) continue;
                Assert.Equal(columns, entry.columnGradientIndices.Count);
                Assert.All(entry.columnGradientIndices, i => Assert.InRange(i, 0, look.gradientColors.Count - 1));
                Assert.NotNull(look.mainTexture);
            }
        }
    }

    [Fact]
    public void LooksShareOneCopyPerPath()
    {
        var a = Load(1).frameColor!.materialColor;
        var b = Load(5).frameColor!.materialColor;
        // Identity is what matters here: both levels and the direct load must hold one object, so
        // a change made to it would show in all of them.
        Assert.Same(a, b);
        Assert.Same(a, Assets.Load<MaterialColor>("Looks/Rainbow"));
    }

    [Fact]
    public void EveryFrameTemplateFitsThePortraitView()
    {
        var view = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        view.transform.position = GameScene.CameraPosition;
        var cam = view.AddComponent<Camera>();
        cam.fieldOfView = GameScene.CameraFieldOfView;
        Screen.SetSize(750, 1334);
        foreach (var path in FrameTemplates.Paths)
        {
            var template = Assets.Load<GameObject>(path)!;
            var copy = EngineObject.Instantiate(template);
            var f = copy.GetComponent<BubbleFrame>()!;
            var b = f.frame!.bounds;
            // The copy is moved so that its top edge is at Y 0, as the match places it. The bounds
            // are then read again, since the first reading was from before the move.
            copy.transform.position = new System.Numerics.Vector3(0, -b.extents.Y, 0);
            b = f.frame.bounds;
            foreach (var corner in new[] { b.min, b.max, new(b.min.X, b.max.Y, b.max.Z), new(b.max.X, b.min.Y, b.max.Z) })
            {
                var vp = cam.WorldToViewportPoint(corner);
                // The frame must keep 2% of the view free at the sides and 10% at the top and
                // bottom.
                Assert.InRange(vp.X, 0.02f, 0.98f);
                Assert.InRange(vp.Y, 0.1f, 0.9f);
            }
            int bubbles = copy.GetComponentsInChildren<Bubble>().Length;
            Assert.InRange(bubbles, 16, 80);
        }
    }

    [Fact]
    public async Task The_look_ahead_makes_each_levels_own_pictures_and_lays_out_exactly_the_paint_levels_frames()
    {
        for (int n = 1; n <= LevelCount; n++)
        {
            var level = Load(n);
            // "Heart_Dots Frame" is the template of the Heart shape with a pattern.
            var template = level.frameTemplate!.name;
            // Cutting at the space turns "Heart_Dots Frame" into "Heart_Dots", and the split gives
            // the shape "Heart" and the pattern "Dots". A name without an underscore leaves one
            // part and so no pattern.
            var parts = template[..template.IndexOf(' ')].Split('_');
            var expected = level.gameType == GameType.Paint ? FrameShapes.Find(parts[0]) : null;
            Assert.Same(expected, await LevelLookAhead.Prepare(n));
            if (!level.isBonusStage && level.bgID >= 1) Assert.True(GameLooks.IsMade(GeneratedArt.BackgroundKey(level.bgID)), $"level {n}'s background");
            if (parts.Length > 1) Assert.True(GameLooks.IsMade(FramePatterns.KeyPrefix + parts[1].ToLowerInvariant()), $"level {n}'s pattern");
        }
        // Numbers outside the cycle must give null, not throw, as there is no level to prepare.
        Assert.Null(await LevelLookAhead.Prepare(LevelCount + 1));
        Assert.Null(await LevelLookAhead.Prepare(-1));
    }

    [Fact]
    public async Task A_look_again_at_a_level_makes_its_pictures_again_only_when_they_lost_every_copy()
    {
        var level = Load(2);
        var key = GeneratedArt.BackgroundKey(level.bgID);
        // The task is kept because its identity is the test: the same task back means that no new
        // work was started.
        var first = LevelLookAhead.Prepare(2);
        await first;
        var picture = GameLooks.Texture(key)!;
        Assert.True(picture.releasableWhenIdle);
        Assert.False(GameLooks.Texture(LoadingScene.Backdrop)!.releasableWhenIdle);

        // A window uploaded it and still shows its copy: nothing to make.
        Backend(picture, "TakeDirtyRows");
        Backend(picture, "CopyTaken");
        // True means the pixels were given up. The look-ahead must still see the picture as made,
        // because the window's copy remains.
        Assert.True((bool)Backend(picture, "DropPixels")!);
        Assert.Same(first, LevelLookAhead.Prepare(2));
        Assert.False(picture.holdsPixels);

        // The window freed its copy while other levels played: the next look makes the pixels, once.
        Backend(picture, "CopyFreed");
        var again = LevelLookAhead.Prepare(2);
        Assert.NotSame(first, again);
        // The result is the frame to paint on, not the picture. Null only says that level 2 is not
        // a paint level; the new pixels are checked on the next line.
        Assert.Null(await again);
        Assert.True(picture.holdsPixels);
        Assert.Same(again, LevelLookAhead.Prepare(2));
    }

    // What a window's texture cache does to a texture, from outside the engine.
    static object? Backend(Texture2D texture, string call) =>
        typeof(Texture2D).GetMethod(call, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(texture, null);

    // The match's first frame draws the whole new scene; starting the next level's look-ahead there cost it most of a
    // millisecond, so the scene's build starts it, before the controller's Start.
    [Theory]
    [InlineData(5, 6)]
    [InlineData(LevelCount, 1)]
    public void The_scenes_build_looks_ahead_at_its_level_and_the_next_before_the_match_starts(int n, int next)
    {
        Prefs.SetInt(global::Player.SavedPlayerDataVersionKey, global::Player.PLAYER_DATA_VERSION);
        // With level n - 1 as the last ended, the next is n. For the last level of the cycle the
        // one after it wraps to 1, which is the second case.
        Prefs.SetInt(global::Player.LastClearLevelKey, n - 1);
        Prefs.Save();
        Prefs.Reload();
        BuildTheGameSceneAtAFramesEnd();

        Assert.NotNull(GameController.Instance);
        // The controller exists, but the line it logs on starting is absent, so whatever has been
        // looked at by now was begun by the scene's build.
        Assert.DoesNotContain($"Level {n} init start.", log.Lines);
        Assert.True(LevelLookAhead.HasLooked(n), $"level {n}");
        Assert.True(LevelLookAhead.HasLooked(next), $"level {next}");
        // The remainder wraps the number: after 6 comes 7, and after 1 comes 2. This sets the
        // limit at two levels.
        Assert.False(LevelLookAhead.HasLooked(next % LevelCount + 1), "the level after that");

        Frames(1);
        Assert.Equal(n, GameController.Instance!.curLevel);
    }

    [Fact]
    public void A_first_level_from_the_command_line_is_the_one_the_scenes_build_looks_ahead_at()
    {
        // No progress is saved here, so level 7 can come only from the argument.
        GameSession.Configure(CommandLine.Parse(["--level", "7"]));
        BuildTheGameSceneAtAFramesEnd();

        Assert.True(LevelLookAhead.HasLooked(7), "level 7");
        Assert.True(LevelLookAhead.HasLooked(8), "level 8");
        Frames(1);
        Assert.Equal(7, GameController.Instance!.curLevel);
    }

    // Asked for during a frame, as the result screen asks: the scene is built at that frame's end, and its
    // controller starts in the next one.
    static void BuildTheGameSceneAtAFramesEnd()
    {
        Boot.RegisterScenes();
        new GameObject("next").AddComponent<LoadsTheGameScene>();
        Frames(1);
    }

    sealed class LoadsTheGameScene : Behaviour
    {
        protected override void Update()
        {
            // Disabled before the request so that later frames do not ask for the scene again.
            enabled = false;
            Scenes.LoadScene(GameScene.Name);
        }
    }

    /// <summary>
    /// The expected values are the shape to paint on and the shape named. The game type may be a
    /// number or a name in any case shown. A Normal level still names its frame but paints on none.
    /// An unknown frame, another folder, a wrong type or broken JSON gives null for both, without
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"gameType\": \"Paint\", \"frameTemplate\": \"Frames/Heart_Dots\"}", "Heart", "Heart")]
    [InlineData("{\"gameType\": 1, \"frameTemplate\": \"Frames/Star\"}", "Star", "Star")]
    [InlineData("{\"gameType\": \"paint\", \"frameTemplate\": \"Frames/Square\", \"bumpCount\": 2}", "Square", "Square")]
    [InlineData("{\"gameType\": \"Normal\", \"frameTemplate\": \"Frames/Star\"}", null, "Star")]
    [InlineData("{\"gameType\": \"ChangeColor\", \"frameTemplate\": \"Frames/Cat_Stars\"}", null, "Cat")]
    [InlineData("{\"frameTemplate\": \"Frames/Hexagon\"}", null, "Hexagon")]
    [InlineData("{\"gameType\": \"Paint\", \"frameTemplate\": \"Frames/Nowhere\"}", null, null)]
    [InlineData("{\"gameType\": \"Paint\", \"frameTemplate\": \"Frames/Star_Dots\"}", null, null)]
    [InlineData("{\"gameType\": \"Paint\", \"frameTemplate\": \"Elsewhere/Star\"}", null, null)]
    [InlineData("{\"gameType\": \"Paint\", \"frameTemplate\": 5}", null, null)]
    [InlineData("{\"gameType\": \"Paint\"}", null, null)]
    [InlineData("[\"Paint\"]", null, null)]
    [InlineData("{\"gameType\": \"Paint\", ", null, null)]
    [InlineData("", null, null)]
    public void The_look_ahead_reads_the_frame_a_level_names_and_paints_on_only_in_a_paint_level(string json, string? paints, string? frame)
    {
        Assert.Equal(paints, LevelLookAhead.PaintShapeOf(json)?.name);
        Assert.Equal(frame, LevelLookAhead.FrameShapeOf(json)?.name);
    }

    /// <summary>
    /// A background needs a whole number of at least 1 and a level that is no bonus stage: 3 gives
    /// "BG/BG_03", while "2" as text and 2.5 give none. The pattern is judged separately, so a
    /// bonus stage keeps its own.
    /// </summary>
    [Theory]
    [InlineData("{\"bgID\": 3, \"frameTemplate\": \"Frames/Heart_Dots\"}", "BG/BG_03", "Textures/Pattern/frame_dots")]
    [InlineData("{\"bgID\": 8, \"isBonusStage\": false, \"frameTemplate\": \"Frames/Star\"}", "BG/BG_08", null)]
    [InlineData("{\"bgID\": -1, \"frameTemplate\": \"Frames/Cat_Stars\"}", null, "Textures/Pattern/frame_stars")]
    [InlineData("{\"isBonusStage\": true, \"bgID\": 2, \"frameTemplate\": \"Frames/Square_Dots\"}", null, "Textures/Pattern/frame_dots")]
    [InlineData("{\"bgID\": \"2\", \"frameTemplate\": \"Frames/Star_Dots\"}", null, null)]
    [InlineData("{\"bgID\": 0, \"frameTemplate\": \"Elsewhere/Heart_Dots\"}", null, null)]
    [InlineData("{\"bgID\": 2.5, \"frameTemplate\": 7}", null, null)]
    [InlineData("[3]", null, null)]
    [InlineData("{\"bgID\": 2, ", null, null)]
    public void The_look_ahead_names_the_pictures_made_for_one_level(string json, string? background, string? pattern)
    {
        // Nulls are dropped from the expected list, so an absent picture must be left out
        // altogether. The background comes before the pattern.
        Assert.Equal(new[] { background, pattern }.OfType<string>(), LevelLookAhead.PicturesOf(json));
    }
}
