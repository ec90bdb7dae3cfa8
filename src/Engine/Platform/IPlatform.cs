namespace Engine.Platform;

/// <summary>The drawing side of a platform, called by the frame loop at its drawing points.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the 3D cameras by depth and then the UI canvases by sorting order.</summary>
    void DrawScene();

    /// <summary>Draws what this frame's immediate-GUI pass recorded, over everything.</summary>
    void DrawGui();

    /// <summary>
    /// Makes the GPU copy of a texture that a frame soon draws, so that frame does not (main thread). One made
    /// already is left alone, and so is a texture that would have to make its pixels again first.
    /// </summary>
    void Upload(Texture2D texture) { }

    /// <summary>Makes the GPU copy of a mesh that a frame soon draws, so that frame does not (main thread).</summary>
    void Upload(Mesh mesh) { }
}

/// <summary>Options the program passes to its platform.</summary>
public sealed class PlatformOptions
{
    /// <summary>The window's title.</summary>
    public string title = "PushPop";
    /// <summary>Window size asked for on the command line; null lets the platform fit the design size to the screen.</summary>
    public int? windowWidth, windowHeight;
    /// <summary>The design (reference) resolution that the default window fits to the screen.</summary>
    public int designWidth = 750, designHeight = 1334;
}

/// <summary>What happened to the window since the last frame.</summary>
public sealed class PlatformEvents
{
    /// <summary>Set when the window was asked to close.</summary>
    public bool closeRequested;
    /// <summary>Set when the application paused (true) or resumed (false) this frame.</summary>
    public bool? paused;
    /// <summary>Set when the window gained (true) or lost (false) focus this frame.</summary>
    public bool? focused;
    /// <summary>The new drawing size in pixels, when it changed this frame.</summary>
    public (int width, int height)? resized;

    /// <summary>Forgets what the last frame reported.</summary>
    public void Clear()
    {
        closeRequested = false; paused = null; focused = null; resized = null;
    }
}

/// <summary>Window, input, drawing and sound output. Two implementations: headless (here) and the desktop window.</summary>
public interface IPlatform : IDisposable
{
    /// <summary>True when nothing is drawn to a window.</summary>
    bool isHeadless { get; }

    /// <summary>Opens the window (or sets the headless screen size) and the sound and text services.</summary>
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

    /// <summary>Writes a PNG of the last frame drawn; false when there is nothing to capture; an IOException (or access fault) says why the file could not be written.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>Measures text in pixels for a font size.</summary>
public interface ITextMetrics
{
    /// <summary>Width and height in pixels of the text at the size, lines broken only at '\n'.</summary>
    System.Numerics.Vector2 Measure(string text, float fontSize, string? font = null);
}

/// <summary>Estimates text size without a font: a fixed advance per character.</summary>
public sealed class ApproximateTextMetrics : ITextMetrics
{
    /// <inheritdoc/>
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
    /// <summary>Whether a sound device plays what is asked.</summary>
    bool isAvailable { get; }
    /// <summary>Starts the clip and returns the voice playing it.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    /// <summary>Stops a voice; an unknown or finished voice is ignored.</summary>
    void Stop(int voice);
    /// <summary>Holds a voice where it is.</summary>
    void Pause(int voice);
    /// <summary>Lets a paused voice go on.</summary>
    void Resume(int voice);
    /// <summary>Changes a playing voice's volume, 0 to 1.</summary>
    void SetVolume(int voice, float volume);
    /// <summary>Frees what the device holds for a clip.</summary>
    void Unload(AudioClip clip);
}

/// <summary>An output without a device: accepts every call and plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    int _next;
    /// <inheritdoc/>
    public bool isAvailable => false;
    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => ++_next;
    /// <inheritdoc/>
    public void Stop(int voice) { }
    /// <inheritdoc/>
    public void Pause(int voice) { }
    /// <inheritdoc/>
    public void Resume(int voice) { }
    /// <inheritdoc/>
    public void SetVolume(int voice, float volume) { }
    /// <inheritdoc/>
    public void Unload(AudioClip clip) { }
}

/// <summary>The platform's services reached from engine code.</summary>
public static class PlatformServices
{
    /// <summary>Where sources play; silent until a platform sets its own.</summary>
    public static IAudioOutput audio { get; set; } = new SilentAudioOutput();
    /// <summary>How text is measured; an estimate until a platform sets its fonts.</summary>
    public static ITextMetrics textMetrics { get; set; } = new ApproximateTextMetrics();
}

/// <summary>No window: fixed 1/60 s frames as fast as the machine allows, scripted input only, silent sound.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    /// <summary>The length every frame reports.</summary>
    public float frameSeconds = 1f / 60f;
    /// <inheritdoc/>
    public bool isHeadless => true;
    /// <inheritdoc/>
    public IFrameRenderer? renderer => null;
    /// <inheritdoc/>
    public IAudioOutput audio { get; } = new SilentAudioOutput();
    /// <inheritdoc/>
    public ITextMetrics textMetrics { get; } = new ApproximateTextMetrics();

    /// <inheritdoc/>
    public void Initialize(PlatformOptions options)
    {
        Screen.SetSize(options.windowWidth ?? options.designWidth, options.windowHeight ?? options.designHeight);
    }

    /// <inheritdoc/>
    public float BeginFrame(InputFrame input, PlatformEvents events) => frameSeconds;
    /// <inheritdoc/>
    public void EndFrame() { }
    /// <inheritdoc/>
    public bool SaveScreenshot(string path) => false;
    /// <summary>Nothing to release.</summary>
    public void Dispose() { }
}
