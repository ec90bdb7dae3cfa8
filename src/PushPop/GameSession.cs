/// <summary>What this run of the program was asked to do, and what it has done so far.</summary>
internal static class GameSession
{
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
    }

    public static void MatchEnded() => endedMatches++;
}
