using System.Numerics;
using Engine.Platform;
using Engine.Raylib.Fonts;
using Engine.Gui;
using Engine.UI;
using Engine.Raylib.Window;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>How a camera prepares its viewport before drawing.</summary>
internal enum ClearMode { Color, DepthOnly, Nothing }

/// <summary>One camera's view of the frame, in the backend's terms.</summary>
internal struct ViewSetup
{
    /// <summary>Viewport in pixels from the bottom-left.</summary>
    public int x, y, width, height;
    public Matrix4x4 view, projection;
    public Vector3 eye;
    public int cullingMask;
    public ClearMode clear;
    public Color clearColor;
    public Camera camera;
}

/// <summary>
/// Draws the engine's scene: cameras by depth, then UI canvases, then the immediate-GUI list. With a retained frame
/// the scene's picture is kept offscreen and each frame redraws only the areas where something changed.
/// </summary>
internal sealed class SceneRenderer : IFrameRenderer, IDisposable
{
    readonly GpuTextures _textures = new();
    readonly GpuMeshes _meshes = new();
    readonly ShaderLibrary _shaders;
    readonly MeshPass _meshPass;
    readonly UiPass _uiPass;
    readonly GuiPass _guiPass;
    readonly FontLibrary _fonts;
    readonly List<ViewSetup> _views = [];
    readonly List<Camera> _hidden = [];
    // The kept picture: the window's own back buffer where its age is known, else an offscreen copy.
    readonly BackBufferAge? _age;
    readonly RetainedFrame? _offscreen;
    readonly DamageTracker _damage = new();
    readonly List<PixelRect> _areas = [];
    Matrix4x4 _screenProjection, _screenModelView;
    int _width, _height;
    bool _guiDrawn, _wholeChanged = true;
    // Whether this frame's picture may be held back, is, and the last one's was; what the held one left undrawn.
    bool _mayHold, _holding, _heldLast;
    PixelRect _undrawn;

    /// <summary>
    /// A renderer that draws every frame whole, or (<paramref name="retained"/>) redraws only what changed: into the
    /// window when <paramref name="age"/> reports how old its back buffer is, else into an offscreen copy.
    /// </summary>
    public SceneRenderer(FontLibrary fonts, bool retained = false, BackBufferAge? age = null)
    {
        _fonts = fonts;
        _shaders = new ShaderLibrary(_textures);
        _meshPass = new MeshPass(_meshes, _shaders, _textures);
        _uiPass = new UiPass(_textures, fonts);
        _guiPass = new GuiPass(_textures, fonts);
        if (retained && age is not null) _age = age;
        else if (retained) _offscreen = new RetainedFrame();
    }

    public bool shadersCompiled => _shaders.AllCompiled;
    public GpuTextures textures => _textures;
    public GpuMeshes meshes => _meshes;
    public int lastDrawCalls { get; private set; }

    /// <summary>Camera views the last frame drew (views hidden by a later full-window clear are not drawn).</summary>
    public int lastViews { get; private set; }

    /// <summary>Pixels the last frame redrew: the whole window unless only some areas changed.</summary>
    public long lastRedrawnPixels { get; private set; }

    /// <summary>Whether the scene's picture is kept between frames and redrawn where it changed.</summary>
    public bool retained => _age is not null || _offscreen is not null;

    /// <summary>Whether the kept picture is the window's back buffer (no offscreen copy).</summary>
    public bool keptInWindow => _age is not null;

    /// <summary>The window's back buffer as the kept picture, when it is one.</summary>
    public BackBufferAge? keptWindow => _age;

    /// <summary>
    /// Called right after raylib begins the frame: remembers its 2D set-up to return to after each camera.
    /// <paramref name="mayHold"/>: the window shows only what is copied to it, so this frame's picture may be kept
    /// from it (see <see cref="holdsPicture"/>).
    /// </summary>
    public void BeginFrame(int width, int height, bool mayHold = false)
    {
        _mayHold = mayHold && _age is not null;
        _width = width;
        _height = height;
        _screenProjection = Rlgl.GetMatrixProjection();
        _screenModelView = Rlgl.GetMatrixModelview();
        // The kept picture covers the whole window when it is copied across.
        if (!retained) ClearBackground(Raylib_cs.Color.Black);
        lastDrawCalls = 0;
        _wholeChanged = true;
        _heldLast = _holding;
        _holding = false;
    }

    /// <summary>
    /// Whether this frame's picture is to be kept from the window: the next frame draws the rest of it and shows it
    /// whole. That is the first drawing of a scene built at the end of the last frame, which redraws the whole window,
    /// where the window allows it: this frame draws and rasterizes its upper half, the next the lower half with
    /// whatever changed since, so no frame pays for a scene's first updates and a whole window's drawing together (on
    /// a software rasterizer, most of a frame). Never two frames in a row.
    /// </summary>
    public bool holdsPicture => _holding;

    public void DrawScene()
    {
        // A minimised window can report no size; there is nothing to draw into.
        if (_width <= 0 || _height <= 0) return;
        bool done = false;
        lastViews = 0;
        lastRedrawnPixels = 0;
        try
        {
            var ui = UIDrawList.Collect();
            _views.Clear();
            CameraViews.Collect(_views, _width, _height);
            DropCoveredViews();
            lastViews = _views.Count;
            if (!retained)
            {
                lastRedrawnPixels = (long)_width * _height;
                DrawAll(ui, clear: false);
                return;
            }
            if (_offscreen is not null && !_offscreen.Bind(_width, _height)) _damage.Invalidate();
            if (_guiDrawn) _damage.Invalidate();
            _guiDrawn = false;
            _damage.Begin(GlobalSignature(), _width, _height);
            Record(ui);
            bool full = _damage.End(_areas);
            if (_age is not null) full = _damage.Widen(_age.Read(), full, _areas);
            _holding = full && _mayHold && !_heldLast && Scenes.lastBuildFrame == Time.frameCount - 1;
            if (_holding)
            {
                _areas.Clear();
                _areas.Add(new PixelRect(0, _height / 2, _width, _height));
                _undrawn = new PixelRect(0, 0, _width, _height / 2);
            }
            else if (full)
            {
                _areas.Clear();
                _areas.Add(PixelRect.Everything);
            }
            else if (_heldLast)
            {
                _areas.Add(_undrawn);
                DamageTracker.Merge(_areas);
            }
            _wholeChanged = full || _heldLast;
            foreach (var area in _areas)
            {
                DrawClip.Begin(area);
                DrawAll(ui, clear: true);
                lastRedrawnPixels += area.Intersect(new PixelRect(0, 0, _width, _height)).area;
            }
            DrawClip.End();
            _offscreen?.Present(_width, _height);
            done = true;
        }
        finally
        {
            if (retained && !done)
            {
                // Half a redraw is in the kept picture: the next frame redraws it all, and this one shows black.
                if (_offscreen is not null) RetainedFrame.Leave();
                _damage.Invalidate();
                _wholeChanged = true;
                _holding = false;
                DrawClip.End();
                ClearBackground(Raylib_cs.Color.Black);
            }
            RestoreAfterFault();
        }
    }

    /// <summary>The areas of the window this frame changed (bottom-left pixels), for a presenter that can show just those; null when it may all have.</summary>
    public IReadOnlyList<PixelRect>? changedAreas => _wholeChanged || !retained ? null : _areas;

    /// <summary>The next frame redraws the whole picture.</summary>
    public void Invalidate() => _damage.Invalidate();

    void DrawAll(UIDrawList ui, bool clear)
    {
        // Black where no view clears; a first view that clears the whole window covers it anyway.
        if (clear && (_views.Count == 0 || !CoversWindow(_views[0])))
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
        foreach (var v in _views) DrawView(v, ui);
        RestoreScreen();
        // Overlays, and camera canvases whose camera drew no view, over everything by sorting order.
        foreach (ref readonly var b in ui.batches)
            if (!DrawnWithCamera(b)) _uiPass.Draw(ui, b, _width, _height);
    }

    // What the frame draws, in the order it draws it, for the damage tracker.
    void Record(UIDrawList ui)
    {
        for (int i = 0; i < _views.Count; i++)
        {
            var v = _views[i];
            if (v.width <= 0 || v.height <= 0) continue;
            _meshPass.Record(_damage, v, i);
            foreach (ref readonly var b in ui.batches)
                if (b.renderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(b.camera, v.camera)) _uiPass.Record(_damage, ui, b);
        }
        foreach (ref readonly var b in ui.batches)
            if (!DrawnWithCamera(b)) _uiPass.Record(_damage, ui, b);
    }

    // Everything that is not one item's own: a change here changes the whole picture.
    ulong GlobalSignature()
    {
        var s = new DrawSignature(3);
        s.Add(_width);
        s.Add(_height);
        s.Add(_fonts.generation);
        s.Add(_views.Count);
        foreach (var v in _views)
        {
            s.AddIdentity(v.camera);
            // Where the camera looks from is in its meshes' signatures: a camera that moves (a shake) redraws what
            // it shows, not the canvases on its plane or other cameras' pictures.
            s.Add(v.x); s.Add(v.y); s.Add(v.width); s.Add(v.height);
            s.Add(v.cullingMask);
            s.Add((int)v.clear);
            s.Add(v.clearColor);
        }
        return s.value;
    }

    // A view that a later view's colour clear covers whole would be drawn only to be cleared away.
    void DropCoveredViews()
    {
        _hidden.Clear();
        for (int i = _views.Count - 1; i > 0; i--)
            if (CoversWindow(_views[i]))
            {
                for (int j = 0; j < i; j++) _hidden.Add(_views[j].camera);
                _views.RemoveRange(0, i);
                return;
            }
    }

    // A pass that failed half-way may leave a camera's or a clip's state set; the next pass starts from the screen's.
    void RestoreAfterFault()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        EndBlendMode();
        RestoreScreen();
    }

    bool CoversWindow(in ViewSetup v) =>
        v.clear == ClearMode.Color && v.x <= 0 && v.y <= 0 && v.x + v.width >= _width && v.y + v.height >= _height;

    // A camera canvas of a view hidden by a later clear is hidden with it, not drawn over everything.
    bool DrawnWithCamera(in UIDrawBatch b)
    {
        if (b.renderMode != RenderMode.ScreenSpaceCamera || b.camera is null) return false;
        foreach (var v in _views)
            if (ReferenceEquals(v.camera, b.camera)) return true;
        foreach (var c in _hidden)
            if (ReferenceEquals(c, b.camera)) return true;
        return false;
    }

    void DrawView(in ViewSetup v, UIDrawList ui)
    {
        if (v.width <= 0 || v.height <= 0 || DrawClip.Skips(ScreenAreas.Of(v))) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(v.x, v.y, v.width, v.height);
        if (v.clear != ClearMode.Nothing)
        {
            DrawClip.To(ScreenAreas.Of(v));
            Color32 c = v.clearColor;
            Rlgl.ClearColor(c.r, c.g, c.b, 255);
            if (v.clear == ClearMode.DepthOnly) ClearDepth();
            else Rlgl.ClearScreenBuffers();
            DrawClip.Reset();
        }
        _meshPass.DrawOpaque(v);
        lastDrawCalls += _meshPass.drawCalls;
        // This camera's canvases lie on planes in front of it: after the opaque meshes, before what is see-through.
        bool any = false;
        foreach (ref readonly var b in ui.batches)
        {
            if (b.renderMode != RenderMode.ScreenSpaceCamera || !ReferenceEquals(b.camera, v.camera)) continue;
            _uiPass.Draw(ui, b, _width, _height);
            any = true;
        }
        if (any) Rlgl.Viewport(v.x, v.y, v.width, v.height);
        _meshPass.DrawTransparent(v);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);
    const uint DepthBufferBit = 0x100;
    static bool _noDirectClear;

    // Depth alone: clearing colour and depth with colour writes off (all raylib offers) leaves the colour right, but a
    // software rasterizer then reads and writes back every pixel of the area, about 1 ms for a whole window here.
    static void ClearDepth()
    {
        if (!_noDirectClear)
        {
            try
            {
                GlClear(DepthBufferBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noDirectClear = true; }
        }
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    void RestoreScreen()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _width, _height);
        Rlgl.SetMatrixProjection(_screenProjection);
        Rlgl.SetMatrixModelView(_screenModelView);
        Rlgl.DisableDepthTest();
    }

    public void DrawGui()
    {
        if (_width <= 0 || _height <= 0) return;
        RestoreScreen();
        // The immediate GUI is drawn over the picture each frame, after the scene's damage is known. Kept in the
        // window's back buffer it would stay there, so the frame after one that drew it redraws the scene whole
        // (the GUI is a developer's overlay; play draws none).
        if (_age is not null && GuiDrawList.current.count > 0) _guiDrawn = _wholeChanged = true;
        try { _guiPass.Draw(GuiDrawList.current, _width, _height); }
        finally { RestoreAfterFault(); }
        // A held half is rasterized within its own frame, not left to the next, which has the other half to do. Any
        // other frame's rasterizing starts now, beside the rest of the frame's work (a scene build among it).
        if (_holding) _age!.Finish();
        else _age?.Submit();
    }

    public void Upload(Engine.Texture2D texture)
    {
        if (texture.holdsPixels || _textures.IsResident(texture)) _textures.Get(texture);
    }

    public void Upload(Engine.Mesh mesh) => _meshes.Get(mesh);

    /// <summary>Called before the frame is presented.</summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        _textures.Sweep();
        _meshes.Sweep();
    }

    public void Dispose()
    {
        _offscreen?.Dispose();
        _meshPass.Dispose();
        _shaders.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
    }
}
