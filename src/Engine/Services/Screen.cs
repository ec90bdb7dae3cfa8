namespace Engine;

/// <summary>Which way up the screen is held.</summary>
public enum ScreenOrientation { Portrait, LandscapeLeft, LandscapeRight, PortraitUpsideDown, AutoRotation }

/// <summary>The drawing surface's size in pixels and its safe area (from the bottom-left).</summary>
public static class Screen
{
    static Rect? _safeArea;

    /// <summary>Width in pixels.</summary>
    public static int width { get; private set; } = 750;
    /// <summary>Height in pixels.</summary>
    public static int height { get; private set; } = 1334;
    /// <summary>Pixels per inch.</summary>
    public static float dpi { get; set; } = 96f;
    /// <summary>Whether the window covers the monitor.</summary>
    public static bool fullScreen { get; set; }
    /// <summary>The orientation asked for.</summary>
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>Raised after the size changes.</summary>
    public static event Action? resized;

    /// <summary>The part of the screen not covered by notches or system bars; the whole screen on desktop.</summary>
    public static Rect safeArea
    {
        get => _safeArea ?? new Rect(0, 0, width, height);
        set => _safeArea = value;
    }

    /// <summary>Sets the size; platforms and tests call this.</summary>
    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        if (w == width && h == height) return;
        width = w; height = h;
        resized?.Invoke();
    }

    internal static void Reset()
    {
        width = 750; height = 1334; _safeArea = null; dpi = 96f; resized = null;
    }
}
