using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Haptics;

/// <summary>
/// One poppable bubble of a frame. Its object is a child of an object named by the bubble's column number.
/// Every way a bubble leaves play (touch, NPC, bomb blast) goes through <see cref="Pop"/>.
/// </summary>
public sealed partial class Bubble : Behaviour
{
    public const string layerName = "Bubble";

    public MeshRenderer? meshRenderer;
    public SphereCollider? sphereCollider;
    public BubblePopEvent? onPop;
    public ChangeColorEvent? onChangeColor;
    public int coin;
    public bool isBomb;
    BubbleFrame? _frame;
    BubbleType _bubbleType = BubbleType.Normal;
    FrameColorData? _insideBubbleColor;
    Color _paintColor = new(0f, 0f, 0f, 0f);
    float _paintScale;

    public BubbleFrame? frame { get => _frame; set => _frame = value; }
    public BubbleType bubbleType { get => _bubbleType; set => _bubbleType = value; }
    public FrameColorData? insideBubbleColor { get => _insideBubbleColor; set => _insideBubbleColor = value; }
    public Color paintColor { get => _paintColor; set => _paintColor = value; }
    public float paintScale { get => _paintScale; set => _paintScale = value; }

    /// <summary>The top of the bubble, facing the player: where effects, paint, coins and the NPC's hand go.</summary>
    public Vector3 contactPoint
    {
        get
        {
            var p = transform.position;
            if (meshRenderer.IsLive()) p += new Vector3(0f, 0f, meshRenderer!.bounds.extents.Z);
            return p;
        }
    }

    /// <summary>The column number its parent is named by; -1 without a parent or for a name that is not a number.</summary>
    public int column
    {
        get
        {
            var parent = transform.parent;
            if (parent is null) return -1;
            return int.TryParse(parent.gameObject.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : -1;
        }
    }

    public void Pop()
    {
        gameObject.SetActive(false);
        onPop?.Invoke(this);

        var controller = GameController.Instance;
        switch (_bubbleType)
        {
            case BubbleType.Paint:
            case BubbleType.PaintNormal:
                controller?.ShowPaintEffect(contactPoint, _paintColor, _paintScale);
                PlaySound("fx_paint");
                if (_bubbleType == BubbleType.PaintNormal) controller?.onChangeGameState.RemoveListener(OnChangePaintColor);
                break;
            case BubbleType.ChangeColor:
                onChangeColor?.Invoke(_insideBubbleColor);
                break;
        }

        if (isBomb) controller?.ExplodeBomb(contactPoint);

        PlaySound(BubbleFrame.defaultPopSoundName);
        var own = _frame?.popSoundName;
        if (!string.IsNullOrEmpty(own)) PlaySound(own);

        if (coin >= 1)
        {
            PlaySound("fx_diamond");
            controller?.FindCoin(coin, contactPoint);
            controller?.ShowBonusPopEffect(contactPoint);
        }
        else
        {
            controller?.ShowPopEffect(contactPoint);
        }

        GameController.StartVibrate(0.1f, 0.2f, 0.2f, HapticType.SoftImpact);
    }

    /// <summary>Takes the bubble out of play now, for a pop that comes later; it stays visible.</summary>
    public void ReservePop()
    {
        if (sphereCollider.IsLive()) sphereCollider!.enabled = false;
        onPop?.Invoke(this);
        onPop = null;
    }

    public void SetBubble(Color color)
    {
        if (!meshRenderer.IsLive()) return;
        var mat = meshRenderer!.material;
        if (mat is null) return;
        FlatLook(mat, color);
    }

    /// <summary>
    /// As <see cref="SetBubble(Color)"/>, with a look shared by every bubble of the same colour and material: a frame
    /// holds dozens of bubbles in a few colours, and each copy of the material is most of what a bubble costs. The
    /// shared look is no template's: a bubble asked for its own material later gets a copy of its own.
    /// </summary>
    internal void SetBubble(Color color, List<(Material source, Vector4 colour, Material look)> looks)
    {
        if (!meshRenderer.IsLive()) return;
        var source = meshRenderer!.sharedMaterial;
        if (source is null) return;
        var key = color.ToVector4();
        var look = SharedLook(looks, source, key);
        if (look is null)
        {
            look = new Material(source) { name = source.name + " (Instance)" };
            FlatLook(look, color);
            looks.Add((source, key, look));
        }
        meshRenderer.sharedMaterial = look;
    }

    static void FlatLook(Material mat, Color color)
    {
        mat.SetFloat("_use_gradient", 0f);
        mat.SetColor("_Color", color);
    }

    /// <summary>Makes the bubble's surface a paint canvas of the given base colour.</summary>
    public bool SetPaintableBubbleMesh(Color color)
    {
        if (!meshRenderer.IsLive()) return false;
        var mats = meshRenderer!.materials;
        if (mats.Length > 0) mats[0]?.SetFloat("_use_gradient", 1f);
        PaintSurfaces.MakePaintable(meshRenderer.gameObject, color, [0], PaintSurfaces.BubbleTextureSize);
        return true;
    }

    /// <summary>A bonus paint bubble: looks like its column, splashes its own inside colour.</summary>
    public void SetPaintBubble(Color bubbleColor, FrameColorData insideColor, float scale)
    {
        if (!SetPaintableBubbleMesh(bubbleColor)) return;
        _bubbleType = BubbleType.Paint;
        _paintColor = insideColor.color;
        _paintScale = scale;
    }

    /// <summary>A paint bubble that splashes the colour of whoever's turn it is.</summary>
    public void SetPaintNormalBubble(Color color, float scale)
    {
        if (!SetPaintableBubbleMesh(color)) return;
        _paintScale = scale;
        _bubbleType = BubbleType.PaintNormal;
        GameController.Instance?.onChangeGameState.AddListener(OnChangePaintColor);
    }

    public void OnChangePaintColor(GameState state)
    {
        if (_frame is null) return;
        if (state == GameState.MyTurn) _paintColor = _frame.playerPaintColor;
        else if (state == GameState.NpcTurn) _paintColor = _frame.npcPaintColor;
    }

    /// <summary>A bubble that gives the whole frame its colour when popped.</summary>
    public void SetChangeColorBubble(FrameColorData? color, PushPopSettings? settings, ChangeColorEvent? onChanged)
    {
        if (color is null || !meshRenderer.IsLive()) return;
        color.SetMaterial(false, meshRenderer, settings, false, null);
        ChangeColorBubble(color, onChanged);
    }

    /// <summary>As the other overload, with a look shared by the bubbles of the same entry and material, as flat colours share theirs.</summary>
    internal void SetChangeColorBubble(FrameColorData? color, PushPopSettings? settings, ChangeColorEvent? onChanged, List<(Material source, FrameColorData entry, Material look)> looks)
    {
        if (color is null || !meshRenderer.IsLive()) return;
        if (meshRenderer!.sharedMaterial is { } source)
        {
            var look = SharedLook(looks, source, color);
            if (look is null)
            {
                look = new Material(source) { name = source.name + " (Instance)" };
                if (color.SetSurface(look, settings)) looks.Add((source, color, look));
                else look = null;
            }
            if (look is not null) meshRenderer.sharedMaterial = look;
        }
        ChangeColorBubble(color, onChanged);
    }

    // The look made so far for bubbles of this material and key (a colour, an entry), if any.
    static Material? SharedLook<TKey>(List<(Material source, TKey key, Material look)> looks, Material source, TKey key)
    {
        foreach (var (s, k, l) in looks)
            if (ReferenceEquals(s, source) && EqualityComparer<TKey>.Default.Equals(k, key)) return l;
        return null;
    }

    void ChangeColorBubble(FrameColorData color, ChangeColorEvent? onChanged)
    {
        onChangeColor = onChanged;
        _bubbleType = BubbleType.ChangeColor;
        _insideBubbleColor = color;
    }

    static void PlaySound(string key) => SoundManager.Instance?.PlaySound(key);
}
