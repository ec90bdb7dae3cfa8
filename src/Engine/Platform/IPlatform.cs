namespace Engine.Platform;

/// <summary>The drawing side of a platform, called by the frame loop at its drawing points.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the 3D cameras by depth and then the UI canvases by sorting order.</summary>
    void DrawScene();

    /// <summary>Draws what this frame's immediate-GUI pass recorded, over everything.</summary>
    void DrawGui();
}

/// <summary>Options the program passes to its platform.</summary>
public sealed class PlatformOptions
{
    public string title = "PushPop";
    /// <summary>Window size asked for on the command line; null lets the platform fit the design size to the screen.</summary>
    public int? windowWidth, windowHeight;
    /// <summary>The design (reference) resolution that the default window fits to the screen.</summary>
    public int designWidth = 750, designHeight = 1334;
}

/// <summary>What happened to the window since the last frame.</summary>
public sealed class PlatformEvents
{
    public bool closeRequested;
    /// <summary>Set when the application paused (true) or resumed (false) this frame.</summary>
    public bool? paused;
    public bool? focused;
    public (int width, int height)? resized;

    public void Clear()
    {
        closeRequested = false; paused = null; focused = null; resized = null;
    }
}

/// <summary>Window, input, drawing and sound output. Two implementations: headless (here) and the desktop window.</summary>
public interface IPlatform : IDisposable
{
    bool isHeadless { get; }

    void Initialize(PlatformOptions options);

    /// <summary>Pumps window events and fills this frame's input; returns the unscaled seconds since the last frame.</summary>
    float BeginFrame(InputFrame input, PlatformEvents events);

    /// <summary>The drawing side; null draws nothing.</summary>
    IFrameRenderer? renderer { get; }

    /// <summary>Sound output; the engine keeps the playing state itself, so a silent output changes no behaviour.</summary>
    IAudioOutput audio { get; }

    /// <summary>Text measurement for layout (UI and immediate GUI).</summary>
    ITextMetrics textMetrics { get; }

    /// <summary>Presents the frame.</summary>
    void EndFrame();

    /// <summary>Writes a PNG of the last frame drawn; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>Measures text in pixels for a font size.</summary>
public interface ITextMetrics
{
    System.Numerics.Vector2 Measure(string text, float fontSize, string? font = null);
}

/// <summary>Estimates text size without a font: a fixed advance per character.</summary>
public sealed class ApproximateTextMetrics : ITextMetrics
{
    public System.Numerics.Vector2 Measure(string text, float fontSize, string? font = null)
    {
        int lines = 1, longest = 0, cur = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; cur = 0; continue; }
            cur++;
            if (cur > longest) longest = cur;
        }
        return new System.Numerics.Vector2(longest * fontSize * 0.55f, lines * fontSize * 1.15f);
    }
}

/// <summary>Plays clip data on a sound device. Voices are handles chosen by the output.</summary>
public interface IAudioOutput
{
    bool isAvailable { get; }
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void Unload(AudioClip clip);
}

/// <summary>An output without a device: accepts every call and plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    int _next;
    public bool isAvailable => false;
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => ++_next;
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void Unload(AudioClip clip) { }
}

/// <summary>The platform's services reached from engine code.</summary>
public static class PlatformServices
{
    public static IAudioOutput audio { get; set; } = new SilentAudioOutput();
    public static ITextMetrics textMetrics { get; set; } = new ApproximateTextMetrics();
}

/// <summary>No window: fixed 1/60 s frames as fast as the machine allows, scripted input only, silent sound.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public float frameSeconds = 1f / 60f;
    public bool isHeadless => true;
    public IFrameRenderer? renderer => null;
    public IAudioOutput audio { get; } = new SilentAudioOutput();
    public ITextMetrics textMetrics { get; } = new ApproximateTextMetrics();

    public void Initialize(PlatformOptions options)
    {
        Screen.SetSize(options.windowWidth ?? options.designWidth, options.windowHeight ?? options.designHeight);
    }

    public float BeginFrame(InputFrame input, PlatformEvents events) => frameSeconds;
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
