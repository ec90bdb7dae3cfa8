using System.Globalization;

namespace Engine.Raylib.Window;

/// <summary>
/// The window's size, position and fullscreen flag, kept between runs in a small key=value file.
/// A missing or unreadable file gives no saved state; it is never an error.
/// </summary>
public sealed class WindowSettings
{
    public int? width, height, x, y;
    public bool fullscreen;

    /// <summary>$XDG_CONFIG_HOME/pushpop/window.cfg, or ~/.config/pushpop/window.cfg.</summary>
    public static string DefaultPath()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "pushpop", "window.cfg");
    }

    public static WindowSettings Load(string path)
    {
        var s = new WindowSettings();
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (IOException) { return s; }
        catch (UnauthorizedAccessException) { return s; }
        foreach (var line in lines)
        {
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            bool isInt = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n);
            switch (key)
            {
                case "width" when isInt && n > 0: s.width = n; break;
                case "height" when isInt && n > 0: s.height = n; break;
                case "x" when isInt: s.x = n; break;
                case "y" when isInt: s.y = n; break;
                case "fullscreen": s.fullscreen = value is "1" or "true"; break;
            }
        }
        return s;
    }

    /// <summary>Writes through a temporary file and a rename, so a crash mid-write keeps the old file.</summary>
    public bool Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            var lines = new List<string>();
            if (width is { } w) lines.Add(FormattableString.Invariant($"width={w}"));
            if (height is { } h) lines.Add(FormattableString.Invariant($"height={h}"));
            if (x is { } px) lines.Add(FormattableString.Invariant($"x={px}"));
            if (y is { } py) lines.Add(FormattableString.Invariant($"y={py}"));
            lines.Add(fullscreen ? "fullscreen=1" : "fullscreen=0");
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var wr = new StreamWriter(f))
            {
                foreach (var l in lines) wr.Write(l + "\n");
                wr.Flush();
                f.Flush(true);
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The window size for a design resolution on a monitor: the design size scaled down (never up) to fit
    /// 90% of the monitor, keeping its aspect.
    /// </summary>
    public static (int width, int height) FitDesign(int designWidth, int designHeight, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (designWidth, designHeight);
        float scale = MathF.Min(1f, MathF.Min(monitorWidth * 0.9f / designWidth, monitorHeight * 0.9f / designHeight));
        return (Math.Max(1, (int)MathF.Round(designWidth * scale)), Math.Max(1, (int)MathF.Round(designHeight * scale)));
    }

    /// <summary>Room kept above the window for its title bar, which the window's position does not include.</summary>
    public const int TitleBarAllowance = 32;

    /// <summary>
    /// Where a window opens on a monitor's area: the remembered size (or the design fitted to the monitor) shrunk to
    /// fit, at the remembered position moved back wholly onto the monitor, or centred when none is remembered.
    /// A size given for this run replaces the remembered one and is kept as asked; it is still placed on screen.
    /// </summary>
    public static (int width, int height, int x, int y) Place(WindowSettings saved, (int width, int height)? given,
        int designWidth, int designHeight, int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        int w, h;
        if (given is { } g) (w, h) = g;
        else if (saved.width is { } sw && saved.height is { } sh) (w, h) = (sw, sh);
        else (w, h) = FitDesign(designWidth, designHeight, monitorWidth, monitorHeight);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (w, h, saved.x ?? 0, saved.y ?? 0);

        int roomH = Math.Max(1, monitorHeight - TitleBarAllowance);
        if (given is null)
        {
            if (w > monitorWidth || h > roomH)
            {
                // Keep the remembered shape while shrinking it, so a portrait window stays portrait.
                float scale = MathF.Min((float)monitorWidth / w, (float)roomH / h);
                w = Math.Max(1, (int)(w * scale));
                h = Math.Max(1, (int)(h * scale));
            }
        }
        int minX = monitorX, maxX = monitorX + Math.Max(0, monitorWidth - w);
        int minY = monitorY + Math.Min(TitleBarAllowance, Math.Max(0, monitorHeight - h));
        int maxY = Math.Max(minY, monitorY + monitorHeight - h);
        int x = saved.x is { } px && saved.y is not null ? Math.Clamp(px, minX, maxX) : monitorX + Math.Max(0, (monitorWidth - w) / 2);
        int y = saved.y is { } py && saved.x is not null ? Math.Clamp(py, minY, maxY) : Math.Max(minY, monitorY + (monitorHeight - h) / 2);
        return (w, h, x, y);
    }
}
