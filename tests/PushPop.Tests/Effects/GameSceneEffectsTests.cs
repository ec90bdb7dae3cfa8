/*
 * Runs the effects in the "Game" scene, loaded through the same command line, session and boot
 * calls for each test. One test inspects the four effects and their preloaded pool right after
 * loading. The other autoplays whole matches and compares the pool's size before and after.
 */
using Engine;
using TestKit;
using Vantle.PoolManager;

namespace PushPop.Tests.Effects;

/// <summary>The effects as the real match scene "Game" sets them up, with the shipped levels.</summary>
public sealed class GameSceneEffectsTests : EngineTest
{
    /// <summary>
    /// Points the preferences at the test's data folder before Play loads a scene that may read
    /// them.
    /// </summary>
    public GameSceneEffectsTests() => Prefs.folder = dataDir;

    /// <summary>
    /// Order matters: the random state and the session are set before the scene loads, and the
    /// scenes are registered before one is loaded by name. Without a seed argument the random state
    /// stays as it is.
    /// </summary>
    static void Play(params string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.seed is { } seed) Engine.Random.InitState(seed);
        GameSession.Configure(cl);
        Boot.RegisterScenes();
        Scenes.LoadScene(GameScene.Name);
        Frames(1);
    }

    [Fact]
    public void The_match_scene_sets_every_effect_and_holds_a_preloaded_effect_pool_that_the_manager_finds()
    {
        Play("--level", "1");
        var gc = GameController.Instance!;
        EffectPrefabInfo[] infos = [gc.popEffect, gc.bonusPopEffect, gc.paintEffect, gc.bombEffect];
        Assert.All(infos, i => Assert.True(i.template.IsLive() && i.duration > 0));
        // The pool is keyed by template name, so two effects with one name would share an entry.
        Assert.Equal(4, infos.Select(i => i.template!.name).Distinct().Count());
        Assert.NotNull(gc.paintEffect.template!.GetComponent<PaintEffect>());

        var pool = NaPoolManager.Instance![GameController.effectPoolKey]!;
        Assert.Contains("Regist effect spawnPool.", log.Lines);
        Assert.Equal(GameScene.Name, pool.gameObject.scene.name);
        // Compares order as well as names: pop, coin pop, paint, bomb.
        Assert.Equal(infos.Select(i => i.template!.name), pool.PrefabPools.Keys);
        Assert.All(pool.PrefabPools.Values, p => Assert.True(p.DespawnedPool.Count > 0));
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }

    [Theory]
    [InlineData(7)]   // paint, two bombs
    [InlineData(11)]  // plain, two bombs
    [InlineData(15)]  // bonus: every bubble a coin
    public void A_whole_match_takes_every_effect_from_the_preloaded_pool_and_makes_no_copy(int level)
    {
        Play("--autoplay", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3");
        var pool = NaPoolManager.Instance![GameController.effectPoolKey]!;
        int preloaded = pool.Count;
        int most = 0;
        // Gives up after 7200 frames, two minutes at 60 frames a second. A match that hangs then
        // fails on endedMatches below and does not loop forever.
        for (int i = 0; i < 60 * 120 && GameSession.endedMatches == 0; i++)
        {
            Frames(1);
            most = Math.Max(most, GameController.Instance!.spawnedEffects.Count);
        }
        Assert.Equal(1, GameSession.endedMatches);
        // Guards the next check: a match that spawned no effect would also leave the pool's size
        // unchanged.
        Assert.True(most > 0);
        Assert.Equal(preloaded, pool.Count);
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }
}
