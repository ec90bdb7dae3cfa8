using Engine;
using PushPop.Tests.Match;
using Vantle.PoolManager;

namespace PushPop.Tests.Effects;

/// <summary>The small match scene with the game's effect templates wired into its controller.</summary>
public abstract class EffectsFixture : MatchFixture
{
    protected static NaSpawnPool effectPool => NaPoolManager.Instance![GameController.effectPoolKey]!;

    /// <summary>Starts a match on the level and gives the controller the game's four effects.</summary>
    protected static GameController StartWithEffects(GameLevel level)
    {
        UseLevels(level);
        var gc = StartMatch();
        var fx = EffectTemplates.Get();
        gc.popEffect = new EffectPrefabInfo(fx.pop, EffectTemplates.PopDuration);
        gc.bonusPopEffect = new EffectPrefabInfo(fx.coinPop, EffectTemplates.CoinPopDuration);
        gc.paintEffect = new EffectPrefabInfo(fx.paint, EffectTemplates.PaintDuration);
        gc.bombEffect = new EffectPrefabInfo(fx.bomb, EffectTemplates.BombDuration);
        return gc;
    }

    /// <summary>
    /// A grid frame template whose shape is named by its size: frame meshes are cached per shape name for the whole
    /// process, so grids of different sizes under one name would share whichever mesh was built first.
    /// </summary>
    protected static GameObject Grid(int columns, int rows)
    {
        var grid = GridShape(columns, rows);
        var shape = new FrameShape($"Grid {columns}x{rows}", grid.outline, grid.bubbles, grid.layout, grid.spacing);
        return FrameTemplates.Build(shape.name, shape, null);
    }

    /// <summary>A template that only marks where it was put.</summary>
    protected static GameObject Blank(string name = "Blank") => GameObject.CreateTemplate(name);

    /// <summary>Active copies in the effect pool, spawned and waiting.</summary>
    protected static int Listed => controller.spawnedEffects.Count;
}
