using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Window;

/// <summary>
/// A copy of the finished frame taken just before it is presented, so the last frame can be saved after the loop
/// has ended (the back buffer is undefined once swapped). Copying resolves multisampling as well.
/// </summary>
internal sealed unsafe class FrameCopy : IDisposable
{
    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Copies the colour of one framebuffer to another pixel for pixel (0 is the window's); the scissor must be off.</summary>
    internal static void Blit(uint from, uint to, int width, int height)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    RenderTexture2D _target;

    public bool hasFrame { get; private set; }

    public void Capture(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(width, height);
        }
        // A target the driver would not make keeps no frame; the screenshot then draws one of its own.
        if (_target.Id == 0 || _target.Texture.Id == 0)
        {
            hasFrame = false;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Blit(0, _target.Id, width, height);
        hasFrame = true;
    }

    /// <summary>The copied frame, top row first.</summary>
    public Image ToImage()
    {
        var img = LoadImageFromTexture(_target.Texture);
        ImageFlipVertical(ref img);
        return img;
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = default;
        hasFrame = false;
    }
}
