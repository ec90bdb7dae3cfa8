/*
 * Checks the moves between the two pool demo scenes, the loading scene and the match. The
 * constructor registers the scenes, which must happen before a test loads one by name. A change
 * spans many frames, so the tests step frame by frame until IsLoaded reports the scene they wait
 * for, with a limit so that a stuck load ends in a failed assertion instead of an endless loop.
 * The loading scene outlives the arrival of the next scene, hence the further 1.2 seconds before
 * its absence is checked.
 */
using Engine;
using Engine.UI;
using TestKit;
using Vantle.PoolManager;

namespace PushPop.Tests.SceneChange;

/// <summary>The game's scene changes: the demo scenes, the loading scene between them and the match.</summary>
public sealed class SceneChangeTests : EngineTest
{
    public SceneChangeTests()
    {
        Prefs.folder = dataDir;
        // A fixed seed keeps the match the same from run to run.
        GameSession.Configure(CommandLine.Parse(["--seed", "3"]));
        Boot.RegisterScenes();
    }

    /// <summary>
    /// The pattern gives false both for a null result and for a scene that is known but not loaded.
    /// </summary>
    static bool IsLoaded(string name) => Scenes.GetSceneByName(name) is { isLoaded: true };

    [Theory]
    [InlineData(PoolDemo.StartSceneName)]
    [InlineData(PoolDemo.SettingsSceneName)]
    public void A_demo_scene_holds_the_shape_pool_with_its_cube_and_sphere_and_the_demo_offers_both(string scene)
    {
        Scenes.LoadScene(scene);
        Frames(2);

        var pool = NaPoolManager.Instance![PoolDemo.ShapePoolName]!;
        Assert.Equal(scene, pool.gameObject.scene.name);
        // The pool's keys are sorted because a dictionary promises no order; the demo's own list
        // below is compared as it stands, so there the order counts.
        Assert.Equal([PoolDemo.CubeName, PoolDemo.SphereName], pool.PrefabPools.Keys.Order());
        var demo = Assert.Single(EngineObject.FindObjectsOfType<PoolDemo>());
        Assert.Equal([PoolDemo.CubeName, PoolDemo.SphereName], demo.prefabList.Select(t => t.name));
        Assert.All(demo.prefabList, t => Assert.NotNull(t.GetComponent<MeshRenderer>()));
        Assert.NotNull(Camera.main);
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void The_back_key_leaves_a_demo_for_the_match_through_the_loading_scene_which_then_goes_away()
    {
        Scenes.LoadScene(PoolDemo.StartSceneName);
        Frames(2);
        var demo = EngineObject.FindObjectOfType<PoolDemo>()!;

        Script.Key(KeyCode.Escape);
        bool sawLoading = false, sawSpinner = false;
        float lastFill = 0f;
        for (int i = 0; i < 600 && !IsLoaded(GameScene.Name); i++)
        {
            Frames();
            // Frames before the loading scene is up say nothing about its spinner or bar.
            if (!IsLoaded(Vantle.SceneManager.LoadingSceneName)) continue;
            sawLoading = true;
            // One sighting is enough, so the flag is accumulated; by the time of the assertions
            // the loading scene may be closing.
            sawSpinner |= GameObject.Find("Spinner") is not null;
            // Keeps the last reading from a live bar, since the bar goes away with its scene. The
            // final value must be a full 1.
            if (Vantle.SceneManager.Instance!.progressBar is { } bar && bar.IsLive()) lastFill = bar.fillAmount;
        }

        Assert.True(sawLoading);
        Assert.True(sawSpinner);
        Assert.Equal(1f, lastFill);
        Assert.True(IsLoaded(GameScene.Name));
        Assert.Equal(GameScene.Name, Scenes.GetActiveScene().name);
        // The demo object is destroyed, so its scene was replaced and not left running under the
        // match.
        Assert.False(demo.IsLive());

        Frames(3);
        var controller = GameController.Instance!;
        Assert.Equal(GameScene.Name, controller.gameObject.scene.name);
        // While the loading screen still covers the match, the back key does not pause it unseen.
        Script.Key(KeyCode.Escape);
        Frames(2);
        var pause = EngineObject.FindObjectOfType<PausePanel>(true)!;
        Assert.False(pause.isOpen);
        // The frame is made in the match's first frame, when the loading scene is still up: it must land in the match.
        Assert.Equal(GameScene.Name, controller.curBubbleFrame!.gameObject.scene.name);
        Assert.Null(GameObject.Find("Spinner"));

        Seconds(1.2f);
        Assert.False(IsLoaded(Vantle.SceneManager.LoadingSceneName));
        Assert.True(controller.IsLive());
        Assert.True(controller.curBubbleFrame.IsLive());
        // The same key now opens the panel, which shows that the earlier press was ignored only
        // because of the covering screen.
        Script.Key(KeyCode.Escape);
        Frames(2);
        Assert.True(pause.isOpen);
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }

    [Theory]
    [InlineData(KeyCode.F5, PoolDemo.StartSceneName)]
    [InlineData(KeyCode.F6, PoolDemo.SettingsSceneName)]
    public void A_developer_key_in_the_match_opens_a_demo_through_the_loading_scene(KeyCode key, string scene)
    {
        Scenes.LoadScene(GameScene.Name);
        Frames(3);
        var controller = GameController.Instance!;
        var loaded = new List<string>();
        // Subscribed after the match has loaded, so the list holds just the two loads that the key
        // causes, in order.
        Scenes.sceneLoaded += (s, _) => loaded.Add(s.name);

        Script.Key(key);
        for (int i = 0; i < 600 && !IsLoaded(scene); i++) Frames();

        Assert.Equal([Vantle.SceneManager.LoadingSceneName, scene], loaded);
        Assert.False(controller.IsLive());
        Assert.Single(EngineObject.FindObjectsOfType<PoolDemo>());
        Seconds(1.2f);
        Assert.Equal(scene, Scenes.GetActiveScene().name);
        Assert.False(IsLoaded(Vantle.SceneManager.LoadingSceneName));
        // The demo is still up once the loading scene has gone.
        Assert.Single(EngineObject.FindObjectsOfType<PoolDemo>());
    }

    [Fact]
    public void The_loading_scene_opened_by_itself_goes_on_to_the_match()
    {
        Scenes.LoadScene(Vantle.SceneManager.LoadingSceneName);
        for (int i = 0; i < 600 && !IsLoaded(GameScene.Name); i++) Frames();
        Assert.True(IsLoaded(GameScene.Name));
        Seconds(1.2f);
        // Scenes without root objects and the DontDestroyOnLoad scene are left out; of the rest,
        // only the match may remain.
        Assert.Equal([GameScene.Name], Enumerable.Range(0, Scenes.sceneCount).Select(Scenes.GetSceneAt).Where(s => s.rootCount > 0 && s.name != "DontDestroyOnLoad").Select(s => s.name));
    }

    [Fact]
    public void The_loading_scene_bar_registers_itself_and_starts_empty()
    {
        Vantle.SceneManager.Instance!.LoadScene(PoolDemo.StartSceneName);
        // Stops in the first frame that has the loading scene, while the bar can still be read at
        // 0.
        for (int i = 0; i < 60 && !IsLoaded(Vantle.SceneManager.LoadingSceneName); i++) Frames();

        var bar = Vantle.SceneManager.Instance!.progressBar!;
        Assert.True(bar.IsLive());
        Assert.Equal((Image.Type.Filled, Image.FillMethod.Horizontal, 0f), (bar.type, bar.fillMethod, bar.fillAmount));
        Assert.Equal(Vantle.SceneManager.LoadingSceneName, bar.gameObject.scene.name);
    }
}
