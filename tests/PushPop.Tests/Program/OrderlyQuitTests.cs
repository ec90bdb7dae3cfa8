/*
 * Runs PushPop.dll headless in a child process and judges it from outside, by its exit code, its
 * output and the files it leaves. A test calls Start, then Collect to gather the output, then
 * waits for a log line or for the exit before it asserts. Each wait for an exit whose output is
 * checked has two steps: a timed one that fails a hung run, and a plain one that lets the
 * redirected output finish. The test class is created anew for each case, so folders and processes
 * are not shared, and Dispose clears both away.
 */
using System.Diagnostics;
using System.Text.Json;

namespace PushPop.Tests.ProgramRuns;

/// <summary>
/// The real program, run headless in a child process: Ctrl+C and SIGTERM end it through the quit calls
/// (the player record is saved), and the limits of the command line end it with exit code 0.
/// </summary>
public sealed class OrderlyQuitTests : IDisposable
{
    readonly string _dataDir = Directory.CreateTempSubdirectory("pushpop-quit-").FullName;

    /// <summary>
    /// Goes through the kill command because Process.Kill can only end a process outright, not send
    /// TERM, INT or HUP. A non-zero exit code means the signal was not delivered.
    /// </summary>
    static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    readonly List<Process> _started = new();
    /// <summary>
    /// Null makes the data folder serve as the cache folder too. Start reads this field, so a test
    /// that wants its own cache folder sets it beforehand.
    /// </summary>
    string? _cacheDir;

    /// <summary>
    /// The case's own arguments come after the fixed ones, so a case can give --data-dir a second
    /// time; the one with an empty folder relies on the later value winning.
    /// </summary>
    Process Start(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "PushPop.dll");
        // The dotnet command line sets this variable to the host it runs on; without it, "dotnet"
        // is looked up on the path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.Environment["XDG_CACHE_HOME"] = _cacheDir ?? _dataDir;
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--headless");
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(_dataDir);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        _started.Add(p);
        return p;
    }

    /// <summary>
    /// The output handlers run on other threads while the test reads, so each access locks the
    /// list.
    /// </summary>
    sealed class Lines
    {
        readonly List<string> _lines = new();
        /// <summary>
        /// A null line marks the end of a stream and is dropped.
        /// </summary>
        public void Add(string? l) { if (l is not null) lock (_lines) _lines.Add(l); }
        public bool Has(string l) { lock (_lines) return _lines.Contains(l); }
        public string? First(string prefix) { lock (_lines) return _lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)); }
        public string All() { lock (_lines) return string.Join("\n", _lines); }
    }

    /// <summary>
    /// Reads both streams as they come, because a redirected pipe that nobody empties fills up and
    /// blocks the child. Call it once per process, right after Start. Lines from the two streams
    /// may interleave in a different order than they were written.
    /// </summary>
    static Lines Collect(Process p)
    {
        var lines = new Lines();
        p.OutputDataReceived += (_, e) => lines.Add(e.Data);
        p.ErrorDataReceived += (_, e) => lines.Add(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return lines;
    }

    /// <summary>
    /// Looks every 20 ms for a line that matches in full, not in part. It gives up as soon as the
    /// process has ended, so a crash does not cost the whole five minutes.
    /// </summary>
    static void WaitFor(Lines lines, string line, Process p)
    {
        var sw = Stopwatch.StartNew();
        while (!lines.Has(line))
        {
            Assert.False(p.HasExited, "the program ended before logging " + line + ":\n" + lines.All());
            Assert.True(sw.Elapsed < TimeSpan.FromMinutes(5), "no '" + line + "' within five minutes:\n" + lines.All());
            Thread.Sleep(20);
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_signal_ends_the_run_through_the_quit_calls_and_saves_the_player(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var p = Start("--level", "2");
        var lines = Collect(p);
        // Waiting for this line makes the signal land in a running game and not during start-up.
        WaitFor(lines, "ChangeMyTurn", p);

        Signal(p.Id, signal);
        Assert.True(p.WaitForExit(90_000), "the program did not end after the signal:\n" + lines.All());
        // The timed wait returns once the process is gone, while this one also waits for the last
        // output lines, which the checks below search.
        p.WaitForExit();

        Assert.Equal(0, p.ExitCode);
        Assert.True(lines.Has("SavePlayerData"), "the player record was not saved on the way out:\n" + lines.All());
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dataDir, "prefs.json")));
        Assert.Contains("CurPlayLevel", store.RootElement.GetRawText());
    }

    [Theory]
    [InlineData("--frames 30")]
    [InlineData("--autoplay --matches 1 --seed 3")]
    public void Run_limits_end_the_program_with_exit_code_zero(string args)
    {
        var p = Start(args.Split(' '));
        var lines = Collect(p);
        // Generous: a loaded machine runs a debug build slowly, and only a run that never ends is a fault.
        Assert.True(p.WaitForExit(600_000), "the run did not end by its limit:\n" + lines.All());
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("blocked")]
    public void The_start_up_profile_is_recorded_for_the_next_run_and_a_broken_one_stops_nothing(string before)
    {
        _cacheDir = Path.Combine(_dataDir, "cache");
        var profile = Path.Combine(_cacheDir, "pushpop", "startup.jitprofile");
        var garbage = new byte[4096];
        // The fixed seed gives the same garbage on every run.
        new System.Random(7).NextBytes(garbage);
        switch (before)
        {
            case "garbage": Directory.CreateDirectory(Path.GetDirectoryName(profile)!); File.WriteAllBytes(profile, garbage); break;
            case "empty": Directory.CreateDirectory(Path.GetDirectoryName(profile)!); File.WriteAllBytes(profile, []); break;
            // The cache folder cannot be made: a file stands where it would go.
            case "blocked": Directory.CreateDirectory(_cacheDir); File.WriteAllText(Path.Combine(_cacheDir, "pushpop"), "not a folder"); break;
        }
        var p = Start("--frames", "5");
        var lines = Collect(p);
        Assert.True(p.WaitForExit(600_000), "the run did not end:\n" + lines.All());
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        if (before == "blocked")
        {
            // A file still stands at this path, so the run neither replaced it nor failed because
            // of it.
            Assert.False(Directory.Exists(Path.Combine(_cacheDir, "pushpop")));
            return;
        }
        // The size check catches an empty file left as it was. The 4096 garbage bytes would pass
        // it, so the comparison after it shows that they were replaced.
        var written = File.ReadAllBytes(profile);
        Assert.True(written.Length > 1024, $"the profile holds {written.Length} bytes");
        Assert.NotEqual(garbage, written);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--window", "12")]
    [InlineData("--bogus", "")]
    public void A_bad_command_line_is_refused_with_a_usage_line(string option, string value)
    {
        var p = Start(value.Length > 0 ? [option, value] : [option]);
        var lines = Collect(p);
        Assert.True(p.WaitForExit(60_000));
        p.WaitForExit();
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("usage: PushPop", lines.All());
    }

    // Each case: extra arguments, the exit code, and what standard error must say.
    public static TheoryData<string[], int, string> Untruths => new()
    {
        { ["--frames", "3", "--screenshot", "/proc/no/such/dir/shot.png"], 2, "--screenshot cannot write '/proc/no/such/dir/shot.png': " },
        { ["--frames", "3", "--screenshot", "."], 2, "--screenshot cannot write '.': it is a folder" },
        // Headless draws nothing: the run ends in order and says so instead of claiming a picture.
        { ["--frames", "3", "--screenshot", "shot-headless.png"], 1, "No screenshot was written: no frame was drawn" },
        { ["--autoplay", "--matches", "1", "--seed", "2", "--data-dir", ""], 1, "Progress was not saved: no data folder was given." },
        { ["--level", "999"], 2, "--level needs a whole number from 1 to 20, not '999'" },
    };

    [Theory]
    [MemberData(nameof(Untruths))]
    public void The_exit_code_and_the_message_tell_what_went_wrong(string[] args, int exit, string said)
    {
        var p = Start(args);
        var lines = Collect(p);
        Assert.True(p.WaitForExit(600_000), "the run did not end:\n" + lines.All());
        p.WaitForExit();
        Assert.True(exit == p.ExitCode, $"exit {p.ExitCode}, not {exit}:\n" + lines.All());
        Assert.Contains(said, lines.All(), StringComparison.Ordinal);
        // Exit code 2 is a refused command line. Exit code 1 is a run that went to its end but
        // could not deliver something, so the player record must still have been saved on the way
        // out.
        if (exit == 1) Assert.True(lines.Has("SavePlayerData"), "the run did not end through the quit calls:\n" + lines.All());
    }

    [Fact]
    public void A_run_killed_outright_keeps_every_match_it_finished()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A thousand matches keep the limit far away, so that the kill is what ends the run.
        var p = Start("--autoplay", "--seed", "3", "--matches", "1000");
        var lines = Collect(p);
        // The end of a match is logged as its state changes, just before it is recorded: at this line matches 1 and 2 are.
        var sw = Stopwatch.StartNew();
        while (lines.First("Match 3 ended: ") is null)
        {
            Assert.False(p.HasExited, "the program ended early:\n" + lines.All());
            Assert.True(sw.Elapsed < TimeSpan.FromMinutes(5), "no third match within five minutes:\n" + lines.All());
            Thread.Sleep(20);
        }
        // KILL cannot be caught, so no quit code runs and the store holds only what was written
        // during play.
        Signal(p.Id, "KILL");
        Assert.True(p.WaitForExit(30_000));

        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dataDir, "prefs.json")));
        var ints = store.RootElement.GetProperty("ints");
        // Two matches are recorded for certain. The third is either in or not, depending on when
        // the kill lands, so both 2 and 3 are right.
        Assert.InRange(ints.GetProperty("CurStageLevel").GetInt32(), 2, 3);
        Assert.InRange(ints.GetProperty("LastClearLevel").GetInt32(), 2, 3);
    }

    public void Dispose()
    {
        // A run that failed its test must not outlive it.
        foreach (var p in _started)
        {
            // The process can end between the check and the kill, which then throws; there is
            // nothing left to do in that case.
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
