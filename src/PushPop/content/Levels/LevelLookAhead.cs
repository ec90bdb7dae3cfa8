using System.Text.Json;
using Engine;

/// <summary>
/// Makes, on the thread pool, the next level's own pictures (its background, its frame's pattern) and lays out the
/// paint surface of its frame while the current level plays, so a first visit does not make them on the frame it
/// starts (about 1 MB a picture and 1.5 MB a paint surface, tens of milliseconds each).
/// Only the level's file is read: nothing is loaded, built or logged, so a level that is no file, does not paint or
/// names no known frame is simply left to its own load, which reports what is wrong with it.
/// </summary>
internal static class LevelLookAhead
{
    /// <summary>
    /// Starts preparing the level: its own pictures made and its frame laid out for paint; the task gives the shape
    /// laid out, or null when there was none to.
    /// </summary>
    public static Task<FrameShape?> Prepare(int level)
    {
        if (level < 1) return Task.FromResult<FrameShape?>(null);
        var root = Assets.root;
        lock (_prepared)
        {
            // Every match looks at the level after it, and the levels repeat: a file unchanged since its last look
            // gives that look's task again instead of being read and parsed once more.
            if (_prepared.TryGetValue(level, out var last) && last.root == root
                && File.GetLastWriteTimeUtc(last.file) == last.written && !last.task.IsFaulted)
            {
                // Pictures the level shows may have lost every copy since (the window frees a level's pictures while
                // other levels play): made again here, not on the level's first frame.
                if (!last.task.IsCompleted || !last.found.pictures.Any(GameLooks.NeedsMakingAgain)) return last.task;
                var (before, pictures) = (last.task, last.found.pictures);
                var again = Task.Run(async () =>
                {
                    foreach (var key in pictures) GameLooks.Prepare(key);
                    return await before;
                });
                _prepared[level] = last with { task = again };
                return again;
            }
            var file = Path.Combine(root, "Level", level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");
            var written = File.GetLastWriteTimeUtc(file);
            var found = new Found();
            var task = Task.Run(() =>
            {
                string json;
                try { json = File.ReadAllText(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
                // Read only once the task has completed, which publishes them.
                found.pictures.AddRange(PicturesOf(json));
                found.frame = FrameShapeOf(json);
                foreach (var key in found.pictures) GameLooks.Prepare(key);
                var shape = PaintShapeOf(json);
                if (shape is not null) FrameTemplates.PreparePaint(shape);
                return shape;
            });
            _prepared[level] = (root, file, written, task, found);
            return task;
        }
    }

    // Per level: its last look, and what that look found (filled in by the look itself).
    static readonly Dictionary<int, (string root, string file, DateTime written, Task<FrameShape?> task, Found found)> _prepared = [];

    // The pictures a look found and the shape of the level's frame.
    sealed class Found
    {
        public readonly List<string> pictures = new(2);
        public FrameShape? frame;
    }

    /// <summary>
    /// What the level's last look found once it has finished making it: the pictures made for the level and the shape
    /// of its frame (null for none known); null while that look runs or when none was started.
    /// </summary>
    public static (IReadOnlyList<string> pictures, FrameShape? frame)? Finished(int level)
    {
        lock (_prepared)
            return _prepared.TryGetValue(level, out var last) && last.task.IsCompletedSuccessfully ? (last.found.pictures, last.found.frame) : null;
    }

    // A reset forgets every look; one still running finishes on its own.
    static LevelLookAhead() => Runtime.AddResetHook(static () =>
    {
        lock (_prepared) _prepared.Clear();
    });

    /// <summary>Whether a look at the level has been started since the last reset.</summary>
    internal static bool HasLooked(int level)
    {
        lock (_prepared) return _prepared.ContainsKey(level);
    }

    /// <summary>The frame shape a level's JSON paints on; null when it does not paint, names no known frame or cannot be read.</summary>
    public static FrameShape? PaintShapeOf(string json) => ShapeOf(json, paintOnly: true);

    /// <summary>The shape of the frame a level's JSON names; null when it names no known frame or cannot be read.</summary>
    public static FrameShape? FrameShapeOf(string json) => ShapeOf(json, paintOnly: false);

    static FrameShape? ShapeOf(string json, bool paintOnly)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (paintOnly && (!root.TryGetProperty("gameType", out var type) || !IsPaint(type))) return null;
            if (!root.TryGetProperty("frameTemplate", out var template) || template.ValueKind != JsonValueKind.String) return null;
            return FrameTemplates.ShapeOf(template.GetString()!);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The generated pictures a level's JSON shows that are made for one level: its numbered background and its frame's pattern.</summary>
    public static List<string> PicturesOf(string json)
    {
        var keys = new List<string>(2);
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return keys;
            bool bonus = root.TryGetProperty("isBonusStage", out var b) && b.ValueKind == JsonValueKind.True;
            if (!bonus && root.TryGetProperty("bgID", out var bg) && bg.ValueKind == JsonValueKind.Number && bg.TryGetInt32(out int n) && n >= 1)
                keys.Add(GeneratedArt.BackgroundKey(n));
            if (root.TryGetProperty("frameTemplate", out var template) && template.ValueKind == JsonValueKind.String
                && FrameTemplates.PatternKeyOf(template.GetString()!) is { } pattern)
                keys.Add(pattern);
        }
        catch (JsonException) { }
        return keys;
    }

    static bool IsPaint(JsonElement type) => type.ValueKind switch
    {
        JsonValueKind.String => string.Equals(type.GetString(), nameof(GameType.Paint), StringComparison.OrdinalIgnoreCase),
        JsonValueKind.Number => type.TryGetInt32(out var n) && n == (int)GameType.Paint,
        _ => false,
    };
}
