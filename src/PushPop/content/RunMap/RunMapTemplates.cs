using System.Numerics;
using Engine;
using Vantle;

/// <summary>
/// The demo track's templates, built in code with the game's matcap look and registered under the asset paths the
/// "Run Map Maker Settings" asset names: tiles of ground blocks that alternate between two looks, framed by raised
/// kerbs (or open, or a plaza), and obstacles, a ramp and coins to stand on them.
/// </summary>
internal static class RunMapTemplates
{
    public const string TilePrefix = "RunMap/Tiles/";
    public const string ObjectPrefix = "RunMap/Objects/";

    /// <summary>Ground blocks: 2 wide, 0.5 high, 4 deep, centred on their pivots, so their tops lie at y = 0.25.</summary>
    public static readonly Vector3 BlockSize = new(2f, 0.5f, 4f);

    /// <summary>Kerbs: 0.5 wide and 0.9 high, so they stand 0.6 above the road.</summary>
    public static readonly Vector3 KerbSize = new(0.5f, 0.9f, 4f);

    static float Top => BlockSize.Y / 2;

    /// <summary>Registers every template path that is still free; the templates are built on their first load.</summary>
    public static void Register()
    {
        GameLooks.Register();
        Lazy(TilePrefix + "Road", () => Tile<RunMapDemoTile>("Road", [Block("GroundA", "#F6D3E3"), Block("GroundB", "#E9B9D2")], Kerb()));
        Lazy(TilePrefix + "Open", () => Tile<RunMapDemoTile>("Open", [Block("GroundA", "#F6D3E3"), Block("GroundB", "#E9B9D2")], null));
        Lazy(TilePrefix + "Plaza", () => Tile<RunMapDemoTile>("Plaza", [Block("PlazaA", "#C4EEDC"), Block("PlazaB", "#A9E2CB")], Kerb()));
        Lazy(ObjectPrefix + "Barrier", () => Obstacle("Barrier", RunMapMeshes.BevelBox("Barrier", new(1.6f, 0.7f, 0.35f), 0.08f), "#FF9F43", Top + 0.35f));
        Lazy(ObjectPrefix + "Cone", () => Obstacle("Cone", RunMapMeshes.Cone("Cone", 0.42f, 0.08f, 1.1f, 20), "#FF6F61", Top));
        Lazy(ObjectPrefix + "Pillar", () => Obstacle("Pillar", RunMapMeshes.Cylinder("Pillar", 0.32f, 1.6f, 20), "#9B8CFF", Top));
        Lazy(ObjectPrefix + "Ramp", () => Obstacle("Ramp", RunMapMeshes.Ramp("Ramp", 1.8f, 0.6f, 2f), "#5BC0EB", Top));
        Lazy(ObjectPrefix + "Coin", Coin);
    }

    static void Lazy(string path, Func<object> make)
    {
        if (!Assets.IsRegistered(path)) Assets.RegisterLazy(path, make);
    }

    // Blocks and kerbs are made once per engine run: the tile templates that name them share them.
    static readonly Dictionary<string, GameObject> _parts = new();

    static RunMapTemplates() => Runtime.AddResetHook(static () => _parts.Clear());

    static GameObject Tile<T>(string name, GameObject[] blocks, GameObject? kerb) where T : RunMapTile, new()
    {
        var root = GameObject.CreateTemplate(name);
        var tile = root.AddComponent<T>();
        tile.blockTemplates = blocks;
        tile.sideBlockTemplate = kerb;
        return root;
    }

    static GameObject Block(string name, string colour) => Part(name, () =>
    {
        var go = Shaped(GameObject.CreateTemplate(name), RunMapMeshes.BevelBox(name, BlockSize, 0.06f), colour, "Textures/Matcap/matcap_soft");
        go.AddComponent<RunMapRow>();
        return go;
    });

    static GameObject Kerb() => Part("Kerb", () => Shaped(GameObject.CreateTemplate("Kerb"), RunMapMeshes.BevelBox("Kerb", KerbSize, 0.12f), "#FF7EA8", "Textures/Matcap/matcap_glossy"));

    static GameObject Part(string name, Func<GameObject> make)
    {
        if (!_parts.TryGetValue(name, out var go)) _parts[name] = go = make();
        return go;
    }

    static GameObject Obstacle(string name, Mesh mesh, string colour, float lift)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RunMapObject>();
        Body(root, mesh, colour, "Textures/Matcap/matcap_glossy", lift);
        return root;
    }

    static GameObject Coin()
    {
        var root = GameObject.CreateTemplate("Coin");
        var coin = root.AddComponent<RunMapDemoCoin>();
        coin.body = Body(root, RunMapMeshes.Coin("Coin", 0.36f, 0.1f, 24), "#FFD84D", "Textures/Matcap/matcap_glossy", Top + 0.7f).transform;
        return root;
    }

    // Objects stand on the block's top: their root sits at the block's centre, so the shape is lifted on a child.
    static GameObject Body(GameObject root, Mesh mesh, string colour, string matcap, float lift)
    {
        var body = GameObject.CreateTemplate("Body");
        body.transform.SetParent(root.transform, false);
        body.transform.localPosition = new Vector3(0f, lift, 0f);
        return Shaped(body, mesh, colour, matcap);
    }

    static GameObject Shaped(GameObject go, Mesh mesh, string colour, string matcap)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = [Look(go.name, colour, matcap)];
        return go;
    }

    static Material Look(string name, string colour, string matcap)
    {
        var shader = Shader.Find(GameLooks.NormalShader);
        var material = new Material(shader) { name = "run map " + name };
        var look = new MaterialColor { color = Color.FromHex(colour), matcap = GameLooks.Texture(matcap) };
        look.SetMaterialColor(material, shader, look.color, look.matcap, look.add_to_matcap, false, null);
        return material;
    }
}
