using Engine;
using TestKit;

namespace PushPop.Tests.Player;

/// <summary>A fresh engine whose persistent-data folder (and so the preference store) is a temp folder of its own.</summary>
public abstract class PlayerStoreFixture : EngineTest
{
    protected PlayerStoreFixture() => PointAtDataDir();

    protected string storePath => Path.Combine(dataDir, Prefs.fileName);

    protected void PointAtDataDir()
    {
        Application.persistentDataPath = dataDir;
        Prefs.folder = dataDir;
    }

    /// <summary>The singleton, loaded from the store as the match controller does it.</summary>
    protected static global::Player LoadedPlayer()
    {
        var player = global::Player.Instance!;
        player.LoadPlayerData();
        return player;
    }

    /// <summary>Ends this run and starts a new one on the same folder: nothing survives but the files.</summary>
    protected void Restart()
    {
        Runtime.Reset();
        PointAtDataDir();
    }
}
