using System.Runtime.InteropServices;

namespace Engine.Raylib.Window;

/// <summary>
/// How many frames old the window's back buffer is when a frame starts: 1 holds the last frame, 2 the one before, 0
/// nothing usable. Known where GLX reports it (GLX_EXT_buffer_age); always 1 where the window's configuration swaps
/// by copying (GLX_OML_swap_method) or where frames are presented by copying the back buffer to the window
/// (GLX_MESA_copy_sub_buffer, which leaves the back buffer as it was) instead of swapping. A renderer that knows the
/// age redraws only what changed since then, straight into the window, with no copy of its own.
/// </summary>
internal sealed unsafe class BackBufferAge
{
    const string X11 = "libX11.so.6";
    const string GL = "libGL.so.1";
    const int GLX_BACK_BUFFER_AGE_EXT = 0x20F4;
    const int GLX_FBCONFIG_ID = 0x8013, GLX_SWAP_METHOD_OML = 0x8060, GLX_SWAP_COPY_OML = 0x8062;
    const int GLX_WIDTH = 0x801D, GLX_HEIGHT = 0x801E;

    [DllImport(GL)] static extern nint glXGetCurrentDisplay();
    [DllImport(GL)] static extern nint glXGetCurrentDrawable();
    [DllImport(GL)] static extern nint glXGetCurrentContext();
    [DllImport(GL)] static extern byte* glXQueryExtensionsString(nint display, int screen);
    [DllImport(GL)] static extern void glXQueryDrawable(nint display, nint drawable, int attribute, uint* value);
    [DllImport(GL)] static extern int glXQueryContext(nint display, nint context, int attribute, int* value);
    [DllImport(GL)] static extern nint* glXGetFBConfigs(nint display, int screen, int* count);
    [DllImport(GL)] static extern int glXGetFBConfigAttrib(nint display, nint config, int attribute, int* value);
    [DllImport(GL)] static extern nint glXGetProcAddressARB(byte* name);
    [DllImport(GL)] static extern void glFlush();
    [DllImport(GL)] static extern void glFinish();
    [DllImport(X11)] static extern int XDefaultScreen(nint display);
    [DllImport(X11)] static extern int XFree(nint data);
    [DllImport(X11)] static extern int XSync(nint display, int discard);

    readonly nint _display;
    readonly bool _copies;
    (uint w, uint h) _size;
    int _settling;
    const int SettleFrames = 4;
    readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> _copySubBuffer;

    BackBufferAge(nint display, bool copies, nint copySubBuffer = 0)
    {
        _display = display;
        _copies = copies;
        _copySubBuffer = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copySubBuffer;
    }

    /// <summary>Whether frames must be shown with <see cref="Present"/> instead of a buffer swap.</summary>
    public bool presentsByCopy => _copySubBuffer != null;

    /// <summary>
    /// Shows the back buffer in the window, leaving it as it is: the given areas (pixels from the bottom-left), or all
    /// of it for null. False when it could not (the window changed size during the frame, or the copy failed): the
    /// caller swaps instead, and the next frame's age is 0.
    /// </summary>
    public bool Present(IReadOnlyList<Rendering.PixelRect>? areas = null)
    {
        nint drawable = glXGetCurrentDrawable();
        if (drawable == 0) return false;
        // A copy reaching past the driver's idea of the drawable is an X error, which would end the process.
        var size = SizeOf(drawable);
        if (size != _size || size.w == 0 || size.h == 0)
        {
            _size = default;
            return false;
        }
        int errors;
        using (var trap = XErrorTrap.Begin())
        {
            var whole = new Rendering.PixelRect(0, 0, (int)size.w, (int)size.h);
            if (areas is null) _copySubBuffer(_display, drawable, 0, 0, whole.width, whole.height);
            else
                foreach (var a in areas)
                {
                    var r = a.Intersect(whole);
                    if (!r.isEmpty) _copySubBuffer(_display, drawable, r.x0, r.y0, r.width, r.height);
                }
            XSync(_display, 0);
            errors = trap.errors;
        }
        if (errors == 0) return true;
        _size = default;
        return false;
    }

    (uint w, uint h) SizeOf(nint drawable)
    {
        uint w = 0, h = 0;
        glXQueryDrawable(_display, drawable, GLX_WIDTH, &w);
        glXQueryDrawable(_display, drawable, GLX_HEIGHT, &h);
        return (w, h);
    }

    /// <summary>The reader for the current GL context's window; null where the age cannot be known.</summary>
    public static BackBufferAge? ForCurrentWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            nint display = glXGetCurrentDisplay();
            if (display == 0 || glXGetCurrentDrawable() == 0) return null;
            int screen = XDefaultScreen(display);
            var list = glXQueryExtensionsString(display, screen);
            if (list == null) return null;
            // Asking GLX for an attribute it does not know is an X error, which ends the process: only what it lists.
            var names = (Marshal.PtrToStringUTF8((nint)list) ?? "").Split(' ');
            if (names.Contains("GLX_EXT_buffer_age")) return new BackBufferAge(display, copies: false);
            if (names.Contains("GLX_OML_swap_method") && SwapsByCopy(display, screen)) return new BackBufferAge(display, copies: true);
            if (names.Contains("GLX_MESA_copy_sub_buffer"))
            {
                fixed (byte* name = "glXCopySubBufferMESA\0"u8)
                {
                    nint copy = glXGetProcAddressARB(name);
                    if (copy != 0) return new BackBufferAge(display, copies: true, copy);
                }
            }
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // The swap method of the configuration the current context was made with.
    static bool SwapsByCopy(nint display, int screen)
    {
        int id = 0;
        if (glXQueryContext(display, glXGetCurrentContext(), GLX_FBCONFIG_ID, &id) != 0 || id == 0) return false;
        int count = 0;
        var configs = glXGetFBConfigs(display, screen, &count);
        if (configs == null) return false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                int cid = 0, method = 0;
                if (glXGetFBConfigAttrib(display, configs[i], GLX_FBCONFIG_ID, &cid) != 0 || cid != id) continue;
                return glXGetFBConfigAttrib(display, configs[i], GLX_SWAP_METHOD_OML, &method) == 0 && method == GLX_SWAP_COPY_OML;
            }
            return false;
        }
        finally
        {
            XFree((nint)configs);
        }
    }

    /// <summary>Hands what has been drawn so far to the driver without waiting for it; a software one rasterizes it meanwhile.</summary>
    public void Submit() => glFlush();

    /// <summary>Waits until what has been drawn so far is in the back buffer.</summary>
    public void Finish() => glFinish();

    /// <summary>The window changed size: its back buffer is unknown for the next few frames.</summary>
    public void Invalidate()
    {
        _size = default;
        _settling = SettleFrames;
    }

    /// <summary>The back buffer's age now; 0 when unknown, as after the window changed size.</summary>
    public int Read()
    {
        nint drawable = glXGetCurrentDrawable();
        if (drawable == 0) return 0;
        // A resized drawable gets a new back buffer when the driver next sees the new size, which can be a frame or
        // two after the window reports it: the back buffer counts as unknown for a few frames after a change.
        var size = SizeOf(drawable);
        if (size != _size) _settling = SettleFrames;
        _size = size;
        if (_settling > 0)
        {
            _settling--;
            return 0;
        }
        if (_copies) return 1;
        uint age = 0;
        glXQueryDrawable(_display, drawable, GLX_BACK_BUFFER_AGE_EXT, &age);
        return age > 16 ? 0 : (int)age;
    }
}
