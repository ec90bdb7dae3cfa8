/// <summary>What this run of the program was asked to do, and what it has done so far.</summary>
internal static class GameSession
{
    // A run's choices are statics; an engine reset (tests) starts a fresh run.
    static GameSession() => Engine.Runtime.AddResetHook(() =>
    {
        autoplay = false;
        firstLevel = null;
        matchLimit = 0;
        endedMatches = 0;
        noLevelLoaded = false;
        _unsavedShown = false;
    });

    static bool _unsavedShown;

    /// <summary>Seconds the notice that progress will not be saved stays on screen.</summary>
    public const float UnsavedNoticeSeconds = 8f;

    public static bool autoplay { get; private set; }
    public static int? firstLevel { get; set; }
    public static int matchLimit { get; private set; }

    /// <summary>Matches that reached their end (either side won) in this run.</summary>
    public static int endedMatches { get; private set; }

    public static void Configure(CommandLine cl)
    {
        autoplay = cl.autoplay;
        firstLevel = cl.level;
        matchLimit = cl.matches;
        endedMatches = 0;
        noLevelLoaded = false;
        GameTexts.commandLineLanguage = cl.language;
        if (cl.seed is { } seed)
        {
            // A seeded run repeats itself: the shared generator, the colour bags and the coin and bomb draw follow it.
            Engine.Random.InitState(seed);
            WeightRandom.InitState(seed);
            BubbleFrame.coinSeed = () => Engine.Random.Range(0, 1000);
        }
    }

    /// <summary>Set when a match scene found no level of the cycle that loads: no match can end in this run.</summary>
    public static bool noLevelLoaded { get; private set; }

    public static void MatchEnded() => endedMatches++;

    public static void NoLevelLoaded() => noLevelLoaded = true;

    /// <summary>
    /// Wires a freshly built match scene to the run: the first match plays the level asked for on the command line,
    /// every end of a match is counted, and the bot joins when autoplay is on.
    /// </summary>
    public static void OnMatchSceneBuilt(GameController controller)
    {
        // The controller's creation step has loaded the store, so an unusable data folder is known by now.
        if (!_unsavedShown && Engine.Prefs.unsavedReason is { } why)
        {
            _unsavedShown = true;
            ScreenNotice.Instance?.Show("Progress will not be saved:\n" + why, UnsavedNoticeSeconds);
        }
        if (firstLevel is { } level)
        {
            firstLevel = null;
            // In memory only: the match stores the level once it has loaded, so a bad one never becomes progress.
            if (Player.Instance is { } player)
            {
                player.curPlayLevel = level;
                // The build looked ahead at the record's level; this one's first frame would make its pictures itself.
                controller.PrepareLevelToLoad();
            }
        }
        controller.onChangeGameState.AddListener(state =>
        {
            if (state is not (GameState.GameOver or GameState.Result)) return;
            MatchEnded();
            var winner = state == GameState.Result ? "the player" : "the NPC";
            Engine.Log.Info($"Match {endedMatches} ended: {winner} popped the last bubble of level {controller.curLevel}.");
        });
        if (autoplay) controller.gameObject.AddComponent<AutoPlayer>().controller = controller;
    }
}
