using Engine;
using TestKit;

namespace PushPop.Tests.Player;

/// <summary>A data folder the store cannot use never stops play: matches go on from memory and the player is told once.</summary>
public sealed class UnusableDataFolderTests : EngineTest
{
    [Theory]
    [InlineData("a file")]
    [InlineData("")]
    public void Matches_play_on_and_the_screen_says_once_that_progress_will_not_be_saved(string folder)
    {
        string dir = folder;
        if (folder == "a file")
        {
            dir = Path.Combine(dataDir, "taken");
            File.WriteAllText(dir, "not a folder");
        }
        Application.persistentDataPath = dir;
        Prefs.folder = null;
        var cl = CommandLine.Parse(["--autoplay", "--seed", "5"]);
        Engine.Random.InitState(5);
        GameSession.Configure(cl);
        Boot.RegisterScenes();
        Scenes.LoadScene(GameScene.Name);

        Frames(1);
        var notice = ScreenNotice.Instance!;
        var shown = Assert.Single(notice.messages);
        Assert.StartsWith("Progress will not be saved:\n", shown, StringComparison.Ordinal);
        Assert.Contains(Prefs.unsavedReason!, shown, StringComparison.Ordinal);
        Assert.Single(log.LinesAt(LogLevel.Error), l => l.StartsWith("Prefs: ", StringComparison.Ordinal));
        // The notice takes no touches: the bubbles under it still pop.
        Assert.Null(Engine.UI.EventSystem.RaycastTop(new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f)));

        Seconds(GameSession.UnsavedNoticeSeconds + 1f);
        Assert.Empty(notice.messages);

        for (int i = 0; i < 60 * 60 * 5 && GameSession.endedMatches < 2; i++) Frames(1);
        Assert.Equal(2, GameSession.endedMatches);
        // The next match scene does not say it again, and the record lives on in memory.
        Assert.Empty(notice.messages);
        Assert.True(global::Player.Instance!.curStageLevel >= 1);
        Assert.NotNull(Prefs.unsavedReason);
    }
}
