using System.Globalization;
using Engine;
using Engine.UI;
using Vantle.Localization;

/// <summary>
/// The game's string table and text ids, and the language the player plays in: the command line's for a run, else
/// the one chosen last (kept in the game's own preference key), else the system's.
/// </summary>
internal static class GameTexts
{
    public const string TablePath = "Localization/Game";

    /// <summary>The preference key of the chosen language ("kr", "jp" or "en"); apart from the player record's keys.</summary>
    public const string LanguageKey = "GameLanguage";

    // Text ids of the game's table.
    public const int Number = 1000;
    public const int TipGuide = 1001;
    public const int YourTurn = 1002;
    public const int BonusTitle = 1003;
    public const int BonusSubtitle = 1004;
    public const int TapToPop = 1005;
    public const int PopTheLast = 1006;
    public const int Ok = 1007;
    public const int TipTitle = 1008;
    public const int TipBody = 1009;
    public const int GotIt = 1010;
    public const int YouWin = 1011;
    public const int StageClear = 1012;
    public const int WinCaption = 1013;
    public const int Retry = 1014;
    public const int Next = 1015;
    public const int OhNo = 1016;
    public const int LossCaption = 1017;
    public const int SoundOn = 1018;
    public const int SoundOff = 1019;
    public const int LanguageName = 1020;
    public const int Paused = 1021;
    public const int Resume = 1022;
    public const int PauseSoundOn = 1023;
    public const int PauseSoundOff = 1024;
    public const int RestartLevel = 1025;
    public const int Quit = 1026;
    public const int BonusCaption = 1027;
    public const int ComputerTurn = 1028;
    public const int ComputerPops = 1029;
    public const int LevelChip = 1030;
    public const int LeftChip = 1031;
    public const int FreePopTitle = 1032;
    public const int FreePopCount = 1033;
    public const int FreePopBack = 1034;
    public const int FreePopButton = 1035;

    /// <summary>The languages in the order the language key steps through them.</summary>
    public static readonly string[] Cycle = ["kr", "jp", "en"];

    static bool _applied;

    static GameTexts() => Runtime.AddResetHook(() =>
    {
        _applied = false;
        commandLineLanguage = null;
    });

    /// <summary>The language asked for on the command line (--lang), for this run only.</summary>
    public static string? commandLineLanguage { get; set; }

    /// <summary>Whether a code names one of the game's languages.</summary>
    public static bool IsLanguage(string? code) => code is "kr" or "jp" or "en";

    /// <summary>The manager in the run's language with the game's table loaded; null while the application quits.</summary>
    public static LocalizationManager? Load()
    {
        var manager = LocalizationManager.Instance;
        if (manager is null) return null;
        if (!_applied)
        {
            _applied = true;
            var saved = Prefs.GetString(LanguageKey, "");
            var code = IsLanguage(commandLineLanguage) ? commandLineLanguage : IsLanguage(saved) ? saved : null;
            if (code is not null && code != manager.Language) manager.Language = code;
        }
        // The language key lives beside the manager, so it works in every scene.
        if (manager.GetComponent<LanguageKey>() is null)
        {
            var key = manager.gameObject.AddComponent<LanguageKey>();
            key.notice = manager.GetComponent<TimedNotice>() ?? manager.gameObject.AddComponent<TimedNotice>();
        }
        manager.LoadStringAsset(TablePath);
        return manager;
    }

    /// <summary>Switches to the next language (kr, jp, en, kr, …), refreshes every text and remembers the choice.</summary>
    public static string NextLanguage()
    {
        var manager = Load();
        if (manager is null) return "";
        int i = Array.IndexOf(Cycle, LocalizationManager.CodeOf(manager.CurrentLanguageType));
        var code = Cycle[(i + 1) % Cycle.Length];
        manager.Language = code;
        Prefs.SetString(LanguageKey, code);
        Prefs.Save();
        return code;
    }

    /// <summary>A count as the screens show it ("1,234"); small ones are made once, since counts change with every pop.</summary>
    public static string Count(int value)
    {
        if ((uint)value >= (uint)_numbers.Length) return value.ToString("N0", CultureInfo.InvariantCulture);
        return _numbers[value] ??= value.ToString("N0", CultureInfo.InvariantCulture);
    }

    static readonly string?[] _numbers = new string?[4096];

    /// <summary>Shows a value on a text: through its localized format when it has one, else as the text itself.</summary>
    public static void Show(Text text, string value)
    {
        var loc = text.GetComponent<LocalizationTextBase>();
        if (loc is null || loc._stringParamLength <= 0)
        {
            text.text = value;
            return;
        }
        if (loc._stringParam is not { Length: 1 }) loc._stringParam = new string[1];
        loc._stringParam[0] = value;
        loc.RefreshText();
    }
}
