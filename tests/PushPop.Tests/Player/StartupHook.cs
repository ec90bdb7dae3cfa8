using System.Globalization;
using Engine;

/// <summary>
/// Lets the test assembly run as a child process that does one thing: save the preference store in a tight loop
/// until it is killed. Active only when the test that starts the child sets its variable.
/// </summary>
internal static class StartupHook
{
    public const string SaveLoopVariable = "PUSHPOP_TEST_SAVE_LOOP_DIR";
    public const string KeysVariable = "PUSHPOP_TEST_SAVE_LOOP_KEYS";

    public static void Initialize()
    {
        var dir = Environment.GetEnvironmentVariable(SaveLoopVariable);
        if (string.IsNullOrEmpty(dir)) return;
        int keys = int.Parse(Environment.GetEnvironmentVariable(KeysVariable) ?? "100", CultureInfo.InvariantCulture);

        Application.persistentDataPath = dir;
        Prefs.folder = dir;
        for (int i = 0; ; i++)
        {
            for (int k = 0; k < keys; k++) Prefs.SetInt("k" + k.ToString(CultureInfo.InvariantCulture), i);
            Prefs.SetInt("HaveCoin", i);
            Prefs.Save();
        }
    }
}
