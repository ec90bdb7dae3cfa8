using Engine;
using TestKit;

namespace PushPop.Tests.Looks;

/// <summary>Generated pictures asked for from several threads at once.</summary>
public sealed class PictureRegistrationTests : EngineTest
{
    // The asset store runs a lazy asset's maker inside its lock, and a patterned frame's maker asks for its picture
    // there; a look-ahead registering pictures on the pool at that moment had held the pictures' lock while it waited
    // for the store's, so each thread waited for the other. If that comes back, the loading thread below never ends.
    [Fact]
    public void A_maker_inside_the_stores_lock_gets_its_picture_while_another_thread_registers_pictures()
    {
        GameLooks.Register();
        var key = GeneratedArt.BackgroundKey(1);
        Thread? registering = null;
        Texture2D? picture = null;
        Assets.RegisterLazy("Test/InsideTheStoresLock", () =>
        {
            registering = new Thread(GameLooks.Register) { IsBackground = true };
            registering.Start();
            // On until the other thread waits for the store's lock, which this one holds.
            while (registering.IsAlive && (registering.ThreadState & ThreadState.WaitSleepJoin) == 0) Thread.Yield();
            picture = GameLooks.Texture(key);
            return new TextAsset("made");
        });

        var loading = new Thread(() => Assets.Load<TextAsset>("Test/InsideTheStoresLock")) { IsBackground = true };
        loading.Start();

        Assert.True(loading.Join(TimeSpan.FromSeconds(30)), "the load and the registration waited for each other");
        Assert.True(registering!.Join(TimeSpan.FromSeconds(30)), "the registration never ended");
        Assert.NotNull(picture);
        Assert.Same(picture, GameLooks.Texture(key));
    }
}
