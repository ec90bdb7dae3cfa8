using Engine;
using TestKit;

namespace PushPop.Tests.Autoplay;

/// <summary>The program's --autoplay run, headless: the bot plays the real match scene match after match.</summary>
public sealed class AutoplayTests : EngineTest
{
    public AutoplayTests() => Prefs.folder = dataDir;

    static void Configure(params string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.seed is { } seed) Engine.Random.InitState(seed);
        GameSession.Configure(cl);
        Boot.RegisterScenes();
        Scenes.LoadScene(GameScene.Name);
    }

    static int RunUntilMatches(int matches, int maxFrames)
    {
        int frames = 0;
        while (GameSession.endedMatches < matches && frames < maxFrames)
        {
            Frames(1);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void ThreeMatchesEndAndEachWalksThroughItsTurns()
    {
        Configure("--autoplay", "--matches", "3", "--seed", "1");
        int frames = RunUntilMatches(3, 60 * 60 * 10);

        Assert.Equal(3, GameSession.endedMatches);
        Assert.True(frames < 60 * 60 * 10);
        var lines = log.Lines;
        var starts = lines.Where(l => l.StartsWith("Level ", StringComparison.Ordinal) && l.EndsWith(" init start.", StringComparison.Ordinal)).ToList();
        Assert.True(starts.Count >= 3, string.Join("\n", starts));
        Assert.Contains("ChangeMyTurn", lines);
        Assert.Contains("ChangeNpcTurn", lines);
        Assert.Empty(log.LinesAt(LogLevel.Error));
        // Each ended match is recorded as played, so the levels move on (or repeat after a Retry).
        Assert.True(global::Player.Instance!.curStageLevel >= 3);
    }

    [Fact]
    public void BotTapsOnlyInThePlayersTurnAndSometimesEndsItEarly()
    {
        Configure("--autoplay", "--seed", "4", "--level", "2");
        var states = new List<(GameState state, int pops)>();
        int pops = 0, okClicks = 0;
        GameController? watched = null;
        for (int i = 0; i < 60 * 90 && GameSession.endedMatches < 2; i++)
        {
            Frames(1);
            var gc = GameController.Instance!;
            if (!ReferenceEquals(gc, watched))
            {
                watched = gc;
                gc.onTouchPopBubble.AddListener(() => pops++);
                gc.onChangeGameState.AddListener(s => { states.Add((s, pops)); pops = 0; });
                // The match scene's HUD: an early end goes through its OK button, pressed like a finger would.
                EngineObject.FindObjectOfType<InGameUI>()!.okButton!.onClick.AddListener(() => okClicks++);
            }
        }

        Assert.Contains("Level 2 init start.", log.Lines);
        // Pops counted up to each change of state: a player turn hands over after 1 to 3 of them.
        var playerTurnsEnded = states.Where(s => s.state == GameState.NpcTurn).ToList();
        Assert.NotEmpty(playerTurnsEnded);
        Assert.All(playerTurnsEnded, s => Assert.InRange(s.pops, 1, 3));
        Assert.Contains(playerTurnsEnded, s => s.pops < 3);
        Assert.Equal(playerTurnsEnded.Count(s => s.pops < 3), okClicks);
        Assert.All(states.Where(s => s.state == GameState.MyTurn), s => Assert.Equal(0, s.pops));
    }

    [Fact]
    public void WithoutAutoplayNothingTouchesTheFrame()
    {
        Configure("--seed", "1");
        Frames(600);
        var gc = GameController.Instance!;
        Assert.Equal(GameState.MyTurn, gc.curGameState);
        Assert.Equal(gc.curBubbleFrame!.totalCount, gc.curBubbleFrame.remainCount);
        Assert.Equal(0, GameSession.endedMatches);
    }
}
