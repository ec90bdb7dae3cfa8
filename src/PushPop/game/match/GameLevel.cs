using Engine;

/// <summary>One level: its frame, colours, game type, background and bombs. Loaded from "Level/" + number.</summary>
public sealed class GameLevel : DataAsset
{
    /// <summary>Coins one coin bubble holds.</summary>
    public static int bonusCoin = 1;

    public bool isBonusStage;
    public GameType gameType = GameType.Normal;
    public int bgID = -1;
    public Color bgColor = Color.white;
    public GameObject? frameTemplate;
    public FrameColorData? frameColor;
    public List<FrameColorData> colorSet = new();
    public AudioClip? popSound;
    public int bumpCount;

    /// <summary>Largest <see cref="bgID"/> a level may name: background pictures are numbered with two digits.</summary>
    public const int MaxBackgroundId = 99;

    /// <summary>Largest <see cref="bumpCount"/> a level may ask for; any frame of the game holds far fewer bubbles.</summary>
    public const int MaxBumpCount = 1000;

    /// <summary>
    /// The first field whose value makes no sense, described with its name and value; null when every field reads
    /// well. <paramref name="hasBackground"/>, when given, says whether a background picture number exists.
    /// </summary>
    public string? FindProblem(Func<int, bool>? hasBackground = null)
    {
        if (!Enum.IsDefined(gameType)) return $"gameType {(int)gameType} is not a known game type";
        if (bumpCount < 0 || bumpCount > MaxBumpCount) return $"bumpCount {bumpCount} is outside 0 to {MaxBumpCount}";
        if (bgID != -1 && (bgID < 1 || bgID > MaxBackgroundId || (hasBackground is not null && !hasBackground(bgID))))
            return $"bgID {bgID} names no background (-1 for a plain colour, else a picture number)";
        if (ColourProblem(frameColor, "frameColor") is { } frameProblem) return frameProblem;
        if (colorSet is null) return null;
        for (int i = 0; i < colorSet.Count; i++)
            if (ColourProblem(colorSet[i], $"colorSet[{i}]") is { } setProblem) return setProblem;
        return null;
    }

    static string? ColourProblem(FrameColorData? colour, string field)
    {
        var indices = colour?.columnGradientIndices;
        if (indices is null) return null;
        int count = colour!.materialColor?.gradientColors?.Count ?? 0;
        for (int i = 0; i < indices.Count; i++)
            if (indices[i] < 0 || (count > 0 && indices[i] >= count))
                return $"{field}.columnGradientIndices[{i}] {indices[i]} is outside the look's {count} gradient colours";
        return null;
    }
}
