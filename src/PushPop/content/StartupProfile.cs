using System.Runtime;

/// <summary>
/// The runtime's start-up profile: each run records which methods it compiled, and the next run compiles them on a
/// background thread as it starts, so the main thread finds most of its generic code (what ahead-of-time compilation
/// of the game's own assemblies cannot hold) already compiled. The runtime checks a profile against the assemblies
/// it describes and ignores one that does not match or cannot be read; a folder that cannot be made only costs the
/// speed-up. Kept in the user's cache folder: it is no saved data, and losing it loses nothing.
/// </summary>
internal static class StartupProfile
{
    /// <summary>The profile's file name in <see cref="Folder"/>.</summary>
    public const string FileName = "startup.jitprofile";

    /// <summary>$XDG_CACHE_HOME/pushpop, else ~/.cache/pushpop; null when neither names a folder.</summary>
    public static string? Folder()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "pushpop");
    }

    /// <summary>Plays the last run's profile (if any) and records this run's; false when no folder could be had.</summary>
    public static bool Start()
    {
        var folder = Folder();
        if (folder is null) return false;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
        return true;
    }
}
