using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The scene's picture kept from frame to frame in an offscreen target, so a frame redraws only what changed and
/// copies the whole picture to the window (whose back buffer holds nothing useful once presented).
/// </summary>
internal sealed class RetainedFrame : IDisposable
{
    RenderTexture2D _target;

    /// <summary>Draws into the kept picture from here on; false when it had to be made anew (its old pixels are gone).</summary>
    public bool Bind(int width, int height)
    {
        bool kept = _target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height;
        if (!kept)
        {
            if (_target.Id != 0) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(width, height);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_target.Id);
        return kept;
    }

    /// <summary>Back to the window's framebuffer, which then gets the whole kept picture.</summary>
    public void Present(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        // A blit obeys the scissor test; the whole picture goes across.
        Rlgl.DisableScissorTest();
        Window.FrameCopy.Blit(_target.Id, 0, width, height);
    }

    /// <summary>Leaves the kept picture after a failed pass, without presenting it.</summary>
    public static void Leave()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = default;
    }
}
