using System.Numerics;
using Engine;
using TestKit;
using Vantle.PoolManager;

namespace Vantle.Tests.RunMap;

/// <summary>A generator that records its custom-data calls and returns the map data it was given.</summary>
public sealed class TestGenerator : RunMapGeneratorBase
{
    [NonSerialized] public int customDataLoads;
    [NonSerialized] public string mapCustom = "";
    public override void LoadCustomData() => customDataLoads++;
    public override string CustomDataToJson() => mapCustom;
}

/// <summary>A tile that keeps its record's custom data when the map is saved.</summary>
public sealed class KeepingTile : RunMapTile
{
    public override string CustomDataToJson() => data.customData ?? "";
}

/// <summary>An object that writes a counter of its own as custom data.</summary>
public sealed class CountingObject : RunMapObject
{
    [NonSerialized] public int clears;
    public override string CustomDataToJson() => "{\"seen\":" + (data.customData?.Length ?? 0) + "}";
    public override void Clear() => clears++;
}

/// <summary>
/// One scene, a settings asset of three rows registered in code, and templates: blocks 2 × 1 × 4 (two looks), side
/// blocks 0.5 wide and 2 high, two tile templates (one with side blocks, one without) and two object templates.
/// </summary>
public abstract class RunMapFixture : EngineTest
{
    protected static readonly Vector3 BlockSize = new(2f, 1f, 4f);
    protected static readonly Vector3 SideSize = new(0.5f, 2f, 4f);

    protected readonly GameObject blockA, blockB, side, tile, openTile, cone, coin;
    protected readonly RunMapMakerSetting setting;

    protected RunMapFixture()
    {
        Scenes.Register("Map", _ => { }, 0);
        Scenes.LoadScene("Map");
        Runtime.Step();

        blockA = Box("BlockA", BlockSize);
        blockB = Box("BlockB", BlockSize);
        side = Box("Side", SideSize);
        tile = TileTemplate<KeepingTile>("Tile", [blockA, blockB], side);
        openTile = TileTemplate<RunMapTile>("OpenTile", [blockB], null);
        cone = ObjectTemplate<CountingObject>("Cone");
        coin = ObjectTemplate<RunMapObject>("Coin");
        setting = new RunMapMakerSetting
        {
            row = 3,
            tileTemplateDataList =
            [
                new TemplateSettingData { typeName = "Road", templates = [tile, null, openTile] },
            ],
            objectTemplateDataList =
            [
                new TemplateSettingData { typeName = "Obstacle", templates = [cone] },
                new TemplateSettingData { typeName = "Pickup", templates = [coin] },
            ],
        };
        Assets.Register(RunMapMakerSetting.SETTINGS_ASSET_PATH, setting);
    }

    /// <summary>A template with a box mesh of the size, centred on its pivot.</summary>
    protected static GameObject Box(string name, Vector3 size)
    {
        var go = GameObject.CreateTemplate(name);
        var h = size / 2;
        var mesh = new Mesh { name = name, vertices = [-h, h] };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        return go;
    }

    protected static GameObject TileTemplate<T>(string name, GameObject?[] blocks, GameObject? sideBlock) where T : RunMapTile, new()
    {
        var go = GameObject.CreateTemplate(name);
        var t = go.AddComponent<T>();
        t.blockTemplates = blocks;
        t.sideBlockTemplate = sideBlock;
        return go;
    }

    protected static GameObject ObjectTemplate<T>(string name) where T : RunMapObject, new()
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<T>();
        return go;
    }

    protected static TestGenerator Generator(MapData map)
    {
        var g = new GameObject("Generator").AddComponent<TestGenerator>();
        g.LoadData(map);
        return g;
    }

    /// <summary>A map of count tiles of the first template by type and index, each with a cone on block 1 at its centre.</summary>
    protected static MapData Road(int count, string? tileName = null) => new()
    {
        tileDataList = Enumerable.Range(0, count).Select(_ => new MapTileData
        {
            templateName = tileName,
            objectList = [new MapObjectData { row = 1, anchor = Anchor.Middle, templateName = "Cone" }],
        }).ToList(),
    };

    protected static NaSpawnPool Pool(string key) => NaPoolManager.Instance![key]!;

    protected static float[] Zs(TestGenerator g) => g.tileList.Select(t => t.transform.localPosition.Z).ToArray();

    protected static string[] Names(TestGenerator g) => g.tileList.Select(t => t.name).ToArray();

    /// <summary>Every live object in the loaded scenes, inactive ones included.</summary>
    protected static int SceneObjectCount()
    {
        int n = 0;
        for (int i = 0; i < Scenes.sceneCount; i++)
            foreach (var root in Scenes.GetSceneAt(i).GetRootGameObjects()) n += Count(root.transform);
        return n;

        static int Count(Transform t)
        {
            int c = 1;
            for (int i = 0; i < t.childCount; i++) c += Count(t.GetChild(i));
            return c;
        }
    }
}
