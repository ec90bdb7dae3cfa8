using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib.Window;

/// <summary>
/// Keeps raylib's own log lines off standard output, which carries the game's log and nothing else.
/// Errors always reach standard error; the rest only when asked for.
/// </summary>
internal static unsafe class NativeLog
{
    static bool _verbose;

    [DllImport("libc", EntryPoint = "vsnprintf")]
    static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    public static void Install(bool verbose)
    {
        _verbose = verbose;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* text, sbyte* args)
    {
        if (!_verbose && level < (int)TraceLogLevel.Error) return;
        string line;
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            // On this ABI a va_list reaches the callback as a pointer that vsnprintf accepts as is.
            const int size = 1024;
            byte* buf = stackalloc byte[size];
            int n = VsnPrintf(buf, size, text, args);
            line = n < 0 ? new string(text) : Marshal.PtrToStringUTF8((nint)buf) ?? "";
        }
        else
        {
            line = new string(text);
        }
        Console.Error.WriteLine("raylib: " + line);
    }
}
