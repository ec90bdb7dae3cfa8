/*
 * Turns the program's arguments into a CommandLine object that Main and GameSession.Configure
 * read. Parse walks the list once, and its local helpers move the loop's own index forward to take
 * an option's value. Each refusal is a FormatException, which Main prints above Usage before it
 * exits with 2. WhyUnwritable stands apart from parsing: Main calls it on the screenshot path
 * before the run starts.
 */
using System.Globalization;

/// <summary>The program's command line.</summary>
internal sealed class CommandLine
{
    public bool headless;
    /// <summary>
    /// Stays 0 when the option is absent; Parse accepts only 1 or more, so 0 can mean "not given".
    /// The same holds for matches.
    /// </summary>
    public int frames;
    public int matches;
    public bool autoplay;
    public string? screenshot;
    public string? dataDir;
    /// <summary>
    /// Null means "not given", which 0 could not express here because 0 is itself a valid seed; fps
    /// needs the same distinction.
    /// </summary>
    public int? seed;
    public int? level;
    public string? scene;
    public int? windowWidth, windowHeight;
    public bool stats;
    public int? fps;
    public Engine.Raylib.Antialiasing antialiasing;
    public Engine.Raylib.Redraw redraw;
    public string? language;

    public const string Usage =
        "usage: PushPop [--headless] [--frames N] [--matches N] [--autoplay] [--screenshot PATH] [--data-dir DIR] [--seed N] [--level N] [--scene NAME] [--window WxH] [--stats] [--fps N] [--msaa auto|on|off] [--redraw auto|changed|all] [--lang kr|jp|en]";

    /// <summary>The value an option's word stands for; the error names the words it takes ("a, b or c").</summary>
    static T Choice<T>(string option, string value, params (string word, T value)[] choices)
    {
        // The comparison is exact, so "On" is refused where "on" is accepted.
        foreach (var (word, v) in choices)
            if (word == value) return v;
        // For auto, on and off the error reads "--msaa needs auto, on or off, not 'x'".
        var words = choices.Select(c => c.word).ToArray();
        throw new FormatException($"{option} needs {string.Join(", ", words[..^1])} or {words[^1]}, not '{value}'");
    }

    /// <summary>Longest window side accepted; a window larger than the monitor is then made to fit it.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Why a file could not be written at the path, found by making its folder and opening it for writing (a file
    /// made only for the test is removed again); null when it can be.
    /// </summary>
    public static string? WhyUnwritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            // A folder made here stays, even when the test file is removed or the opening below
            // fails.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Must be read before the opening, which creates a missing file; asked afterwards, it
            // could not tell a test file from the user's own.
            bool existed = File.Exists(full);
            // OpenOrCreate leaves the content of an existing file alone, where Create would empty
            // it. The handle is closed before the delete below.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Parses the arguments; a FormatException names the bad one.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        // An option given twice keeps its last value, since each case simply assigns again.
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException(a + " needs a value");
                // With "--frames 10 --stats", i goes from 0 to 1 here and the loop resumes at 2.
                // The value is not inspected, so "--seed -5" works.
                return args[++i];
            }
            int Count(int min)
            {
                var v = Value();
                // TryParse also fails on a number too large for an int, so overflow gets the same
                // message as text.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new FormatException($"{a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            int InRange(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new FormatException($"{a} needs a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--frames": o.frames = Count(1); break;
                case "--matches": o.matches = Count(1); break;
                case "--autoplay": o.autoplay = true; break;
                case "--screenshot": o.screenshot = Value(); break;
                case "--data-dir": o.dataDir = Value(); break;
                case "--seed":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) throw new FormatException($"--seed needs a whole number, not '{v}'");
                        o.seed = s;
                        break;
                    }
                case "--level": o.level = InRange(1, GameScene.MaxUseLevel); break;
                // Not checked here: Main compares the name with the registered scenes once Boot
                // has registered them.
                case "--scene": o.scene = Value(); break;
                case "--window":
                    {
                        var v = Value();
                        var parts = v.Split('x', 'X');
                        // The length test comes first, so "1280" is refused before parts[1] is
                        // read. Both limits are inclusive.
                        if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > MaxWindowSide || h > MaxWindowSide)
                            throw new FormatException($"--window needs WIDTHxHEIGHT from 64x64 to {MaxWindowSide}x{MaxWindowSide}, not '{v}'");
                        // Set together, so either both sides are null or both hold a value.
                        o.windowWidth = w; o.windowHeight = h;
                        break;
                    }
                case "--stats": o.stats = true; break;
                case "--fps":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0)
                            throw new FormatException($"--fps needs a whole number of at least 0 (0 is uncapped), not '{v}'");
                        o.fps = f;
                        break;
                    }
                case "--msaa":
                    o.antialiasing = Choice(a, Value(), ("auto", Engine.Raylib.Antialiasing.Auto), ("on", Engine.Raylib.Antialiasing.On), ("off", Engine.Raylib.Antialiasing.Off));
                    break;
                case "--redraw":
                    o.redraw = Choice(a, Value(), ("auto", Engine.Raylib.Redraw.Auto), ("changed", Engine.Raylib.Redraw.Changed), ("all", Engine.Raylib.Redraw.All));
                    break;
                case "--lang":
                    {
                        var v = Value();
                        // GameTexts decides which words pass; the message and Usage repeat them by
                        // hand and must be kept in step.
                        if (!GameTexts.IsLanguage(v)) throw new FormatException($"--lang needs kr, jp or en, not '{v}'");
                        o.language = v;
                        break;
                    }
                // The empty message marks a request for help: Main then prints only Usage and
                // exits with 0. Later arguments are not looked at, but an earlier bad one is
                // reported instead.
                case "--help": case "-h": throw new FormatException("");
                default: throw new FormatException("unknown option " + a);
            }
        }
        return o;
    }
}
