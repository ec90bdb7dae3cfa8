namespace Engine.Platform;

/// <summary>Limits and hooks of one run of the frame loop.</summary>
public sealed class RunOptions
{
    /// <summary>Quit after this many frames (0 = no limit).</summary>
    public int maxFrames;
    /// <summary>PNG of the last frame drawn, written before the quit calls.</summary>
    public string? screenshotPath;
    /// <summary>Checked after every frame; true ends the run.</summary>
    public Func<bool>? shouldQuit;
}

/// <summary>Drives the engine with a platform until a quit: window closed, Application.Quit, a signal, or a run limit.</summary>
public static class GameLoop
{
    public static int framesRun { get; private set; }

    /// <summary>Why the last run's screenshot was not written (no frame drawn, or the file could not be); null when it was or none was asked for.</summary>
    public static string? screenshotFailure { get; private set; }

    public static void Run(IPlatform platform, PlatformOptions platformOptions, RunOptions run)
    {
        var input = new InputFrame();
        var events = new PlatformEvents();
        framesRun = 0;
        screenshotFailure = null;
        try
        {
            platform.Initialize(platformOptions);
            Runtime.renderer = platform.renderer;
            Runtime.isHeadless = platform.isHeadless;
            PlatformServices.audio = platform.audio;
            PlatformServices.textMetrics = platform.textMetrics;
            Application.InstallSignalHandlers();

            while (true)
            {
                input.Clear();
                events.Clear();
                var dt = platform.BeginFrame(input, events);
                if (events.resized is { } size) Screen.SetSize(size.width, size.height);
                if (events.paused is { } p) Runtime.SetPaused(p);
                if (events.focused is { } f) Runtime.SetFocused(f);
                if (events.closeRequested) Application.Quit();
                Runtime.Step(dt, input);
                platform.EndFrame();
                framesRun++;
                if (Application.quitRequested) break;
                if (run.maxFrames > 0 && framesRun >= run.maxFrames) break;
                if (run.shouldQuit?.Invoke() == true) break;
            }
            if (run.screenshotPath is { } shot) WriteScreenshot(platform, shot);
        }
        finally
        {
            // Also on a fault that escapes the loop: the quit calls are where components save what they hold.
            try
            {
                Application.RaiseQuitting();
                Runtime.Quit();
            }
            finally
            {
                Runtime.renderer = null;
                platform.Dispose();
            }
        }
    }

    // A picture that cannot be written is reported with its reason; the run still ends through the quit calls.
    static void WriteScreenshot(IPlatform platform, string shot)
    {
        try
        {
            if (platform.SaveScreenshot(shot)) return;
            screenshotFailure = "no frame was drawn, so no screenshot was written to " + shot;
            Log.Warning("No frame was drawn, so no screenshot was written: " + shot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            screenshotFailure = $"{shot} could not be written: {e.Message}";
            Log.Error("Screenshot " + screenshotFailure);
        }
    }
}