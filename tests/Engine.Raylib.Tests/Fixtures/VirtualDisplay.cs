using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests.Fixtures;

/// <summary>
/// An Xvfb server of this test process's own. Xvfb picks the display number itself: it claims the first free number
/// by creating its lock file exclusively and reports it on -displayfd once it accepts connections, so test runs that
/// start at the same moment (several engineers on one machine) never end up on one display.
/// </summary>
public sealed class PrivateXvfb : IDisposable
{
    [DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    /// <summary>The screen every private server has.</summary>
    public const string Screen = "1600x1440x24";

    Process? _watcher;

    /// <summary>The display name, ":N".</summary>
    public string display { get; }

    /// <summary>The display number N.</summary>
    public int number { get; }

    PrivateXvfb(Process watcher, int number)
    {
        _watcher = watcher;
        this.number = number;
        display = ":" + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts a server; a start that fails (a number taken between Xvfb's check and its claim) is tried again.</summary>
    public static PrivateXvfb Start()
    {
        var errors = new List<string>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var started = TryStart(out var error);
            if (started is not null) return started;
            errors.Add(error);
        }
        throw new InvalidOperationException("Xvfb did not start: " + string.Join(" | ", errors));
    }

    static PrivateXvfb? TryStart(out string error)
    {
        // A watcher shell stops the server when this process ends, even if it crashes; Xvfb writes its number to the
        // shell's standard output, which is ours to read.
        const string script = "Xvfb -displayfd 1 -screen 0 \"$1\" -nolisten tcp & x=$!; "
            + "trap 'kill $x 2>/dev/null; wait $x; exit 0' TERM INT; "
            + "while kill -0 \"$2\" 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 0.5; done; kill $x 2>/dev/null; wait $x";
        Process p;
        try
        {
            p = Process.Start(new ProcessStartInfo("sh", ["-c", script, "sh", Screen, Environment.ProcessId.ToString(CultureInfo.InvariantCulture)])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            }) ?? throw new InvalidOperationException("sh did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("No shell to start Xvfb: " + e.Message, e);
        }
        var stderr = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginErrorReadLine();

        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20))
            && int.TryParse(line.Result?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            && Accepts(n))
        {
            error = "";
            return new PrivateXvfb(p, n);
        }
        Stop(p);
        lock (stderr) error = stderr.Length > 0 ? stderr.ToString().Trim() : "no display number within 20 s";
        return null;
    }

    /// <summary>Whether a server answers on display N: its socket takes a connection.</summary>
    public static bool Accepts(int number)
    {
        var socketPath = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(socketPath)) return false;
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    static void Stop(Process p)
    {
        try
        {
            // SIGTERM lets Xvfb remove its socket and lock file; a killed server leaves them behind.
            if (!p.HasExited) { Kill(p.Id, 15); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        if (_watcher is null) return;
        Stop(_watcher);
        _watcher = null;
    }
}

/// <summary>
/// The display window tests draw on: always a private Xvfb started for the test run and stopped with it, whatever
/// DISPLAY says, so tests never open windows on a desktop or drive its mouse. Setting
/// <see cref="UseCurrentDisplayVariable"/> to "current" runs them on the current DISPLAY on purpose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>The environment variable that, set to "current", keeps the display in DISPLAY.</summary>
    public const string UseCurrentDisplayVariable = "PUSHPOP_TEST_DISPLAY";

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv(string name);

    PrivateXvfb? _server;

    public string display { get; }

    public VirtualDisplay()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (Environment.GetEnvironmentVariable(UseCurrentDisplayVariable) == "current" && !string.IsNullOrEmpty(current))
        {
            display = current;
            return;
        }
        _server = PrivateXvfb.Start();
        display = _server.display;
        // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not change; without a
        // Wayland display it cannot pick the desktop's compositor over the private server.
        SetEnv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        UnsetEnv("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
    }

    public void Dispose()
    {
        // The tests hand one window from platform to platform; it must close while its display is still there.
        RaylibPlatform.CloseReusedWindow();
        _server?.Dispose();
        _server = null;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
}
