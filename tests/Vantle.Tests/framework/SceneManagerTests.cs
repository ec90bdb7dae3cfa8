/*
 * Drives SceneManager through whole scene changes: start scene, loading scene with a progress bar,
 * then target. The constructor registers three fake scenes, loads Start and only then begins
 * recording names, so _loaded holds just what a change causes. Tests start a change, step frames
 * until the target is loaded and sample the bar's fillAmount on the way. The bar exists only once
 * the loading scene's build callback has created it and handed it to the manager.
 */
using Engine;
using Engine.UI;
using TestKit;

namespace Vantle.Tests.Framework;

/// <summary>A start scene, a "loading" scene whose bar registers itself, and a target built over three pieces.</summary>
public sealed class SceneManagerTests : EngineTest
{
    Image? _bar;
    readonly List<string> _loaded = new();

    public SceneManagerTests()
    {
        Scenes.Register("Start", _ => new GameObject("start object"), 0);
        Scenes.Register(SceneManager.LoadingSceneName, _ =>
        {
            _bar = GameObject.CreateUI("bar").AddComponent<Image>();
            _bar.type = Image.Type.Filled;
            _bar.fillAmount = 0f;
            SceneManager.Instance!.SetLoadingProgressBar(_bar);
        }, 1);
        // Three pieces of load work give progress some steps in between; a single piece, as one
        // test below registers, jumps straight to 0.9.
        Scenes.Register("Target", _ => new GameObject("target object"), 2,
            () => [() => { }, () => { }, () => { }]);
        Scenes.LoadScene("Start");
        Frames();
        Scenes.sceneLoaded += (s, _) => _loaded.Add(s.name);
    }

    static bool IsLoaded(string name) => Scenes.GetSceneByName(name) is { isLoaded: true };

    [Fact]
    public void A_change_goes_through_the_loading_scene_and_activates_the_target_when_the_bar_is_full()
    {
        var manager = SceneManager.Instance!;
        var change = manager.StartCoroutine(manager.LoadSceneAsync("Target"));
        var startObject = GameObject.Find("start object");

        var fills = new List<float>();
        int frames = 0;
        // The cap of 600 frames turns a change that never finishes into a failed assertion instead
        // of an endless loop.
        while (!IsLoaded("Target") && frames++ < 600)
        {
            Frames();
            if (_bar is not null) fills.Add(_bar.fillAmount);
        }

        Assert.Equal([SceneManager.LoadingSceneName, "Target"], _loaded);
        Assert.False(startObject.IsLive());
        Assert.True(manager.IsLive());
        // The bar only grows, is below 1 until the frame the target activates, and is exactly 1 then.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.All(fills.SkipLast(1), f => Assert.True(f < 1f));
        Assert.Equal(1f, fills[^1]);
        Assert.Contains(fills, f => f is > 0.1f and < 0.9f);

        Seconds(0.95f);
        // The change outlasts the target's activation by about a second: still running after 0.95
        // seconds, done by 1.05.
        Assert.False(change.isDone);
        Seconds(0.1f);
        Assert.True(change.isDone);
        // The loading scene is still loaded here, so the target was added beside it, while the
        // start scene's object is gone.
        Assert.True(IsLoaded(SceneManager.LoadingSceneName));
        Assert.True(IsLoaded("Target"));
        Assert.NotNull(GameObject.Find("target object"));
    }

    [Fact]
    public void From_nine_tenths_and_half_a_bar_the_bar_is_full_and_activation_allowed_within_a_second_not_before()
    {
        Scenes.Register("Target", _ => new GameObject("target object"), 2, () => [() => { }]);
        SceneManager.Instance!.LoadScene("Target");
        while (!IsLoaded(SceneManager.LoadingSceneName)) Frames();
        // The next frame starts the target's load, whose one piece brings it to 0.9.
        Frames();
        Assert.False(IsLoaded("Target"));
        // Overwrites the bar by hand, so the remaining fill starts from a known 0.5 with the load
        // already at 0.9.
        _bar!.fillAmount = 0.5f;

        var fills = new List<float>();
        for (int i = 0; i < 61 && !IsLoaded("Target"); i++)
        {
            Frames();
            fills.Add(_bar.fillAmount);
        }

        Assert.True(IsLoaded("Target"), $"not active after {fills.Count} frames, the bar at {fills[^1]}");
        Assert.True(fills.Count <= 61);
        Assert.Equal(1f, fills[^1]);
        // 0.99999994 is the largest float below 1, so this inclusive range fails if the bar drops
        // under 0.5 or is full before the last frame.
        Assert.All(fills.SkipLast(1), f => Assert.InRange(f, 0.5f, 0.99999994f));
    }

    [Fact]
    public void A_change_is_under_way_until_its_pause_ends_even_with_the_game_time_stopped()
    {
        var manager = SceneManager.Instance!;
        Time.timeScale = 0f;
        manager.LoadScene("Target");
        Assert.True(manager.isChanging);

        int frames = 0;
        while (manager.isChanging && frames++ < 600) Frames();

        Assert.True(IsLoaded("Target"));
        // With the time scale at 0 a wait in scaled time would never end. The lower bound of 60
        // frames comes from the one-second pause after activation.
        Assert.InRange(frames, 60, 200);
        Assert.Equal(1f, _bar!.fillAmount);
    }

    [Fact]
    public void Without_a_bar_the_change_still_reaches_its_target_and_says_so_once()
    {
        // Replaces the constructor's loading scene with an empty one, so SetLoadingProgressBar is
        // never called.
        Scenes.Register(SceneManager.LoadingSceneName, _ => { }, 1);
        SceneManager.Instance!.LoadScene("Target");
        Seconds(3f);

        Assert.True(IsLoaded("Target"));
        Assert.Equal(["No loading progress bar is set; the scene change goes on without one."], log.LinesAt(LogLevel.Warning));
    }

    [Theory]
    [InlineData("Nowhere", "Nowhere")]
    [InlineData("", "")]
    public void An_unknown_scene_is_logged_and_nothing_changes(string target, string named)
    {
        SceneManager.Instance!.LoadScene(target);
        Seconds(1f);

        // Not even the loading scene was entered, so the name is checked before anything is
        // unloaded.
        Assert.Empty(_loaded);
        Assert.NotNull(GameObject.Find("start object"));
        Assert.Equal([$"Scene '{named}' couldn't be loaded because it has not been registered."], log.LinesAt(LogLevel.Error));
    }
}
