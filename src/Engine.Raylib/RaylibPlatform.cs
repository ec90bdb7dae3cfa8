using System.Numerics;
using Engine.Platform;
using Engine.Raylib.Audio;
using Engine.Raylib.Rendering;
using Engine.Raylib.Fonts;
using Engine.Raylib.InputEvents;
using Engine.Raylib.Window;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop platform: a resizable portrait window drawn with raylib, mouse-as-touch and keyboard input,
/// sound through the default device (silent without one), and the window's state remembered between runs.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    // Raylib's GL set-up does not survive closing and reopening a window in one process reliably (stale GL entry
    // points, failed shader builds), so tests keep one window and hand it from platform to platform.
    static bool s_windowLeftOpen;

    readonly RaylibPlatformOptions _options;
    WindowSettings _settings = new();
    string? _settingsPath;
    RaylibAudioOutput? _audio;
    FontLibrary? _fonts;
    SceneRenderer? _renderer;
    FrameCopy? _frameCopy;
    bool _open, _drawing, _drewFrame, _settled, _sizeGiven;
    int _width, _height;
    readonly FocusTracker _focus = new();
    readonly MouseTouches _mouse = new();
    readonly KeyTaps _keys = new();
    readonly PolledKeys _polledKeys = new();
    X11Buttons? _buttons;
    // Size and position while windowed, remembered across fullscreen.
    int _windowedW, _windowedH, _windowedX, _windowedY;

    /// <summary>
    /// Settings of the C heap and the GL driver that hold only if made before other threads start: call first in
    /// Main. The constructor makes them too, for a program that does not.
    /// </summary>
    public static void PrepareProcess()
    {
        NativeHeap.KeepLargeBlocksApart();
        RasterThreads.Limit();
    }

    /// <summary>A desktop platform; nothing opens until Initialize.</summary>
    public RaylibPlatform(RaylibPlatformOptions? options = null)
    {
        _options = options ?? new RaylibPlatformOptions();
        PrepareProcess();
        // The renderer decides antialiasing before the window opens; reading it now overlaps the rest of start-up.
        if (_options.antialiasing == Antialiasing.Auto && !s_windowLeftOpen) GlRendererProbe.ReadEarly();
        // The sound device too opens meanwhile (its native log already routed); Initialize's sound output takes it.
        if (_options.audio && !s_windowLeftOpen)
        {
            NativeLog.Install(_options.nativeLog || Environment.GetEnvironmentVariable("PUSHPOP_RAYLIB_LOG") == "1");
            RaylibAudioOutput.OpenEarly();
        }
    }

    /// <inheritdoc/>
    public bool isHeadless => false;
    /// <inheritdoc/>
    public IFrameRenderer? renderer => _renderer;
    /// <inheritdoc/>
    public IAudioOutput audio => (IAudioOutput?)_audio ?? throw NotInitialized();
    /// <inheritdoc/>
    public ITextMetrics textMetrics => (ITextMetrics?)_fonts ?? throw NotInitialized();

    /// <summary>The fonts used for text; available after Initialize.</summary>
    public FontLibrary fonts => _fonts ?? throw NotInitialized();

    // Set where frames are shown by copying the kept back buffer to the window (see Present).
    BackBufferAge? _presenter;
    int _framesSinceWhole, _swapsDue;
    const int WholeEvery = 120;
    double _frameStart;
    float _frameTime;

    /// <summary>Whether this platform's window was opened with 4x multisampling (a reused window keeps its first choice).</summary>
    public bool antialiased { get; private set; }

    /// <summary>Whether the window is fullscreen (borderless, the monitor's size).</summary>
    public bool isFullscreen => _open && IsWindowState(ConfigFlags.BorderlessWindowMode);

    static InvalidOperationException NotInitialized() => new("RaylibPlatform is used before Initialize.");

    /// <inheritdoc/>
    // Largest side of the first window, before the monitor's size is known.
    const int InitialSideLimit = 2048;

    public void Initialize(PlatformOptions options)
    {
        if (_open) throw new InvalidOperationException("RaylibPlatform is already initialised.");
        NativeLog.Install(_options.nativeLog || Environment.GetEnvironmentVariable("PUSHPOP_RAYLIB_LOG") == "1");
        _settingsPath = _options.settingsPath ?? WindowSettings.DefaultPath();
        if (_settingsPath.Length > 0) _settings = WindowSettings.Load(_settingsPath);

        var flags = ConfigFlags.ResizableWindow;
        bool reuse = s_windowLeftOpen && IsWindowReady();
        if (!reuse)
        {
            antialiased = ChooseAntialiasing(_options.antialiasing);
            if (antialiased) flags |= ConfigFlags.Msaa4xHint;
        }
        if (_options.hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);

        bool sizeGiven = options.windowWidth is > 0 && options.windowHeight is > 0;
        _sizeGiven = sizeGiven;
        int w = sizeGiven ? options.windowWidth!.Value : _settings.width ?? options.designWidth / 2;
        int h = sizeGiven ? options.windowHeight!.Value : _settings.height ?? options.designHeight / 2;
        // The monitor is known only once a window is open, and X ends the process for a window past its limits:
        // open at a size any display takes, then fit the size asked for to the monitor.
        int openW = Math.Clamp(w, 1, InitialSideLimit), openH = Math.Clamp(h, 1, InitialSideLimit);
        if (reuse)
        {
            if (IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
            SetWindowTitle(options.title);
            SetWindowSize(openW, openH);
            if (_options.hidden) SetWindowState(ConfigFlags.HiddenWindow);
        }
        else
        {
            InitWindow(openW, openH, options.title);
        }
        s_windowLeftOpen = false;
        _open = true;
        // Raylib keeps configuration flags across windows of one process, so a hidden window before this one
        // would hide this one too.
        if (!_options.hidden && IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(_options.targetFps);
        SetWindowMinSize(160, 240);

        int monitor = GetCurrentMonitor();
        var origin = GetMonitorPosition(monitor);
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (sizeGiven && mw > 0 && mh > 0 && (w > mw || h > mh))
        {
            float k = Math.Min((float)mw / w, (float)mh / h);
            int fw = Math.Max(160, (int)(w * k)), fh = Math.Max(240, (int)(h * k));
            Log.Warning($"A {w}x{h} window is larger than the monitor ({mw}x{mh}); it opens at {fw}x{fh}.");
            (w, h) = (fw, fh);
        }
        var place = WindowSettings.Place(_settings, sizeGiven ? (w, h) : null, options.designWidth, options.designHeight,
            (int)origin.X, (int)origin.Y, mw, mh);
        if ((place.width, place.height) != (GetScreenWidth(), GetScreenHeight())) SetWindowSize(place.width, place.height);
        SetWindowPosition(place.x, place.y);
        RememberWindowed();
        if (_settings.fullscreen && !sizeGiven) ToggleBorderlessWindowed();

        _width = GetScreenWidth();
        _height = GetScreenHeight();
        Screen.SetSize(_width, _height);
        Screen.fullScreen = isFullscreen;

        _buttons = X11Buttons.TryOpen(options.title);

        _audio = new RaylibAudioOutput(_options.audio);
        _fonts = new FontLibrary(_options.fontPath);
        // A kept picture has no multisampling, so with smoothed edges every frame draws the whole scene.
        bool retained = _options.redraw == Redraw.Changed || (_options.redraw == Redraw.Auto && !antialiased);
        // A multisampled back buffer is resolved by the swap; kept and copied by hand it would show unresolved.
        _renderer = new SceneRenderer(_fonts, retained, retained && !antialiased && !_options.offscreenPicture ? BackBufferAge.ForCurrentWindow() : null);
        _presenter = _renderer.keptWindow is { presentsByCopy: true } kept ? kept : null;
        _frameStart = GetTime();
        if (!_renderer.shadersCompiled) Log.Warning("Built-in shaders failed to compile; meshes draw with the default shader.");
        if (_options.keepLastFrame) _frameCopy = new FrameCopy();
    }

    // Multisampling costs a software rasterizer most of a frame (every pixel's samples are filled on the CPU), while
    // a GPU does it almost for free; auto asks the renderer before the window opens.
    static bool ChooseAntialiasing(Antialiasing mode)
    {
        if (mode == Antialiasing.On) return true;
        if (mode == Antialiasing.Off) return false;
        var renderer = GlRendererProbe.Renderer();
        bool software = GlRendererProbe.IsSoftware(renderer);
        Log.Info(software
            ? $"Antialiasing off: the GL renderer '{renderer}' is a software one."
            : $"Antialiasing on: GL renderer '{renderer ?? "unknown"}'.");
        return !software;
    }

    void RememberWindowed()
    {
        if (IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen()) return;
        _windowedW = GetScreenWidth();
        _windowedH = GetScreenHeight();
        var p = GetWindowPosition();
        _windowedX = (int)p.X;
        _windowedY = (int)p.Y;
    }

    /// <inheritdoc/>
    public float BeginFrame(InputFrame input, PlatformEvents events)
    {
        if (!_open) throw NotInitialized();
        if (WindowShouldClose()) events.closeRequested = true;

        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (IsKeyPressed(KeyboardKey.F11) || (alt && IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreenWindow();

        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w != _width || h != _height)
        {
            _width = w; _height = h;
            // The driver gives a window a back buffer of its new size only at a swap.
            _presenter?.Invalidate();
            _swapsDue = 2;
            if (w > 0 && h > 0) events.resized = (w, h);
        }
        RememberWindowed();
        Screen.fullScreen = isFullscreen;

        _focus.Update(IsWindowFocused(), IsWindowMinimized(), events);

        ReadInput(input);
        if (_drewFrame && !_settled) SettleAfterFirstFrame();
        _audio?.Update();

        float dt = _presenter is null ? GetFrameTime() : _frameTime;
        if (dt <= 0 || float.IsNaN(dt)) dt = _options.targetFps > 0 ? 1f / _options.targetFps : 1f / 60f;

        BeginDrawing();
        _drawing = true;
        // A picture may be held from the window only where it is shown by copying, and not while it is being swapped.
        _renderer!.BeginFrame(_width, _height, mayHold: _presenter is not null && _swapsDue == 0);
        return dt;
    }

    // Start-up work the first frame need not wait for, done once it is on screen: freeing the GL renderer probe's
    // context, and taking the sound device opened beside the window (its wait, and without a device the first warning,
    // whose stack capture is slow).
    void SettleAfterFirstFrame()
    {
        _settled = true;
        GlRendererProbe.Release();
        _ = _audio?.isAvailable;
    }

    void ToggleFullscreenWindow()
    {
        if (!IsWindowState(ConfigFlags.BorderlessWindowMode)) RememberWindowed();
        ToggleBorderlessWindowed();
    }

    void ReadInput(InputFrame input)
    {
        Vector2 m;
        if (_buttons is not null)
        {
            var scroll = Vector2.Zero;
            _buttons.Drain(_mouse, _height, input.keysDown, input.keysUp, ref scroll);
            input.scroll = scroll;
            m = _buttons.pointer ?? GetMousePosition();
        }
        else
        {
            m = GetMousePosition();
            input.scroll = GetMouseWheelMoveV();
        }
        // Touch and mouse positions count from the bottom-left.
        var pos = new Vector2(m.X, _height - m.Y);
        input.mousePosition = pos;

        if (_buttons is null)
        {
            // Polling alone: a press and release between two frames is lost here, a release the window missed is not.
            if (IsMouseButtonPressed(MouseButton.Left)) _mouse.Add(new ButtonEdge(true, pos));
            if (IsMouseButtonReleased(MouseButton.Left) || (_mouse.isDown && _mouse.queued == 0 && !IsMouseButtonDown(MouseButton.Left)))
                _mouse.Add(new ButtonEdge(false, pos));
            for (int b = 1; b < 3; b++)
            {
                var mb = (MouseButton)b;
                if (IsMouseButtonPressed(mb)) input.keysDown.Add(KeyCode.Mouse0 + b);
                if (IsMouseButtonReleased(mb)) input.keysUp.Add(KeyCode.Mouse0 + b);
            }
        }
        _mouse.Frame(pos, input.touches, input.keysDown, input.keysUp);
        _polledKeys.TakeQueue();
        _keys.Frame(_polledKeys, KeyMap.Keys, input.keysDown, input.keysUp);
        string? text = null;
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            text += char.ConvertFromUtf32(c);
        if (text is not null) input.text = text;
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        if (!_drawing) return;
        _renderer!.EndFrame();
        // The copy is of what the window shows.
        if (!_renderer.holdsPicture) _frameCopy?.Capture(_width, _height);
        Present();
        _drawing = false;
        _drewFrame = true;
    }

    // Where the picture is kept in the back buffer, frames are shown by copying it to the window rather than by a
    // swap (after which the back buffer's contents are undefined); the frame cap and input polling that raylib's
    // end of drawing does then happen here.
    void Present()
    {
        if (_presenter is null)
        {
            EndDrawing();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // A window that changed size mid-frame is swapped as usual; the next frame then redraws whole.
        // Only what changed needs showing, unless the window was uncovered (or that cannot be known) or it has
        // been a while: then all of it.
        // A held picture is shown, whole, with the next frame; the window keeps showing the last one meanwhile.
        if (!_renderer!.holdsPicture)
        {
            var areas = _buttons is not null && !_buttons.TakeExposed() && ++_framesSinceWhole < WholeEvery ? _renderer!.changedAreas : null;
            if (areas is null) _framesSinceWhole = 0;
            if (_swapsDue > 0) _swapsDue--;
            if (_swapsDue > 0 || !_presenter.Present(areas)) SwapScreenBuffer();
        }
        double now = GetTime();
        if (_options.targetFps > 0 && now - _frameStart < 1.0 / _options.targetFps)
        {
            WaitTime(1.0 / _options.targetFps - (now - _frameStart));
            now = GetTime();
        }
        _frameTime = (float)(now - _frameStart);
        _frameStart = now;
        PollInputEvents();
    }

    /// <inheritdoc/>
    public bool SaveScreenshot(string path)
    {
        if (!_open || !_drewFrame) return false;
        var img = _frameCopy is { hasFrame: true } ? _frameCopy.ToImage() : default;
        if (!HasPixels(img))
        {
            // No copy was kept, or it could not be read back (its target failed to load): the presented frame is
            // gone, so the same scene is drawn once more and read before presenting.
            UnloadImage(img);
            BeginDrawing();
            _renderer!.BeginFrame(_width, _height);
            _renderer.DrawScene();
            _renderer.DrawGui();
            _renderer.EndFrame();
            Rlgl.DrawRenderBatchActive();
            img = LoadImageFromScreen();
            Present();
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Opened here first for the system's own reason when it cannot be written; the exporter gives none.
            bool existed = File.Exists(path);
            using (new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!ExportImage(img, path))
            {
                // No empty picture is left where none was; what stood there before (a device, say) is not removed.
                if (!existed)
                    try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw new IOException(img.Width <= 0 || img.Height <= 0
                    ? "the frame could not be read back from the window"
                    : "the image could not be written (is the disk full?)");
            }
            return true;
        }
        finally
        {
            UnloadImage(img);
        }
    }

    static unsafe bool HasPixels(Image img) => img.Data != null && img.Width > 0 && img.Height > 0;

    /// <summary>Saves the window's state and closes it, or leaves it open for the next platform when reused.</summary>
    public void Dispose()
    {
        if (!_open) return;
        if (!string.IsNullOrEmpty(_settingsPath))
        {
            // A size from the command line is for this run only: such a run leaves the remembered window as it was.
            if (!_sizeGiven)
            {
                _settings.fullscreen = isFullscreen;
                if (_windowedW > 0 && _windowedH > 0) { _settings.width = _windowedW; _settings.height = _windowedH; }
                _settings.x = _windowedX;
                _settings.y = _windowedY;
                _settings.Save(_settingsPath);
            }
        }
        if (_drawing) { Present(); _drawing = false; }
        GlRendererProbe.Release();
        _buttons?.Dispose();
        _buttons = null;
        _frameCopy?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        _audio?.Dispose();
        if (_options.reuseWindow) s_windowLeftOpen = true;
        else CloseWindow();
        _open = false;
    }

    /// <summary>Closes a window that a platform with <see cref="RaylibPlatformOptions.reuseWindow"/> left open.</summary>
    public static void CloseReusedWindow()
    {
        if (s_windowLeftOpen && IsWindowReady()) CloseWindow();
        s_windowLeftOpen = false;
    }

    /// <summary>Raylib's key state, with the presses queued since the last frame.</summary>
    sealed class PolledKeys : IKeySource
    {
        readonly HashSet<KeyboardKey> _queued = new();

        public void TakeQueue()
        {
            _queued.Clear();
            for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed()) _queued.Add((KeyboardKey)k);
        }

        public bool Pressed(KeyboardKey key) => IsKeyPressed(key);
        public bool Down(KeyboardKey key) => IsKeyDown(key);
        public bool Released(KeyboardKey key) => IsKeyReleased(key);
        public bool Queued(KeyboardKey key) => _queued.Contains(key);
    }
}
