using System.Numerics;
using Engine;
using Engine.Painting;

/// <summary>
/// The root of a frame template: the frame body and its bubbles. <see cref="Init"/> prepares a fresh copy for its
/// level (colours, coins, bombs, pop sound); afterwards <see cref="bubbles"/> lists the bubbles still in play.
/// </summary>
public sealed partial class BubbleFrame : Behaviour
{
    public const int CoinBubbleCount = 4;
    public const string defaultPopSoundName = "fx_pop_2";

    // Seeds the generator that places coins and bombs; the wall clock's milliseconds unless a run fixes it.
#pragma warning disable RS0030 // coins and bombs are placed from the clock's milliseconds unless the run is seeded
    static readonly Func<int> ClockSeed = () => DateTime.Now.Millisecond;
#pragma warning restore RS0030
    internal static Func<int> coinSeed = ClockSeed;

    static BubbleFrame() => Runtime.AddResetHook(() => coinSeed = ClockSeed);

    public MeshRenderer? frame;
    public bool use_pattern;
    public Texture2D? pattern;
    bool _isBonusFrame;
    public List<Bubble>? bubbles;

    // Gathers the bubbles before the frame's own list is made at their count.
    static readonly List<Bubble> _found = [];
    int _totalCount;
    Bounds _meshBounds;
    public Paintable? paintable;
    string? _popSoundName;
    Color _playerPaintColor = new(0f, 0f, 1f, 1f);
    Color _npcPaintColor = new(1f, 0f, 0f, 1f);

    public bool isBonusFrame => _isBonusFrame;
    public int totalCount => _totalCount;
    public Bounds meshBounds { get => _meshBounds; set => _meshBounds = value; }
    public string? popSoundName { get => _popSoundName; set => _popSoundName = value; }
    public Color playerPaintColor { get => _playerPaintColor; set => _playerPaintColor = value; }
    public Color npcPaintColor { get => _npcPaintColor; set => _npcPaintColor = value; }
    public int remainCount => bubbles?.Count ?? 0;

    public bool Init(GameLevel? info, PushPopSettings? settings)
    {
        if (info is null || settings is null || !frame.IsLive()) return false;
        // Paint and colour-change levels draw from their colorSet: a missing list or a missing entry fails here, cleanly.
        if (info.gameType is GameType.Paint or GameType.ChangeColor && (info.colorSet is null || info.colorSet.Contains(null!)))
        {
            Log.Error($"Bubble Frame '{name}': a {info.gameType} level needs a colorSet without empty entries.");
            return false;
        }

        FrameColorData? colorData;
        if (info.gameType == GameType.ChangeColor)
        {
            if (info.colorSet is null || info.colorSet.Count == 0) return false;
            colorData = info.colorSet[Random.Range(0, info.colorSet.Count)];
        }
        else colorData = info.frameColor;
        if (colorData is null || !colorData.SetMaterial(true, frame, settings, use_pattern, pattern)) return false;

        if (info.gameType == GameType.Paint) MakePaintable(colorData);

        _isBonusFrame = info.isBonusStage;
        _meshBounds = frame!.bounds;
        gameObject.GetComponentsInChildren(false, _found);
        bubbles = new List<Bubble>(_found);
        _found.Clear();
        _totalCount = bubbles.Count;

        // Coins and bombs are drawn as distinct bubbles until enough are found: a frame that is too small would never finish.
        // Counted in long: a bumpCount near int.MaxValue must not wrap into a small number and pass.
        int bombs = Math.Max(0, info.bumpCount);
        long needed = CoinBubbleCount + (long)bombs;
        if (_totalCount == 0)
        {
            Log.Error($"Bubble Frame '{name}' has no bubbles.");
            return false;
        }
        if (!_isBonusFrame && _totalCount < needed)
        {
            Log.Error($"Bubble Frame '{name}' has {_totalCount} bubbles, too few for {CoinBubbleCount} coins and {info.bumpCount} bombs.");
            return false;
        }
        if (_isBonusFrame && info.gameType == GameType.Paint && (info.colorSet is null || info.colorSet.Count == 0))
        {
            Log.Error($"Bubble Frame '{name}': a bonus Paint level needs at least one colour in its colorSet.");
            return false;
        }

        int coinValue = _isBonusFrame && info.gameType == GameType.Normal ? GameLevel.bonusCoin : 0;
        Action<Bubble> onPopBubble = OnPopBubble;
        foreach (var b in bubbles)
        {
            b.frame = this;
            var onPop = new BubblePopEvent();
            onPop.AddListener(onPopBubble);
            b.onPop = onPop;
            b.coin = coinValue;
        }

        ColourBubbles(info, colorData, settings);

        if (info.popSound is { } clip)
        {
            SoundManager.Instance?.AddSoundPlayerData(clip, 7, false);
            _popSoundName = clip.name;
        }
        else _popSoundName = "";

        if (_isBonusFrame) return true;

        var rng = new System.Random(coinSeed());
        var used = new List<int>();
        while (used.Count < CoinBubbleCount)
        {
            int i = rng.Next(0, _totalCount);
            if (used.Contains(i)) continue;
            used.Add(i);
            bubbles[i].coin = GameLevel.bonusCoin;
        }
        while (used.Count < CoinBubbleCount + bombs)
        {
            int i = rng.Next(0, _totalCount);
            if (used.Contains(i)) continue;
            used.Add(i);
            bubbles[i].isBomb = true;
        }
        return true;
    }

    void ColourBubbles(GameLevel info, FrameColorData colorData, PushPopSettings settings)
    {
        var list = bubbles!;
        switch (info.gameType)
        {
            case GameType.Paint when _isBonusFrame:
                {
                    var colours = new WeightRandom(Ones(info.colorSet.Count), _totalCount);
                    var sizes = new WeightRandom([2, 1], _totalCount);
                    float[] scale = [1.5f, 2.0f];
                    foreach (var b in list)
                    {
                        var columnColor = colorData.GetColumnColor(b.column);
                        var inside = info.colorSet[colours.Next()];
                        var size = scale[sizes.Next()];
                        b.SetPaintBubble(columnColor, inside, size);
                    }
                    break;
                }
            case GameType.Paint:
                foreach (var b in list) b.SetPaintNormalBubble(colorData.GetColumnColor(b.column), 1.25f);
                if (info.colorSet.Count >= 1) _playerPaintColor = info.colorSet[0].color;
                if (info.colorSet.Count >= 2) _npcPaintColor = info.colorSet[1].color;
                break;
            case GameType.ChangeColor:
                {
                    var colours = new WeightRandom(Ones(info.colorSet.Count), _totalCount);
                    var handler = new ChangeColorEvent();
                    handler.AddListener(OnChangeColor);
                    foreach (var b in list) b.SetChangeColorBubble(info.colorSet[colours.Next()], settings, handler, _entryLooks);
                    _entryLooks.Clear();
                    break;
                }
            default:
                foreach (var b in list) b.SetBubble(colorData.GetColumnColor(b.column), _flatLooks);
                _flatLooks.Clear();
                break;
        }
    }

    // The looks of one frame's flat colours while it is coloured; emptied after, so no frame shares another's.
    static readonly List<(Material source, Vector4 colour, Material look)> _flatLooks = [];
    static readonly List<(Material source, FrameColorData entry, Material look)> _entryLooks = [];

    static List<int> Ones(int n)
    {
        var w = new List<int>(n);
        for (int i = 0; i < n; i++) w.Add(1);
        return w;
    }

    // A paint level's frame: both surfaces show their paint texture, based on the frame colour.
    void MakePaintable(FrameColorData colorData)
    {
        var mats = frame!.materials;
        for (int i = 0; i < mats.Length && i < 2; i++) mats[i]?.SetFloat("_use_gradient", 1f);
        paintable = PaintSurfaces.MakePaintable(gameObject, colorData.color, PaintSurfaces.FrameSlots, PaintSurfaces.FrameTextureSize);
        if (GetComponent<MeshCollider>() is null) gameObject.AddComponent<MeshCollider>().sharedMesh = GetComponent<MeshFilter>()?.sharedMesh;
    }

    /// <summary>A colour-change pop: the frame takes the popped bubble's look until the next one.</summary>
    public void OnChangeColor(FrameColorData? color)
    {
        if (color is null) return;
        color.SetMaterial(true, frame, GameController.Instance?.settings, use_pattern, pattern);
    }

    public void OnPopBubble(Bubble? target)
    {
        if (target is null || bubbles is null) return;
        bubbles.Remove(target);
    }

    public int GetBubbleIndex(Bubble? bubble)
    {
        if (bubble is null || bubbles is null) return -1;
        return bubbles.IndexOf(bubble);
    }

    public Bubble? GetBubble(int index)
    {
        if (index < 0 || index >= remainCount) return null;
        return bubbles![index];
    }

    public bool PopBubble(int index)
    {
        if (index < 0 || index >= remainCount) return false;
        bubbles![index].Pop();
        return true;
    }
}
