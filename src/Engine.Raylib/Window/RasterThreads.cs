using System.Runtime.InteropServices;

namespace Engine.Raylib.Window;

/// <summary>
/// Caps the threads of the software GL rasterizer (llvmpipe) before the driver loads. It starts one per CPU, which
/// pays off for whole-window redraws; most of the game's frames redraw a few dozen tiles, where waking and joining
/// every thread costs more than it shares. Only that driver reads the setting, and a value already in the environment
/// (the user's) is kept.
/// </summary>
internal static class RasterThreads
{
    /// <summary>The environment variable the software rasterizer reads when it starts.</summary>
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Threads at most: on 15 CPUs, 8 drew the median frame in a fifth to a quarter less time than 15 did.</summary>
    public const int Max = 8;

    static int _done;

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>The thread count to ask for on a machine with <paramref name="cpus"/> CPUs; null leaves the driver's own choice.</summary>
    public static int? For(int cpus) => cpus > Max ? Max : null;

    /// <summary>Sets the cap once per process, unless the environment already names a count (Linux only).</summary>
    public static void Limit()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _done, 1) != 0) return;
        if (Environment.GetEnvironmentVariable(Variable) is not null || For(Environment.ProcessorCount) is not { } n) return;
        try
        {
            // The driver reads the C library's environment, which Environment.SetEnvironmentVariable leaves alone.
            SetEnv(Variable, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
