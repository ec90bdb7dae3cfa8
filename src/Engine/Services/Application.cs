using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Languages the game has texts for; Unknown for any other.</summary>
public enum SystemLanguage { Korean, Japanese, English, Chinese, French, German, Spanish, Unknown }
/// <summary>How the network can be reached, if at all.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
/// <summary>The operating system the game runs on.</summary>
public enum RuntimePlatform { LinuxPlayer, Android, IPhonePlayer, WindowsPlayer, OSXPlayer }

/// <summary>Application-wide facts and the quit request.</summary>
public static class Application
{
    static string? _persistent;
    static string? _data;
    static NetworkReachability? _reachOverride;
    static SystemLanguage? _langOverride;
    static readonly List<PosixSignalRegistration> _signals = new();
    // The program's folder never changes in a run; trimmed once.
    static string? _baseData;

    /// <summary>The folder holding the program and its assets/ folder.</summary>
    public static string dataPath
    {
        get => _data ?? (_baseData ??= AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        set => _data = value;
    }

    /// <summary>
    /// Where the preference store and saved data live: --data-dir, else the user's XDG data folder. Reading it makes
    /// nothing: the store makes the folder when it loads. A path that cannot name a folder ("") is kept as given, and
    /// the store reports it.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            if (_persistent is null)
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                var basePath = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
                _persistent = Path.Combine(basePath, "pushpop");
            }
            return _persistent;
        }
        set
        {
            try
            {
                _persistent = string.IsNullOrWhiteSpace(value) ? "" : Path.GetFullPath(value);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                _persistent = value;
            }
        }
    }

    /// <summary>The desktop system this process runs on.</summary>
    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>Always true: there is no editor mode.</summary>
    public static bool isPlaying => true;
    /// <summary>Always false: the engine runs on desktops.</summary>
    public static bool isMobilePlatform => false;
    /// <summary>The game's version.</summary>
    public static string version => "1.0.0";
    /// <summary>The game's name.</summary>
    public static string productName => "PushPop";

    /// <summary>True once a quit was asked for; the frame loop ends after the current frame.</summary>
    public static bool quitRequested { get; private set; }

    /// <summary>Raised once when the frame loop ends, before the quit calls.</summary>
    public static event Action? quitting;

    /// <summary>Asks for an orderly quit at the end of the current frame.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>Calls every quitting handler; one that throws is logged and the others still run.</summary>
    internal static void RaiseQuitting()
    {
        if (quitting is not { } handlers) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in Application.quitting: {e.Message}{Lifecycle.StackLine(e)}"); }
        }
    }

    /// <summary>
    /// The language of the user's locale, unless set: the first of LC_ALL, LC_MESSAGES and LANG that is set decides
    /// (the C and POSIX locales are English), else the UI culture.
    /// </summary>
    public static SystemLanguage systemLanguage
    {
        get
        {
            if (_langOverride is { } l) return l;
            return FromLocale(Environment.GetEnvironmentVariable) ?? FromCode(System.Globalization.CultureInfo.CurrentUICulture.Name);
        }
        set => _langOverride = value;
    }

    /// <summary>The language the locale variables name (LC_ALL, then LC_MESSAGES, then LANG), or null when none is set.</summary>
    public static SystemLanguage? FromLocale(Func<string, string?> variable)
    {
        var s = MessagesLocale(variable);
        if (s is null) return null;
        if (s == "C" || s == "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) return SystemLanguage.English;
        return FromCode(s);
    }

    /// <summary>The locale that governs messages: the first of LC_ALL, LC_MESSAGES and LANG that is set, or null.</summary>
    public static string? MessagesLocale(Func<string, string?> variable)
    {
        foreach (var v in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var s = variable(v);
            if (!string.IsNullOrEmpty(s)) return s;
        }
        return null;
    }

    static SystemLanguage FromCode(string code)
    {
        var c = code.ToLowerInvariant();
        return c.Length < 2 ? SystemLanguage.English : c[..2] switch
        {
            "ko" => SystemLanguage.Korean,
            "ja" => SystemLanguage.Japanese,
            "en" => SystemLanguage.English,
            "zh" => SystemLanguage.Chinese,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>
    /// Whether the machine has a network route, unless set: on Linux, a default route through a non-loopback interface
    /// that is up and has an address (see <see cref="NetworkReading"/>); elsewhere, any non-loopback interface that is up.
    /// Nothing is sent.
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (_reachOverride is { } r) return r;
            if (NetworkReading.Read("/", NetworkReading.SystemAddresses()) is { } reading) return reading.Reachability();
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                    if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
        set => _reachOverride = value;
    }

    /// <summary>Turns SIGINT, SIGTERM and SIGHUP (the terminal closed) into an orderly quit request.</summary>
    public static void InstallSignalHandlers()
    {
        if (_signals.Count > 0) return;
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    ctx.Cancel = true;
                    quitRequested = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    internal static void ResetState()
    {
        quitRequested = false;
        quitting = null;
        _reachOverride = null;
        _langOverride = null;
    }
}
