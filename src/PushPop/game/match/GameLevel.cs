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
}
