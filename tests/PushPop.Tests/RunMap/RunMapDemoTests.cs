/*
 * Some tests read the shipped maps and the settings asset directly and check that text survives a
 * round trip and that the content is varied enough. The others call StartDemo, then drive the
 * runner with key presses, frames or a speed override, and look at its generator's live tiles, the
 * scene objects and the log. Templates are built in code, so a test that needs them without
 * loading the scene calls RunMapTemplates.Register first.
 */
using Engine;
using TestKit;
using Vantle;
using Vantle.PoolManager;

namespace PushPop.Tests.RunMap;

/// <summary>The shipped run maps and settings, and the "RunMapDemo" scene run headless.</summary>
public sealed class RunMapDemoTests : EngineTest
{
    public static TheoryData<int> Maps => new() { 1, 2, 3 };

    static string FileText(int n) => File.ReadAllText(Path.Combine(Assets.root, MapData.GetPath(n) + ".json"));

    /// <summary>
    /// The frames give the scene time to lay its first tiles, which callers read straight away.
    /// Whatever the scene depends on, such as Assets.root or the window size, is set before this
    /// call.
    /// </summary>
    RunMapDemoRunner StartDemo()
    {
        Boot.RegisterScenes();
        Scenes.LoadScene(RunMapDemoScene.Name);
        Frames(2);
        return EngineObject.FindObjectOfType<RunMapDemoRunner>()!;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_shipped_map_reads_and_writes_back_to_the_same_text(int n)
    {
        var text = FileText(n);
        // Compares raw text, so field order, spacing and number format count as well as the
        // values.
        Assert.Equal(text, MapData.FromJson(text).ToJson());
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_shipped_map_written_back_by_the_demo_generator_differs_only_by_the_names_it_resolved(int n)
    {
        RunMapTemplates.Register();
        var file = MapData.FromJson(FileText(n));
        // Remembers which tiles have no template name in the file, since the generator fills names
        // in. Both kinds must occur, or the test would not cover both cases.
        var unnamed = file.tileDataList.Select(t => string.IsNullOrEmpty(t.templateName)).ToArray();
        Assert.Contains(true, unnamed);
        Assert.Contains(false, unnamed);

        var g = new GameObject("Map").AddComponent<RunMapDemoGenerator>();
        g.LoadData(MapData.LoadData(n));
        for (int i = 0; i < g.data.tileDataList.Count; i++) Assert.NotNull(g.LoadTile(i));
        var saved = MapData.FromJson(g.ToJson());

        var setting = RunMapMakerSetting.instance!;
        for (int i = 0; i < saved.tileDataList.Count; i++)
        {
            var t = saved.tileDataList[i];
            Assert.Equal(setting.GetTileTemplate(t.templateType, t.templateIndex)!.name, t.templateName);
            // Takes back only the names the file lacked. A tile stored with an empty name and
            // saved as "Road" becomes empty again, so any difference left in the text below is a
            // real one.
            if (unnamed[i]) t.templateName = "";
        }
        Assert.Equal(FileText(n), saved.ToJson());
        Assert.Empty(log.LinesAt(LogLevel.Warning));
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_shipped_map_has_dozens_of_tiles_uses_every_anchor_and_carries_the_demos_own_data(int n)
    {
        var map = MapData.LoadData(n)!;
        Assert.InRange(map.tileDataList.Count, 24, 99);
        var anchors = map.tileDataList.SelectMany(t => t.objectList).Select(o => o.anchor).Distinct().Order();
        // The sorted distinct anchors must equal the full list of enum values, so a single unused
        // anchor fails the map.
        Assert.Equal(Enum.GetValues<Anchor>(), anchors);

        var data = new RunMapDemoMapData();
        data.FromJson(map.customData!);
        Assert.NotEmpty(data.title);
        Assert.True(data.speed > 0);
        var coins = map.tileDataList.SelectMany(t => t.objectList).Where(o => o.templateName == "Coin").ToArray();
        // Some coins carry no data of their own; those that do must parse without throwing.
        Assert.Contains(coins, c => string.IsNullOrEmpty(c.customData));
        Assert.All(coins.Where(c => !string.IsNullOrEmpty(c.customData)), c => new RunMapDemoCoinData().FromJson(c.customData!));
    }

    [Fact]
    public void The_settings_asset_names_templates_built_in_code_with_an_empty_slot()
    {
        RunMapTemplates.Register();
        var s = RunMapMakerSetting.instance!;
        Assert.Equal(3, s.row);
        s.UpdateTemplateNames();
        Assert.Equal(["Road", "Open"], s.tileTemplateDataList[0].templateNames);
        // An empty slot keeps its place in the list and is shown as its index and "none".
        Assert.Equal(["Plaza", "1 : none"], s.tileTemplateDataList[1].templateNames);
        Assert.Equal(["Barrier", "Cone", "Pillar"], s.objectTemplateDataList[0].templateNames);
        Assert.Equal(["Ramp"], s.objectTemplateDataList[1].templateNames);
        Assert.Equal(["Coin"], s.objectTemplateDataList[2].templateNames);
        var road = s.GetTileTemplate(0, 0)!.GetComponent<RunMapTile>()!;
        Assert.Equal(2, road.blockTemplates!.Length);
        // Two separate blocks are needed for the ground to alternate along the run.
        Assert.NotSame(road.blockTemplates[0], road.blockTemplates[1]);
        Assert.NotNull(road.sideBlockTemplate);
        Assert.Null(s.GetTileTemplate(0, 1)!.GetComponent<RunMapTile>()!.sideBlockTemplate);
        Assert.Equal("Coin lane", s.savedPresetDataList[0].presets[0].name);
    }

    [Fact]
    public void A_run_of_two_thousand_tiles_keeps_the_number_of_live_scene_objects_flat()
    {
        var runner = StartDemo();
        runner.speedOverride = 240f;
        var totals = new List<int>();
        var active = new List<int>();
        long nextCheck = 200;
        int guard = 0;
        // The guard ends the loop after 20,000 frames if tiles stop being laid; the assertion
        // after the loop then reports it.
        while (runner.tilesLaid < 2000 && guard++ < 20_000)
        {
            Frames(1);
            // Samples are taken at about 200, 300, 400 tiles and so on, not on every frame.
            if (runner.tilesLaid < nextCheck) continue;
            nextCheck += 100;
            // This total includes inactive objects waiting in pools, so it stays flat only if
            // tiles are reused. The third sample, at about 400 tiles, is the yardstick for all
            // later ones.
            totals.Add(SceneObjects(activeOnly: false));
            active.Add(SceneObjects(activeOnly: true));
            // The distance stays within twice the laid stretch however many tiles go by, so it is
            // not a running total.
            Assert.InRange(runner.distance, 0f, 2 * (runner.ahead + runner.behind));
            Assert.InRange(runner.generator!.tileList.Count, 4, 40);
            // The tile data may run ahead of the live tiles by at most 60 entries, so it cannot
            // pile up with the length of the run.
            Assert.InRange(runner.generator.data.tileDataList.Count, runner.generator.tileList.Count, runner.generator.tileList.Count + 60);
        }
        Assert.True(runner.tilesLaid >= 2000, $"only {runner.tilesLaid} tiles in {guard} frames");
        // After one lap of the map every pool has grown to what the run needs; from then on nothing is added.
        Assert.All(totals.Skip(3), t => Assert.Equal(totals[2], t));
        // Active objects may vary, because different tiles are in view at each sample, but only
        // within a fixed span.
        Assert.InRange(active.Max() - active.Min(), 0, 80);
        Assert.Empty(log.LinesAt(LogLevel.Error));
        Assert.Empty(log.LinesAt(LogLevel.Warning));
    }

    // Window widths: a narrow phone-like one wraps the line, a wide one keeps the 640-wide box on one line.
    public static TheoryData<int, bool> HudWidths => new() { { 240, true }, { 1600, false } };

    [Theory]
    [MemberData(nameof(HudWidths))]
    public void The_map_line_stays_inside_the_window_and_its_box_holds_the_whole_text(int width, bool wraps)
    {
        Screen.SetSize(width, 800);
        var runner = StartDemo();
        var box = runner.hudRect;
        var style = new Engine.Gui.GUIStyle(Engine.Gui.GUI.skin.box) { wordWrap = true };
        // Repeats the wording expected on screen, so a change to the HUD line needs the same
        // change here.
        var text = "Map 1: Candy Lane   tiles " + runner.tilesLaid + "   keys 1-3 change the map, Esc goes back";

        // Keeps 12 pixels free on the right: in the 240-wide window the box must end at 228 or
        // before.
        Assert.InRange(box.x + box.width, 1, width - 12);
        Assert.True(box.width <= 640);
        Assert.True(style.CalcHeight(new Engine.Gui.GUIContent(text), box.width) <= box.height, $"text taller than its box {box}");
        // A height above 34 means that the text took more than one line.
        Assert.Equal(wraps, box.height > 34f);
    }

    [Fact]
    public void Number_keys_change_the_map_and_a_missing_map_keeps_the_current_one()
    {
        var runner = StartDemo();
        Assert.Equal(1, runner.mapNumber);
        Assert.Equal("Candy Lane", runner.generator!.mapData!.title);
        // A copy, because the live list changes with the map.
        var before = runner.generator.tileList.ToArray();

        Script.Key(KeyCode.Alpha2);
        Frames(3);
        Assert.Equal(2, runner.mapNumber);
        Assert.Equal("Mint Plaza", runner.generator.mapData!.title);
        Assert.All(before, t => Assert.False(t.IsLive()));
        Assert.Contains(runner.generator.tileList, t => t.data.templateName == "Plaza");
        Assert.All(runner.generator.tileList, t => Assert.True(t.IsLive() && t.gameObject.activeInHierarchy));
        var tiles = NaPoolManager.Instance![RunMapTile.poolKey]!;
        // Pool count less despawned objects gives those in use, three for each live tile: 10 tiles
        // need 30. Objects still held for the old map would push the number up.
        Assert.Equal(runner.generator.tileList.Count * 3, tiles.Count - tiles.PrefabPools.Values.Sum(p => p.DespawnedPool.Count));

        Script.Key(KeyCode.Alpha9);
        Frames(3);
        Assert.Equal(2, runner.mapNumber);
        Assert.Contains("Json/Map/Map_9 is null!", log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_broken_map_is_reported_and_kept_out_and_a_map_of_unbuildable_tiles_neither_hangs_nor_floods_the_log()
    {
        // Builds a private asset folder with the real settings and map 1, a map 2 cut off in the
        // middle of its JSON, and a map 3 whose two tiles have type 7, which has no template. The
        // root is switched before the scene loads.
        var shipped = Assets.root;
        var root = Path.Combine(dataDir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Json", "Map"));
        File.Copy(Path.Combine(shipped, RunMapMakerSetting.SETTINGS_ASSET_PATH + ".json"), Path.Combine(root, RunMapMakerSetting.SETTINGS_ASSET_PATH + ".json"));
        File.Copy(Path.Combine(shipped, "Json", "Map", "Map_1.json"), Path.Combine(root, "Json", "Map", "Map_1.json"));
        File.WriteAllText(Path.Combine(root, "Json", "Map", "Map_2.json"), "{\"tileDataList\":[{\"templateType\":");
        File.WriteAllText(Path.Combine(root, "Json", "Map", "Map_3.json"), "{\"tileDataList\":[{\"templateType\":7},{\"templateType\":7}]}");
        Assets.root = root;
        var runner = StartDemo();
        int tiles = runner.generator!.tileList.Count;

        Script.Key(KeyCode.Alpha2);
        Frames(3);
        Assert.Equal(1, runner.mapNumber);
        Assert.Equal(tiles, runner.generator.tileList.Count);
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.Contains("Json/Map/Map_2", StringComparison.Ordinal));

        Script.Key(KeyCode.Alpha3);
        // Sixty frames, because an error repeated on each frame would show up in the counts below.
        Frames(60);
        Assert.Equal(3, runner.mapNumber);
        Assert.Empty(runner.generator.tileList);
        Assert.Equal(["No tile of map 3 can be built."], log.LinesAt(LogLevel.Error).Where(l => l.StartsWith("No tile", StringComparison.Ordinal)));
        // One line for each of the two tiles, not two for each of the 60 frames.
        Assert.Equal(2, log.LinesAt(LogLevel.Info).Count(l => l == "Tile type : 7, index : 0, name :  is Null!"));

        Script.Key(KeyCode.Alpha1);
        Frames(3);
        Assert.Equal(1, runner.mapNumber);
        // The run recovers from the empty map and lays as many tiles as at the start.
        Assert.Equal(tiles, runner.generator.tileList.Count);
    }

    [Fact]
    public void Tiles_along_the_run_alternate_their_two_ground_looks()
    {
        var runner = StartDemo();
        runner.speedOverride = 60f;
        // Long enough to go round the map more than three times, so the tiles checked have been
        // reused and must have taken on the look of their new place.
        Frames(600);
        var tiles = runner.generator!.tileList;
        var road = tiles.Where(t => t.data.templateName == "Road").ToArray();
        Assert.True(road.Length > 4);
        Assert.True(runner.tilesLaid > 3 * runner.generator.data.tileDataList.Count, "the run has not reused its tiles yet");
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            // The look follows the place in the live list, not the map: tiles 0, 2 and 4 use the
            // first block, tiles 1, 3 and 5 the second.
            var expected = t.blockTemplates![i % 2]!.GetComponent<MeshRenderer>()!.sharedMaterial;
            Assert.All(t.rowList, r => Assert.Same(expected, r.GetComponent<MeshRenderer>()!.sharedMaterial));
        }
    }

    /// <summary>
    /// Counts the objects of all loaded scenes, roots and descendants alike.
    /// </summary>
    static int SceneObjects(bool activeOnly)
    {
        int n = 0;
        for (int i = 0; i < Scenes.sceneCount; i++)
            foreach (var root in Scenes.GetSceneAt(i).GetRootGameObjects()) n += Count(root.transform, activeOnly);
        return n;

        static int Count(Transform t, bool activeOnly)
        {
            // An inactive object hides everything below it, so its whole branch counts as zero.
            if (activeOnly && !t.gameObject.activeInHierarchy) return 0;
            int c = 1;
            for (int i = 0; i < t.childCount; i++) c += Count(t.GetChild(i), activeOnly);
            return c;
        }
    }
}
