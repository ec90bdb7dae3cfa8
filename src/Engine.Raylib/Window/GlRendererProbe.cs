using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Window;

/// <summary>
/// Names the GL renderer before the window opens, so choices that must be made before then (multisampling) can
/// depend on it: a throw-away GLX context on a 1 × 1 off-screen buffer is made current just long enough to read
/// GL_RENDERER. Only on Linux with an X display; anywhere else, or on any failure, the renderer is unknown.
/// </summary>
internal static unsafe class GlRendererProbe
{
    const string X11 = "libX11.so.6";
    const string GL = "libGL.so.1";

    const int GLX_DRAWABLE_TYPE = 0x8010, GLX_PBUFFER_BIT = 0x4, GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 0x1;
    const int GLX_RGBA_TYPE = 0x8014, GLX_PBUFFER_WIDTH = 0x8041, GLX_PBUFFER_HEIGHT = 0x8040;
    const uint GL_RENDERER = 0x1F01;

    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern int XDefaultScreen(nint display);
    [DllImport(X11)] static extern int XFree(nint data);
    [DllImport(X11)] static extern int XSync(nint display, int discard);
    [DllImport(GL)] static extern nint glXChooseFBConfig(nint display, int screen, int* attributes, int* count);
    [DllImport(GL)] static extern nint glXCreateNewContext(nint display, nint config, int renderType, nint share, int direct);
    [DllImport(GL)] static extern void glXDestroyContext(nint display, nint context);
    [DllImport(GL)] static extern nint glXCreatePbuffer(nint display, nint config, int* attributes);
    [DllImport(GL)] static extern void glXDestroyPbuffer(nint display, nint buffer);
    [DllImport(GL)] static extern int glXMakeContextCurrent(nint display, nint draw, nint read, nint context);
    [DllImport(GL)] static extern byte* glGetString(uint name);

    // One answer per process: the display a process draws on does not change under it.
    static readonly Lazy<string?> _renderer = new(ReadRenderer);

    /// <summary>The GL_RENDERER string of the default display, or null when it cannot be read.</summary>
    public static string? Renderer() => _renderer.Value;

    /// <summary>
    /// Starts reading the renderer on the thread pool, so the read overlaps other start-up work; <see cref="Renderer"/>
    /// then takes its answer, waiting for it if need be. Only while no window is open: the probe swaps the process's
    /// X error handler for its duration.
    /// </summary>
    public static void ReadEarly()
    {
        if (!_renderer.IsValueCreated) _ = Task.Run(static () => _renderer.Value);
    }

    static string? ReadRenderer()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            return Read();
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    // The probe's display and context, kept until the window is open: while they live the GL driver stays loaded, so
    // the window's own context does not load it a second time (tens of milliseconds on a software renderer).
    static (nint display, nint configs, nint context, nint buffer)? _held;
    static readonly object _heldGate = new();

    static string? Read()
    {
        nint display = XOpenDisplay(0);
        if (display == 0) return null;
        // An X error during the probe must not end the process.
        var trap = XErrorTrap.Begin();
        nint configs = 0, context = 0, buffer = 0;
        string? renderer = null;
        try
        {
            int* want = stackalloc int[] { GLX_DRAWABLE_TYPE, GLX_PBUFFER_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, 0 };
            int count = 0;
            configs = glXChooseFBConfig(display, XDefaultScreen(display), want, &count);
            if (configs == 0 || count <= 0) return null;
            nint config = *(nint*)configs;
            context = glXCreateNewContext(display, config, GLX_RGBA_TYPE, 0, 1);
            if (context == 0) return null;
            int* size = stackalloc int[] { GLX_PBUFFER_WIDTH, 1, GLX_PBUFFER_HEIGHT, 1, 0 };
            buffer = glXCreatePbuffer(display, config, size);
            XSync(display, 0);
            if (buffer == 0 || trap.errors > 0) return null;
            if (glXMakeContextCurrent(display, buffer, buffer, context) == 0) return null;
            var name = glGetString(GL_RENDERER);
            renderer = name == null ? null : Marshal.PtrToStringUTF8((nint)name);
            glXMakeContextCurrent(display, 0, 0, 0);
            return renderer;
        }
        finally
        {
            XSync(display, 0);
            trap.Dispose();
            if (renderer is not null) lock (_heldGate) _held = (display, configs, context, buffer);
            else Free(display, configs, context, buffer);
        }
    }

    /// <summary>Frees what the probe kept for the window's sake; call once the window is open (or will not open).</summary>
    public static void Release()
    {
        (nint display, nint configs, nint context, nint buffer) h;
        lock (_heldGate)
        {
            if (_held is not { } held) return;
            h = held;
            _held = null;
        }
        Free(h.display, h.configs, h.context, h.buffer);
    }

    static void Free(nint display, nint configs, nint context, nint buffer)
    {
        using (XErrorTrap.Begin())
        {
            if (buffer != 0) glXDestroyPbuffer(display, buffer);
            if (context != 0) glXDestroyContext(display, context);
            if (configs != 0) XFree(configs);
            XSync(display, 0);
        }
        XCloseDisplay(display);
    }

    /// <summary>Whether the renderer string names a software rasterizer rather than a GPU.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "swiftshader", "basic render driver"];
}
