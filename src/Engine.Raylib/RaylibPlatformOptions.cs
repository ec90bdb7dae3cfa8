namespace Engine.Raylib;

/// <summary>Whether the window smooths edges with 4x multisampling.</summary>
public enum Antialiasing
{
    /// <summary>On where the GL renderer is a GPU; off on a software renderer, where it costs most of a frame.</summary>
    Auto,
    /// <summary>Always on.</summary>
    On,
    /// <summary>Always off.</summary>
    Off,
}

/// <summary>How much of the scene a frame draws.</summary>
public enum Redraw
{
    /// <summary>Only what changed where edges are not smoothed (a kept picture has no multisampling); all of it else.</summary>
    Auto,
    /// <summary>The picture is kept and only the areas where something changed are drawn again.</summary>
    Changed,
    /// <summary>Every frame draws the whole scene.</summary>
    All,
}

/// <summary>Desktop-only choices the program or a test makes before the window opens.</summary>
public sealed class RaylibPlatformOptions
{
    /// <summary>Frame cap; 0 runs uncapped (benchmarks).</summary>
    public int targetFps = 60;
    /// <summary>Edge smoothing; decided from the GL renderer unless forced.</summary>
    public Antialiasing antialiasing = Antialiasing.Auto;
    /// <summary>Whether frames redraw only what changed; automatic unless forced.</summary>
    public Redraw redraw = Redraw.Auto;
    /// <summary>Keeps the picture offscreen even where the window's back buffer could hold it (tests of that path).</summary>
    internal bool offscreenPicture;
    /// <summary>Opens the window hidden (tests and benchmarks still draw and read back).</summary>
    public bool hidden;
    /// <summary>Keeps a copy of every frame so a screenshot after the loop shows exactly the last frame.</summary>
    public bool keepLastFrame;
    /// <summary>The window-state file; null uses the user's config folder, "" disables remembering.</summary>
    public string? settingsPath;
    /// <summary>A font file to use before the system fonts.</summary>
    public string? fontPath;
    /// <summary>False keeps the sound device closed (silent output).</summary>
    public bool audio = true;
    /// <summary>
    /// Leaves the window open when the platform is disposed, for the next platform in this process to take over
    /// (anti-aliasing then stays as the first window had it). Raylib cannot reliably close and reopen GL windows
    /// in one process; test runs that make many platforms set this and call <see cref="RaylibPlatform.CloseReusedWindow"/> at the end.
    /// </summary>
    public bool reuseWindow;
    /// <summary>Passes raylib's own log lines through to standard error (also with PUSHPOP_RAYLIB_LOG=1).</summary>
    public bool nativeLog;
}
