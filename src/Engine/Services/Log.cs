namespace Engine;

/// <summary>How serious a log line is.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel level, string message, string stackTrace);

/// <summary>
/// The log: three levels, each line exactly as written (no prefix or timestamp), to standard output.
/// Listeners (overlays, tests) receive every line; any thread may write.
/// </summary>
public static class Log
{
    static readonly object _gate = new();
    static TextWriter? _out = Console.Out;
    static readonly List<LogCapture> _captures = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? messageReceived;

    /// <summary>Where lines are written; null silences the output (listeners still hear them).</summary>
    public static TextWriter? output
    {
        get => _out;
        set { lock (_gate) _out = value; }
    }

    /// <summary>Writes an information line.</summary>
    public static void Info(object? message) => Write(LogLevel.Info, message);
    /// <summary>Writes a warning line.</summary>
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    /// <summary>Writes an error line.</summary>
    public static void Error(object? message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Writes a warning about the machine rather than the code (no sound device, say), without a stack: it would
    /// point at no fault, and taking one with file and line loads the debug-symbol reader (4-5 MB of peak memory).
    /// </summary>
    public static void MachineWarning(object? message) => Write(LogLevel.Warning, message, "");

    /// <summary>Writes an error line naming the exception, with its stack trace for listeners.</summary>
    public static void Exception(Exception e) => Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    /// <summary>Writes a formatted information line.</summary>
    public static void InfoFormat(string format, params object?[] args) => Info(string.Format(format, args));
    /// <summary>Writes a formatted warning line.</summary>
    public static void WarningFormat(string format, params object?[] args) => Warning(string.Format(format, args));
    /// <summary>Writes a formatted error line.</summary>
    public static void ErrorFormat(string format, params object?[] args) => Error(string.Format(format, args));

    /// <summary>Longest stretch of an outside value (a path, a key) that <see cref="Clip"/> keeps.</summary>
    public const int ClipLength = 200;

    /// <summary>
    /// An outside value as a log line may echo it: at most <see cref="ClipLength"/> characters, then "…" and the full
    /// length; control characters and line breaks escaped, so the value can neither break nor forge a line.
    /// </summary>
    public static string Clip(string? value)
    {
        if (value is null) return "";
        int keep = value.Length <= ClipLength ? value.Length : ClipLength;
        if (keep < value.Length && char.IsHighSurrogate(value[keep - 1])) keep--;
        var sb = new System.Text.StringBuilder(keep + 24);
        for (int i = 0; i < keep; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\0': sb.Append("\\0"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (keep < value.Length) sb.Append("… (").Append(value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    static void Write(LogLevel level, object? message, string? stack = null)
    {
        var text = message?.ToString() ?? "Null";
        var entry = new LogEntry(level, text, stack ?? (level == LogLevel.Info ? "" : Environment.StackTrace));
        Action<LogEntry>? listeners;
        lock (_gate)
        {
            if (_out is not null)
            {
                _out.WriteLine(text);
                _out.Flush();
            }
            foreach (var c in _captures) c.Add(entry);
            listeners = messageReceived;
        }
        listeners?.Invoke(entry);
    }

    /// <summary>Starts recording lines (for tests); dispose to stop.</summary>
    public static LogCapture Capture(bool silence = true)
    {
        var c = new LogCapture(silence ? _out : null);
        lock (_gate)
        {
            _captures.Add(c);
            if (silence) _out = null;
        }
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        lock (_gate)
        {
            _captures.Remove(c);
            if (c.restoreOutput is not null) _out = c.restoreOutput;
        }
    }
}

/// <summary>Lines recorded while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = new();
    internal readonly TextWriter? restoreOutput;

    internal LogCapture(TextWriter? restore) => restoreOutput = restore;

    internal void Add(LogEntry e) { lock (_entries) _entries.Add(e); }

    /// <summary>A copy of the entries recorded so far.</summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    /// <summary>A copy of the lines recorded so far, as written.</summary>
    public IReadOnlyList<string> Lines { get { lock (_entries) return _entries.Select(e => e.message).ToArray(); } }
    /// <summary>The lines recorded at one level.</summary>
    public IEnumerable<string> LinesAt(LogLevel level) => Entries.Where(e => e.level == level).Select(e => e.message);
    /// <summary>Whether a line was recorded exactly as given.</summary>
    public bool Contains(string line) => Lines.Contains(line);
    /// <summary>Forgets what was recorded.</summary>
    public void Clear() { lock (_entries) _entries.Clear(); }

    public void Dispose() => Log.EndCapture(this);
}
