namespace Engine;

/// <summary>Where a path really leads once every link on the way is followed, and whether that lies inside a folder.</summary>
internal static class PathResolver
{
    // As many links as the kernel follows on one lookup before it reports a loop.
    const int MaxLinks = 40;

    static readonly char[] _separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    static StringComparison comparison => OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    /// <summary>The absolute path with every link (file or folder, at any depth) followed; null on a link loop.</summary>
    internal static string? Real(string path)
    {
        int budget = MaxLinks;
        var absolute = Path.IsPathRooted(path) ? path : Path.Join(Directory.GetCurrentDirectory(), path);
        return Resolve(absolute, ref budget);
    }

    /// <summary>Whether a real path lies strictly inside a real folder.</summary>
    internal static bool IsInside(string realPath, string realFolder)
    {
        var folder = realFolder.TrimEnd(_separators) + Path.DirectorySeparatorChar;
        return realPath.Length > folder.Length && realPath.StartsWith(folder, comparison);
    }

    // Segment by segment, so ".." steps out of where a link really led, not out of the link's own name.
    static string? Resolve(string absolute, ref int budget)
    {
        var pathRoot = Path.GetPathRoot(absolute) ?? "";
        var current = pathRoot;
        foreach (var seg in absolute[pathRoot.Length..].Split(_separators, StringSplitOptions.RemoveEmptyEntries))
        {
            if (seg == ".") continue;
            if (seg == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, seg);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { target = null; }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (--budget < 0) return null;
            var resolved = Resolve(Path.IsPathRooted(target) ? target : Path.Join(current, target), ref budget);
            if (resolved is null) return null;
            current = resolved;
        }
        return current;
    }
}
