using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Window;

/// <summary>
/// Catches X errors over a stretch of calls that may fail (a window that vanished, a drawable that changed): Xlib's
/// default handler ends the process on any error. Errors are counted per thread; an error still on its way needs an
/// XSync on the display before <see cref="errors"/> is read.
/// </summary>
internal readonly unsafe ref struct XErrorTrap
{
    [DllImport("libX11.so.6")] static extern nint XSetErrorHandler(nint handler);

    [ThreadStatic] static int s_errors;
    readonly nint _previous;

    XErrorTrap(nint previous) => _previous = previous;

    /// <summary>Installs the trap, with no errors counted yet.</summary>
    public static XErrorTrap Begin()
    {
        s_errors = 0;
        return new XErrorTrap(XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnError));
    }

    /// <summary>X errors this thread received since <see cref="Begin"/>.</summary>
    public int errors => s_errors;

    /// <summary>Puts the handler that was there before back.</summary>
    public void Dispose() => XSetErrorHandler(_previous);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnError(nint display, nint error)
    {
        s_errors++;
        return 0;
    }
}
