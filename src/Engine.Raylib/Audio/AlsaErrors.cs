using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Audio;

/// <summary>
/// Holds back the sound library's error lines while the device is opened: without a sound card it prints dozens of
/// them to standard error for what is one fact. The default handler is put back afterwards, so later errors show.
/// </summary>
internal static unsafe class AlsaErrors
{
    const string Library = "libasound.so.2";

    [DllImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // The real handler is variadic; on the platforms this runs on a callee may ignore the trailing arguments.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    /// <summary>Runs the action with the error lines held back; a machine without the library just runs it.</summary>
    public static void Quietly(Action action)
    {
        bool set = Set(&Ignore);
        try { action(); }
        finally { if (set) Set(null); }
    }

    static bool Set(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            SetHandler(handler);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
