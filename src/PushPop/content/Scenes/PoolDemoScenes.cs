using System.Numerics;
using Engine;
using Engine.Gui;
using Vantle;
using Vantle.PoolManager;
using Vantle.Utility;

/// <summary>
/// Builds the pool demo scenes "PoolManagerDemo1" and "PoolManagerDemo2": an orthographic camera over the z = 0 plane,
/// the "Shape" pool holding the "Cube" and "Sphere" templates, the demo object, and a back key that returns to the
/// match through the loading scene.
/// </summary>
internal static class PoolDemoScenes
{
    public const int StartBuildIndex = 2;
    public const int SettingsBuildIndex = 3;

    /// <summary>Copies the "Shape" pool makes up front, and the cap on cubes at which the oldest is taken over.</summary>
    public const int ShapePreload = 2;
    public const int CubeLimit = 8;

    public static void Register()
    {
        Scenes.Register(PoolDemo.StartSceneName, Build, StartBuildIndex, Prepare);
        Scenes.Register(PoolDemo.SettingsSceneName, Build, SettingsBuildIndex, Prepare);
    }

    static IReadOnlyList<Action> Prepare() => [GameLooks.Register, () => ShapeTemplates.Meshes(), () => ShapeTemplates.Get()];

    public static void Build(Scene scene)
    {
        var (cube, sphere) = ShapeTemplates.Get();

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0f, 0f, 10f);
        var camera = camGo.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 6.67f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 50f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = GameScene.ClearColor;

        var poolGo = new GameObject(PoolDemo.ShapePoolName + " Pool");
        poolGo.SetActive(false);
        var pool = poolGo.AddComponent<NaSpawnPool>();
        pool.poolName = PoolDemo.ShapePoolName;
        pool._preloadPrefabPools =
        [
            new NaPrefabPool(cube) { preloadAmount = ShapePreload, limitInstances = true, limitAmount = CubeLimit, limitFIFO = true },
            new NaPrefabPool(sphere) { preloadAmount = ShapePreload },
        ];
        poolGo.SetActive(true);

        var demoGo = new GameObject("PoolDemo");
        demoGo.SetActive(false);
        var demo = demoGo.AddComponent<PoolDemo>();
        demo.prefabList = [cube, sphere];
        demoGo.SetActive(true);

        new GameObject("Back Key").AddComponent<DemoBackKey>();
    }
}

/// <summary>The back key leaves a demo for the match, through the loading scene; not while a text field is being edited.</summary>
internal sealed class DemoBackKey : Behaviour
{
    public string targetScene = GameScene.Name;

    [NonSerialized] Action? _onBack;

    protected override void OnEnable()
    {
        _onBack ??= OnBack;
        InputManager.Instance?.RegistKeyBackClickedEvent(_onBack);
    }

    protected override void OnDisable()
    {
        if (InputManager.CheckInstance) InputManager.Instance!.UnRegistKeyBackClickedEvent(_onBack);
    }

    void OnBack()
    {
        // Escape first gives up a text field's focus; only a second press leaves.
        if (GUIUtility.keyboardControl != 0) return;
        var changer = SceneManager.Instance;
        if (changer is null || changer.isChanging) return;
        changer.LoadScene(targetScene);
    }
}
