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
}
