internal static partial class GameScene
{
    static partial void BuildSound(GameSceneContext ctx)
    {
        GameSounds.EnsureManager();
        var hand = NpcHand.Create();
        // BuildMatch creates the controller before this step, so it can take the hand.
        ctx.controller.hand = hand;
    }
}
