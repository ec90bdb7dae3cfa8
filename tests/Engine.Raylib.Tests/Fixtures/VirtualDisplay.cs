using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests.Fixtures;

/// <summary>
/// A display for window tests: the one in DISPLAY, or an Xvfb server started for the test run and stopped with it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    [DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    Process? _xvfb;

    public string display { get; }

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            display = existing;
            return;
        }
        for (int n = 91; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            Process p;
            try
            {
                // A watcher shell stops the server when this process ends, even if it crashes.
                const string script = "Xvfb \"$1\" -screen 0 1600x1440x24 -nolisten tcp & x=$!; "
                    + "trap 'kill $x 2>/dev/null; exit 0' TERM INT; "
                    + "while kill -0 \"$2\" 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 0.5; done; kill $x 2>/dev/null; wait $x";
                p = Process.Start(new ProcessStartInfo("sh", ["-c", script, "sh", $":{n}", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)])
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                }) ?? throw new InvalidOperationException("Xvfb did not start.");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("No DISPLAY and no shell to start Xvfb: " + e.Message, e);
            }
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited && !Accepts($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (p.HasExited) continue;
            _xvfb = p;
            display = $":{n}";
            // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not change.
            SetEnv("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            return;
        }
        throw new InvalidOperationException("No DISPLAY and no free display number for Xvfb.");
    }

    // The socket file can appear before the server listens; a connection that succeeds means it is ready.
    static bool Accepts(string socketPath)
    {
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

    public void Dispose()
    {
        // The tests hand one window from platform to platform; it must close while its display is still there.
        RaylibPlatform.CloseReusedWindow();
        if (_xvfb is null) return;
        try
        {
            // SIGTERM lets Xvfb remove its socket and lock file; a killed server leaves them behind.
            if (!_xvfb.HasExited) { Kill(_xvfb.Id, 15); _xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
        _xvfb = null;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
}
