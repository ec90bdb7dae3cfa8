using Engine;
using Vantle.PoolManager;

internal static partial class GameScene
{
    // Copies made with the scene, enough for a bomb chain's overlapping pops or a bonus frame popped in a hurry, so
    // play itself never instantiates.
    const int PopPreload = 12;
    const int CoinPopPreload = 8;
    const int PaintPreload = 8;
    const int BombPreload = 3;

    static partial void BuildEffects(GameSceneContext ctx)
    {
        var fx = EffectTemplates.Get();
        var controller = ctx.controller;
        controller.popEffect = new EffectPrefabInfo(fx.pop, EffectTemplates.PopDuration);
        controller.bonusPopEffect = new EffectPrefabInfo(fx.coinPop, EffectTemplates.CoinPopDuration);
        controller.paintEffect = new EffectPrefabInfo(fx.paint, EffectTemplates.PaintDuration);
        controller.bombEffect = new EffectPrefabInfo(fx.bomb, EffectTemplates.BombDuration);

        // The scene's own "effect" pool, found by the pool manager on first use; it goes with the scene.
        var go = new GameObject(GameController.effectPoolKey + " Pool");
        go.SetActive(false);
        var pool = go.AddComponent<NaSpawnPool>();
        pool.poolName = GameController.effectPoolKey;
        pool._preloadPrefabPools =
        [
            new NaPrefabPool(fx.pop) { preloadAmount = PopPreload },
            new NaPrefabPool(fx.coinPop) { preloadAmount = CoinPopPreload },
            new NaPrefabPool(fx.paint) { preloadAmount = PaintPreload },
            new NaPrefabPool(fx.bomb) { preloadAmount = BombPreload },
        ];
        go.SetActive(true);
    }
}
