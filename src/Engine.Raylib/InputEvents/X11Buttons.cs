using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib.InputEvents;

/// <summary>
/// The pointer as the X server reports it, on a connection of our own with X input 2 button and motion events
/// selected on the game's window. Polled button state loses a press and release that fall between two frames; these
/// events do not. The server then hands the window's pointer events to this selection instead of the window's own
/// (core) one, so the buttons, the wheel and the pointer's position all come from here while it is open.
/// </summary>
internal sealed unsafe class X11Buttons : IDisposable
{
    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";
    const int GenericEvent = 35, Expose = 12;
    const long ExposureMask = 1L << 15;
    const int XIAllMasterDevices = 1;
    const int XI_ButtonPress = 4, XI_ButtonRelease = 5, XI_Motion = 6;
    const int XEventSize = 192;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(X11)] static extern int XFree(nint data);
    [DllImport(X11)] static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(X11)] static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(X11)] static extern int XFetchName(nint display, nuint window, out nint name);
    [DllImport(X11)] static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(nint display);
    [DllImport(X11)] static extern int XSelectInput(nint display, nuint window, nint mask);
    [DllImport(X11)] static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(nint display, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport(X11)] static extern int XSync(nint display, int discard);
    [DllImport(Xi)] static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    nint _display;
    readonly int _opcode;

    bool _exposed;

    /// <summary>Whether part of the window was uncovered since the last call (seen by the last <see cref="Drain"/>).</summary>
    public bool TakeExposed()
    {
        bool e = _exposed;
        _exposed = false;
        return e;
    }

    /// <summary>Where the pointer was last seen over the window, in pixels from the window's top-left.</summary>
    public Vector2? pointer { get; private set; }

    /// <summary>The game's window as the X server knows it.</summary>
    public nuint window { get; }

    X11Buttons(nint display, int opcode, nuint window)
    {
        _display = display;
        _opcode = opcode;
        this.window = window;
    }

    /// <summary>
    /// Selects button events on this process's window with the given title; null where there is no X server, no
    /// X input 2, or no such window (then polling stands in).
    /// </summary>
    public static X11Buttons? TryOpen(string title)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display;
        try { display = XOpenDisplay(0); }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
        if (display == 0) return null;
        // A window that vanishes while it is looked at must not end the process through the default error handler.
        var trap = Window.XErrorTrap.Begin();
        try
        {
            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
                return Fail(display);
            var found = FindWindow(display, title);
            if (found == 0) return Fail(display);
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_ButtonPress >> 3] |= 1 << (XI_ButtonPress & 7);
            bits[XI_ButtonRelease >> 3] |= 1 << (XI_ButtonRelease & 7);
            // While a button is held the server sends the pointer's moves only to the client its press went to, which
            // may be this one: take the moves too.
            bits[XI_Motion >> 3] |= 1 << (XI_Motion & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, found, &mask, 1);
            // A window shown again after being covered must be painted whole, not just where the picture changed.
            XSelectInput(display, found, (nint)ExposureMask);
            XSync(display, 0);
            return new X11Buttons(display, opcode, found);
        }
        catch (DllNotFoundException) { return Fail(display); }
        catch (EntryPointNotFoundException) { return Fail(display); }
        finally
        {
            trap.Dispose();
        }
    }

    static X11Buttons? Fail(nint display)
    {
        XCloseDisplay(display);
        return null;
    }

    // The window of this process (by _NET_WM_PID) with the title; window managers put clients a level or two down.
    static nuint FindWindow(nint display, string title)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        uint pid = (uint)Environment.ProcessId;
        nuint any = 0, titled = 0;
        var pending = new Stack<(nuint window, int depth)>();
        pending.Push((XDefaultRootWindow(display), 0));
        while (pending.Count > 0 && titled == 0)
        {
            var (w, depth) = pending.Pop();
            if (depth > 0 && PidOf(display, w, pidAtom) == pid)
            {
                if (any == 0) any = w;
                if (TitleOf(display, w) == title) titled = w;
            }
            if (depth >= 3 || XQueryTree(display, w, out _, out _, out nint children, out uint count) == 0) continue;
            for (uint i = 0; i < count; i++) pending.Push((((nuint*)children)[i], depth + 1));
            if (children != 0) XFree(children);
        }
        return titled != 0 ? titled : any;
    }

    static uint? PidOf(nint display, nuint window, nuint atom)
    {
        const nuint XA_CARDINAL = 6;
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, XA_CARDINAL, out _, out int format, out nuint items, out _, out nint data) != 0) return null;
        try { return format == 32 && items == 1 && data != 0 ? (uint)*(nuint*)data : null; }
        finally { if (data != 0) XFree(data); }
    }

    static string? TitleOf(nint display, nuint window)
    {
        if (XFetchName(display, window, out nint name) == 0 || name == 0) return null;
        try { return Marshal.PtrToStringUTF8(name); }
        finally { XFree(name); }
    }

    /// <summary>
    /// Hands every left-button edge that arrived since the last call to the touches, oldest first, the right and middle
    /// buttons' edges to the key lists and the wheel's notches to <paramref name="scroll"/>.
    /// </summary>
    public void Drain(MouseTouches into, int windowHeight, List<KeyCode> keysDown, List<KeyCode> keysUp, ref Vector2 scroll)
    {
        if (_display == 0) return;
        byte* ev = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev == Expose) { _exposed = true; continue; }
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            try
            {
                int evtype = *(int*)(ev + 36);
                if (evtype != XI_ButtonPress && evtype != XI_ButtonRelease && evtype != XI_Motion) continue;
                // XIDeviceEvent: detail at 56, event_x and event_y at 104 and 112.
                byte* de = *(byte**)(ev + 48);
                double x = *(double*)(de + 104), y = *(double*)(de + 112);
                pointer = new Vector2((float)x, (float)y);
                if (evtype == XI_Motion) continue;
                bool pressed = evtype == XI_ButtonPress;
                switch (*(int*)(de + 56))
                {
                    case 1: into.Add(new ButtonEdge(pressed, new Vector2((float)x, windowHeight - (float)y))); break;
                    case 2: (pressed ? keysDown : keysUp).Add(KeyCode.Mouse2); break;
                    case 3: (pressed ? keysDown : keysUp).Add(KeyCode.Mouse1); break;
                    // The wheel comes as presses of buttons 4 to 7, one a notch: up, down, left, right.
                    case 4 when pressed: scroll.Y += 1f; break;
                    case 5 when pressed: scroll.Y -= 1f; break;
                    case 6 when pressed: scroll.X += 1f; break;
                    case 7 when pressed: scroll.X -= 1f; break;
                }
            }
            finally
            {
                XFreeEventData(_display, ev);
            }
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }
}
