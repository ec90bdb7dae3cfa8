using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Vantle;

namespace PushPop.Bench;

/// <summary>
/// One run map tile of 5 blocks with 3 objects (plus its two side blocks), loaded into a track and removed again from
/// warm pools, against building the same tile with Instantiate and destroying it. The Advance benchmarks run the
/// track forward the way a runner does (remove the tile behind, load one ahead, 12 tiles loaded) for 100 and for
/// 2,000 tiles: their cost and bytes per tile must be the same, so nothing grows with the length of a run.
/// </summary>
[MemoryDiagnoser]
public class RunMapBench
{
    const int Rows = 5;
    const int Window = 12;

    sealed class Generator : RunMapGeneratorBase { }

    Generator _generator = null!;
    MapTileData _record = null!;
    GameObject _tileTemplate = null!, _block = null!, _side = null!, _object = null!;
    int _made;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        // The shipped settings asset under assets/ would win over the one registered here.
        Assets.root = Directory.CreateTempSubdirectory("pushpop-bench-").FullName;
        Scenes.Register("RunMapBench", _ => { }, 0);
        Scenes.LoadScene("RunMapBench");
        Runtime.Step();

        var material = new Material(Shader.Find("normal")) { name = "bench" };
        _block = Box("Block", new Vector3(2f, 0.5f, 4f), material);
        _side = Box("Side", new Vector3(0.5f, 0.9f, 4f), material);
        _tileTemplate = GameObject.CreateTemplate("Tile");
        var tile = _tileTemplate.AddComponent<RunMapTile>();
        tile.blockTemplates = [_block];
        tile.sideBlockTemplate = _side;
        _object = GameObject.CreateTemplate("Obstacle");
        _object.AddComponent<RunMapObject>();
        var body = Box("Body", new Vector3(0.8f), material);
        body.transform.SetParent(_object.transform, false);
        body.transform.localPosition = new Vector3(0f, 0.65f, 0f);

        Assets.Register(RunMapMakerSetting.SETTINGS_ASSET_PATH, new RunMapMakerSetting
        {
            row = Rows,
            tileTemplateDataList = [new TemplateSettingData { typeName = "Road", templates = [_tileTemplate] }],
            objectTemplateDataList = [new TemplateSettingData { typeName = "Obstacle", templates = [_object] }],
        });
        _record = new MapTileData
        {
            templateName = "Tile",
            objectList =
            [
                new MapObjectData { row = 0, anchor = Anchor.LeftTop, templateName = "Obstacle" },
                new MapObjectData { row = 2, anchor = Anchor.Middle, templateName = "Obstacle" },
                new MapObjectData { row = 4, anchor = Anchor.RightBottom, templateName = "Obstacle" },
            ],
        };
        _generator = new GameObject("Run Map").AddComponent<Generator>();
        _generator.LoadData(new MapData());
        for (int i = 0; i < Window; i++) Append();
        // Warm the pools and every list along the way.
        for (int i = 0; i < 200; i++) Advance();
        for (int i = 0; i < 10; i++) LoadAndRemove();
        if (_generator.tileList.Count != Window) throw new InvalidOperationException($"the track holds {_generator.tileList.Count} tiles, not {Window}");
        int objects = ObjectCount();
        long bytes = Allocated(() => { for (int i = 0; i < 1000; i++) Advance(); });
        Console.WriteLine($"// 1,000 tiles advanced allocate {bytes} B; scene objects {objects} -> {ObjectCount()}");
    }

    static GameObject Box(string name, Vector3 size, Material material)
    {
        var go = GameObject.CreateTemplate(name);
        var h = size / 2;
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh { name = name, vertices = [-h, h] };
        go.AddComponent<MeshRenderer>().sharedMaterials = [material];
        return go;
    }

    void Append()
    {
        _generator.data.tileDataList.Add(_record);
        _generator.LoadTile(_generator.tileList.Count);
    }

    void Advance()
    {
        _generator.RemoveTile(0);
        Append();
    }

    [Benchmark]
    public void LoadAndRemove()
    {
        int last = _generator.tileList.Count;
        _generator.data.tileDataList.Add(_record);
        _generator.LoadTile(last);
        _generator.RemoveTile(last);
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var tile = EngineObject.Instantiate(_tileTemplate, _generator.transform);
        var parent = tile.transform;
        var blockBox = new Bounds(Vector3.Zero, new Vector3(2f, 0.5f, 4f));
        var cursor = new Vector3(-Rows * 1f - 0.5f, 0f, 2f);
        Place(EngineObject.Instantiate(_side), parent, ref cursor, 0.25f, 0.4f);
        var blocks = new Transform[Rows];
        for (int k = 0; k < Rows; k++)
        {
            var block = EngineObject.Instantiate(_block);
            block.AddComponent<RunMapRow>();
            Place(block, parent, ref cursor, 1f, 0f);
            blocks[k] = block.transform;
        }
        Place(EngineObject.Instantiate(_side), parent, ref cursor, 0.25f, 0.4f);
        foreach (var o in _record.objectList)
        {
            var obj = EngineObject.Instantiate(_object, blocks[o.row]);
            obj.transform.localPosition = RunMapTile.GetAnchorPosition(o.anchor, blockBox, Vector3.One);
        }
        EngineObject.DestroyImmediate(tile);
        // The engine tidies its registry of destroyed components between frames; without frames it would only grow.
        if (++_made % 256 == 0) Runtime.Step();
    }

    static void Place(GameObject go, Transform parent, ref Vector3 cursor, float extent, float height)
    {
        cursor.X += extent;
        go.transform.SetParent(parent, true);
        go.transform.localPosition = cursor + new Vector3(0f, height, 0f);
        cursor.X += extent;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void Advance100()
    {
        for (int i = 0; i < 100; i++) Advance();
    }

    [Benchmark(OperationsPerInvoke = 2000)]
    public void Advance2000()
    {
        for (int i = 0; i < 2000; i++) Advance();
    }

    static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    static int ObjectCount() => MatchWorld.ObjectCount();
}
