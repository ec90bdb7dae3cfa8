using System.Numerics;
using Engine.Platform;
using Engine.Raylib.Fonts;
using Engine.Gui;
using Engine.UI;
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

/// <summary>Draws the engine's scene: cameras by depth, then UI canvases, then the immediate-GUI list.</summary>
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
    Matrix4x4 _screenProjection, _screenModelView;
    int _width, _height;

    public SceneRenderer(FontLibrary fonts)
    {
        _fonts = fonts;
        _shaders = new ShaderLibrary(_textures);
        _meshPass = new MeshPass(_meshes, _shaders, _textures);
        _uiPass = new UiPass(_textures, fonts);
        _guiPass = new GuiPass(_textures, fonts);
    }

    public bool shadersCompiled => _shaders.AllCompiled;
    public GpuTextures textures => _textures;
    public int lastDrawCalls { get; private set; }

    /// <summary>Called right after raylib begins the frame: remembers its 2D set-up to return to after each camera.</summary>
    public void BeginFrame(int width, int height)
    {
        _width = width;
        _height = height;
        _screenProjection = Rlgl.GetMatrixProjection();
        _screenModelView = Rlgl.GetMatrixModelview();
        ClearBackground(Raylib_cs.Color.Black);
        lastDrawCalls = 0;
    }

    public void DrawScene()
    {
        // A minimised window can report no size; there is nothing to draw into.
        if (_width <= 0 || _height <= 0) return;
        try
        {
            var ui = UIDrawList.Collect();
            _views.Clear();
            CameraViews.Collect(_views, _width, _height);
            foreach (var v in _views) DrawView(v, ui);
            RestoreScreen();
            // Overlays, and camera canvases whose camera drew no view, over everything by sorting order.
            foreach (ref readonly var b in ui.batches)
                if (!DrawnWithCamera(b)) _uiPass.Draw(ui, b, _width, _height);
        }
        finally
        {
            RestoreAfterFault();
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
        return false;
    }

    void DrawView(in ViewSetup v, UIDrawList ui)
    {
        if (v.width <= 0 || v.height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(v.x, v.y, v.width, v.height);
        if (v.clear != ClearMode.Nothing)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(v.x, v.y, v.width, v.height);
            Color32 c = v.clearColor;
            Rlgl.ClearColor(c.r, c.g, c.b, 255);
            // Keeping colour writes off leaves the colour buffer and clears depth alone.
            if (v.clear == ClearMode.DepthOnly) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            if (v.clear == ClearMode.DepthOnly) Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
        _meshPass.DrawOpaque(v.view, v.projection, v.eye, v.cullingMask);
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
        _meshPass.DrawTransparent(v.view, v.projection, v.cullingMask);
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
        try { _guiPass.Draw(GuiDrawList.current, _width, _height); }
        finally { RestoreAfterFault(); }
    }

    /// <summary>Called before the frame is presented.</summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        _textures.Sweep();
        _meshes.Sweep();
    }

    public void Dispose()
    {
        _meshPass.Dispose();
        _shaders.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
    }
}
