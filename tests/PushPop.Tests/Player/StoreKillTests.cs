using System.Diagnostics;
using Engine;

namespace PushPop.Tests.Player;

/// <summary>
/// A child process rewrites the store as fast as it can and is killed outright at different moments; whatever the
/// moment, the store it leaves loads without complaint and holds one whole save, never a mix of two.
/// </summary>
public class StoreKillTests : PlayerStoreFixture
{
    const int Keys = 400;

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(29)]
    [InlineData(57)]
    [InlineData(101)]
    public void A_process_killed_while_saving_leaves_a_store_that_loads_whole(int killAfterMs)
    {
        using (var child = StartSaveLoop())
        {
            try
            {
                WaitForFirstSave(child);
                Thread.Sleep(killAfterMs);
            }
            finally
            {
                child.Kill();
                Assert.True(child.WaitForExit(10_000), "the child outlived its kill");
            }
        }

        Prefs.Reload();
        int coins = Prefs.GetInt("HaveCoin", -1);
        Assert.True(coins >= 0, "the store holds no save at all");
        for (int k = 0; k < Keys; k++) Assert.Equal(coins, Prefs.GetInt("k" + k, -1));
        Assert.Equal(coins, LoadedPlayer().haveCoin);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Prefs:", StringComparison.Ordinal));
    }

    Process StartSaveLoop()
    {
        var testAssembly = typeof(StoreKillTests).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false };
        // The test assembly runs as the child's program; its startup hook takes over before its (empty) entry point.
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(testAssembly);
        info.Environment["DOTNET_STARTUP_HOOKS"] = testAssembly;
        info.Environment[StartupHook.SaveLoopVariable] = dataDir;
        info.Environment[StartupHook.KeysVariable] = Keys.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Process.Start(info)!;
    }

    // The store file appears with the child's first completed save.
    void WaitForFirstSave(Process child)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(storePath))
        {
            Assert.False(child.HasExited, "the child stopped before its first save");
            Assert.True(DateTime.UtcNow < deadline, "the child never saved");
            Thread.Sleep(2);
        }
    }
}
