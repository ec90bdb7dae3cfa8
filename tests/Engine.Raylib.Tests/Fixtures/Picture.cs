using System.Numerics;
using Engine.Platform;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Tests.Fixtures;

/// <summary>A frame read back from a screenshot, addressed like the screen: pixels from the bottom-left.</summary>
public sealed class Picture
{
    readonly Color32[] _pixels;

    public int width { get; }
    public int height { get; }
    public string path { get; }

    Picture(int width, int height, Color32[] pixels, string path)
    {
        this.width = width; this.height = height; _pixels = pixels; this.path = path;
    }

    public Color32 this[int x, int y] => _pixels[(height - 1 - Math.Clamp(y, 0, height - 1)) * width + Math.Clamp(x, 0, width - 1)];
    public Color32 At(Vector3 screen) => this[(int)screen.X, (int)screen.Y];

    /// <summary>Mean of the pixels in a square around a screen point.</summary>
    public Vector3 Mean(Vector3 screen, int radius = 2)
    {
        var sum = Vector3.Zero; int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                var c = this[(int)screen.X + dx, (int)screen.Y + dy];
                sum += new Vector3(c.r, c.g, c.b); n++;
            }
        return sum / n;
    }

    /// <summary>Colours equal within a per-channel tolerance (GL rounds float colours either way).</summary>
    public static void AssertNear(Color32 expected, Color32 actual, int tolerance = 2)
    {
        bool near = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(near, $"expected {expected} within {tolerance}, got {actual}");
    }

    public static float Brightness(Vector3 rgb) => (rgb.X + rgb.Y + rgb.Z) / 3f;

    /// <summary>Pixels inside a screen rectangle that differ from a colour by more than a tolerance per channel.</summary>
    public int CountDiffering(Rect area, Color32 from, int tolerance = 24)
    {
        int count = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                var c = this[x, y];
                if (Math.Abs(c.r - from.r) > tolerance || Math.Abs(c.g - from.g) > tolerance || Math.Abs(c.b - from.b) > tolerance) count++;
            }
        return count;
    }

    public static unsafe Picture Load(string path)
    {
        var img = LoadImage(path);
        try
        {
            var colors = LoadImageColors(img);
            var pixels = new Color32[img.Width * img.Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
            UnloadImageColors(colors);
            return new Picture(img.Width, img.Height, pixels, path);
        }
        finally
        {
            UnloadImage(img);
        }
    }

    /// <summary>Runs the current scene in a hidden window for some frames and reads back the last one.</summary>
    public static Picture Render(string directory, int width, int height, int frames = 3, Action<RaylibPlatform>? afterInit = null)
    {
        var shot = Path.Combine(directory, $"frame-{Guid.NewGuid():N}.png");
        Run(shot, width, height, frames, (platform, frame) => { if (frame == 1) afterInit?.Invoke(platform); });
        return Load(shot);
    }

    /// <summary>
    /// Runs the current scene in a hidden window for some frames, calling <paramref name="afterFrame"/> after each
    /// one is presented (counting from 1), and saves the last frame to <paramref name="shot"/>.
    /// </summary>
    public static void Run(string shot, int width, int height, int frames, Action<RaylibPlatform, int> afterFrame,
        Action<RaylibPlatformOptions>? configure = null)
    {
        var options = new RaylibPlatformOptions
        {
            hidden = true,
            targetFps = 0,
            keepLastFrame = true,
            settingsPath = "",
            audio = false,
            reuseWindow = true,
        };
        configure?.Invoke(options);
        var platform = new RaylibPlatform(options);
        int frame = 0;
        GameLoop.Run(platform, new PlatformOptions { windowWidth = width, windowHeight = height },
            new RunOptions { maxFrames = frames, screenshotPath = shot, shouldQuit = () => { afterFrame(platform, ++frame); return false; } });
    }
}
