using Engine;
using TestKit;

namespace PushPop.Tests.Sound;

/// <summary>"Sound off" means off: the desktop mute holds for the sounds the next levels register.</summary>
public sealed class MuteAcrossLevelsTests : EngineTest
{
    [Fact]
    public void A_player_who_mutes_in_level_1_hears_nothing_of_level_2s_own_pop()
    {
        Prefs.folder = dataDir;
        using var output = new RecordingAudioOutput();
        var cl = CommandLine.Parse(["--autoplay", "--seed", "6", "--level", "1"]);
        Engine.Random.InitState(6);
        GameSession.Configure(cl);
        Boot.RegisterScenes();
        Scenes.LoadScene(GameScene.Name);
        Frames(1);

        Script.Key(KeyCode.M);
        Frames(1);
        Assert.Equal("Sound off  (M)", SoundManager.Instance!.GetComponent<MuteKey>()!.shownText);

        // Match on until level 2 (its frame registers a pop sound of its own) has had a pop.
        var own = Assets.Load<GameLevel>("Level/2")!.popSound!.name;
        for (int i = 0; i < 60 * 60 * 5 && !output.played.Contains(own); i++) Frames(1);

        Assert.Equal(2, GameController.Instance!.curLevel);
        var sounded = output.calls.Where(c => c.StartsWith("play " + own + " ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(sounded);
        Assert.All(sounded, c => Assert.Equal($"play {own} 0", c));
        Assert.All(output.calls.Where(c => c.StartsWith("play ", StringComparison.Ordinal)), c => Assert.EndsWith(" 0", c, StringComparison.Ordinal));
    }
}
