using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Gui;
using Vantle;

/// <summary>
/// The demo's generator: reads the demo's own map data (title, speed, sky) after a map is loaded and writes it back
/// unchanged when the map is saved.
/// </summary>
internal sealed class RunMapDemoGenerator : RunMapGeneratorBase
{
    /// <summary>The map's own data; null when the map has none.</summary>
    [NonSerialized] public RunMapDemoMapData? mapData;

    public override void LoadCustomData()
    {
        mapData = null;
        if (string.IsNullOrEmpty(data.customData)) return;
        var read = new RunMapDemoMapData();
        try
        {
            read.FromJson(data.customData);
            mapData = read;
        }
        catch (JsonException e)
        {
            Log.Warning("Run map data is not readable, the defaults are used: " + e.Message);
        }
    }

    // A map without data of its own, or with data that could not be read, keeps what it had.
    public override string CustomDataToJson() => mapData?.ToJson() ?? data.customData ?? "";
}

/// <summary>
/// A demo tile. A tile from the pool keeps the blocks it was first built with; this one rebuilds them when its new
/// place wants the other of the two alternating block looks, so the stripes alternate all along the track.
/// </summary>
internal sealed class RunMapDemoTile : RunMapTile
{
    [NonSerialized] GameObject? _builtWith;

    public override bool Init(int index, MapTileData tileData)
    {
        if (rowList.Count > 0 && blockTemplates is { Length: > 0 } && _builtWith != Stripe(index)) ClearRowObject();
        if (!base.Init(index, tileData)) return false;
        _builtWith = blockTemplate;
        return true;
    }

    GameObject? Stripe(int index)
    {
        var chosen = blockTemplates![index % blockTemplates.Length];
        return chosen.IsLive() ? chosen : blockTemplates[0];
    }

    public override string CustomDataToJson() => data.customData ?? "";
}

/// <summary>A coin that spins at the speed its custom data gives.</summary>
internal sealed class RunMapDemoCoin : RunMapObject
{
    /// <summary>The shape that spins.</summary>
    public Transform? body;

    [NonSerialized] public RunMapDemoCoinData? coinData;

    public override bool Init(MapObjectData data)
    {
        base.Init(data);
        coinData = null;
        if (string.IsNullOrEmpty(data.customData)) return true;
        var read = new RunMapDemoCoinData();
        try
        {
            read.FromJson(data.customData);
            coinData = read;
        }
        catch (JsonException e)
        {
            Log.Warning("Coin data is not readable, the coin spins at its default speed: " + e.Message);
        }
        return true;
    }

    public override string CustomDataToJson() => coinData?.ToJson() ?? data.customData ?? "";

    protected override void Update()
    {
        if (body is null) return;
        float spin = coinData?.spin ?? 90f;
        body.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * MathF.PI / 180f * Time.deltaTime);
    }
}

/// <summary>
/// Runs the camera along the track at the map's speed. Tiles are loaded ahead of it and removed behind it two at a
/// time (so the alternating stripes keep their places), and the whole track with the camera is moved back by what was
/// removed, so coordinates stay small on a run of any length and the number of live objects stays flat. When the
/// map's records run out they start again from its first tile. The number keys choose the map.
/// </summary>
internal sealed class RunMapDemoRunner : Behaviour
{
    public RunMapDemoGenerator? generator;
    public Camera? view;

    /// <summary>How far ahead of the camera the track is laid.</summary>
    public float ahead = 64f;

    /// <summary>How far behind the camera tiles are kept before they are removed.</summary>
    public float behind = 12f;

    /// <summary>Speed when the map gives none; a test may set <see cref="speedOverride"/> to run faster.</summary>
    public float speedOverride;

    /// <summary>The camera's height over the track and distance behind the point it runs through.</summary>
    public Vector3 cameraOffset = new(0f, 7.5f, -8f);

    /// <summary>How far ahead of the camera the point it looks at lies.</summary>
    public float lookAhead = 9f;

    /// <summary>The map shown, 1-based; 0 before the first is loaded.</summary>
    [NonSerialized] public int mapNumber;

    /// <summary>Tiles laid since the run started, over every map.</summary>
    [NonSerialized] public long tilesLaid;

    /// <summary>The camera's distance along the track from the first loaded tile's origin.</summary>
    [NonSerialized] public float distance;

    [NonSerialized] List<MapTileData> _source = new();
    [NonSerialized] int _nextSource;
    [NonSerialized] int _failedInARow;
    [NonSerialized] string _hud = "";
    [NonSerialized] long _hudTiles = -1;

    /// <summary>The first map shown when the scene starts.</summary>
    public int firstMap = 1;

    public const int MaxMap = 9;

    protected override void Start() => ShowMap(firstMap);

    /// <summary>Clears the track and starts map n from its first tile; false, keeping the current map, when there is no such map.</summary>
    public bool ShowMap(int n)
    {
        if (generator is null) return false;
        MapData? map;
        try
        {
            map = MapData.LoadData(n);
        }
        catch (JsonException e)
        {
            Log.Error(e.Message);
            return false;
        }
        if (map is null || map.tileDataList.Count == 0) return false;
        generator.ClearTiles();
        generator.LoadData(map);
        _source = new List<MapTileData>(map.tileDataList);
        _nextSource = map.tileDataList.Count;
        mapNumber = n;
        distance = 0f;
        _failedInARow = 0;
        if (view is not null && generator.mapData is { } d && TryColor(d.sky, out var sky)) view.backgroundColor = sky;
        _hudTiles = -1;
        Fill();
        Place();
        return true;
    }

    static bool TryColor(string hex, out Color color)
    {
        try
        {
            color = Color.FromHex(hex);
            return true;
        }
        catch (FormatException)
        {
            color = default;
            return false;
        }
    }

    public float speed => speedOverride > 0 ? speedOverride : generator?.mapData?.speed is > 0 and var s ? s : 10f;

    protected override void Update()
    {
        for (int k = 1; k <= MaxMap; k++)
            if (Input.GetKeyDown(KeyCode.Alpha0 + k) && k != mapNumber) ShowMap(k);
        if (generator is null || generator.tileList.Count == 0) return;
        distance += speed * Time.deltaTime;
        DropBehind();
        Fill();
        Place();
    }

    void DropBehind()
    {
        var tiles = generator!.tileList;
        while (tiles.Count > 3 && FarEdge(tiles[1]) < distance - behind)
        {
            float before = tiles[2].cachedTransform.localPosition.Z;
            generator.RemoveTile(0);
            generator.RemoveTile(0);
            distance -= before - tiles[0].cachedTransform.localPosition.Z;
        }
    }

    void Fill()
    {
        var g = generator!;
        var records = g.data.tileDataList;
        int guard = 0;
        while ((g.tileList.Count == 0 || FarEdge(g.tileList[^1]) < distance + ahead) && guard++ < 256)
        {
            // A map none of whose records can be built would be retried for ever.
            if (_failedInARow >= _source.Count) return;
            int next = g.tileList.Count;
            if (next >= records.Count)
            {
                records.Add(_source[_nextSource % _source.Count]);
                _nextSource++;
            }
            if (g.LoadTile(next) is null)
            {
                // A record that cannot be built is skipped, so the track goes on.
                records.RemoveAt(next);
                if (++_failedInARow >= _source.Count) Log.Error("No tile of map " + mapNumber.ToString(CultureInfo.InvariantCulture) + " can be built.");
                continue;
            }
            _failedInARow = 0;
            tilesLaid++;
        }
    }

    static float FarEdge(RunMapTile t) => t.cachedTransform.localPosition.Z + t.blockBounds.size.Z;

    void Place()
    {
        if (view is null || generator is null) return;
        var track = generator.cachedTransform;
        var eye = track.TransformPoint(new Vector3(0f, 0f, distance) + cameraOffset);
        var target = track.TransformPoint(new Vector3(0f, 0f, distance + lookAhead));
        var t = view.transform;
        t.position = eye;
        t.LookAt(target);
    }

    protected override void OnGUI()
    {
        if (tilesLaid != _hudTiles)
        {
            _hudTiles = tilesLaid;
            var title = generator?.mapData?.title;
            _hud = string.Format(CultureInfo.InvariantCulture, "Map {0}{1}   tiles {2:N0}   keys 1-3 change the map, Esc goes back",
                mapNumber, string.IsNullOrEmpty(title) ? "" : ": " + title, tilesLaid);
        }
        // Narrow windows wrap the line inside the box instead of cutting it at the window's edge.
        _hudStyle ??= new GUIStyle(GUI.skin.box) { wordWrap = true };
        hudRect = HudRect(_hudStyle, _hud, Screen.width);
        GUI.Box(hudRect, _hud, _hudStyle);
    }

    GUIStyle? _hudStyle;

    /// <summary>Where the last GUI pass drew the line of map, tiles and keys.</summary>
    [NonSerialized] public Rect hudRect;

    /// <summary>The line's box: at most 640 wide, inside a window of the given width, as tall as the wrapped text.</summary>
    public static Rect HudRect(GUIStyle style, string text, int screenWidth)
    {
        float width = Math.Clamp(screenWidth - 24f, 1f, 640f);
        return new Rect(12, 12, width, Math.Max(34f, style.CalcHeight(new GUIContent(text), width)));
    }
}

/// <summary>Builds the "RunMapDemo" scene: a camera, the demo generator with its runner, and the track's templates.</summary>
internal static class RunMapDemoScene
{
    public const string Name = "RunMapDemo";

    // Far from the game's own build indices, so registering it never replaces a real scene.
    public const int BuildIndex = 920;

    public static void Register() => Scenes.Register(Name, Build, BuildIndex);

    public static void Build(Scene scene)
    {
        RunMapTemplates.Register();

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = camGo.AddComponent<Camera>();
        camera.orthographic = false;
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 150f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = GameScene.ClearColor;

        var root = new GameObject("Run Map");
        var generator = root.AddComponent<RunMapDemoGenerator>();
        var runner = root.AddComponent<RunMapDemoRunner>();
        runner.generator = generator;
        runner.view = camera;

        new GameObject("Back Key").AddComponent<DemoBackKey>();
    }
}
