using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Haptics;
using Engine.UI;

/// <summary>
/// Runs one match: loads the level the player record names, builds its frame, turns touches into pops, counts each
/// turn's pops, hands turns between the player and the NPC (waiting for bomb blasts first) and ends the match.
/// One per match scene; the NPC, paint/bomb and effect operations live in the other parts of this class.
/// </summary>
public sealed partial class GameController : Vantle.Utility.Singleton<GameController>
{
    public const string effectPoolKey = "effect";
    public List<SpawnEffectInfo> spawnedEffects = new();
    public Coroutine? despawnEffectRoutine;

    public int curLevel = -1;
    public int maxUseLevel;
    public PushPopSettings? settings;
    public BackgroundUI? backgroundUI;
    public ResultUI? resultUI;
    public GameObject? tipUI;
    public EffectPrefabInfo popEffect, bonusPopEffect, paintEffect, bombEffect;
    public float bombDelayTime = 0.1f;
    public float bombGapTime = 0.075f;
    public GameObject? hand;
    public float handMoveDuration = 1f;
    public Vector3 handStartPosition;
    public ChangeGameStateEvent onChangeGameState = new();
    public PopBubbleEvent onTouchPopBubble = new();
    public int waitFinishBombEffectCount;
    public Action? onCompleteBombEffect;
    public Camera? cam;
    GameState _curGameState = GameState.Ready;
    int _turnCount;
    BubbleFrame? _curBubbleFrame;
    public Ray ray;
    public RaycastHit hitInfo;
    public int raycastLayerMask;
    public int remainPopCount;
    GameLevel? _curLevelInfo;

    public override bool IsDontDestroyOnLoad => false;

    /// <summary>Writing a new value fires <see cref="onChangeGameState"/>; writing the current one does nothing.</summary>
    public GameState curGameState
    {
        get => _curGameState;
        set
        {
            if (_curGameState == value) return;
            _curGameState = value;
            onChangeGameState.Invoke(value);
        }
    }

    public int turnCount { get => _turnCount; set => _turnCount = value; }
    public BubbleFrame? curBubbleFrame { get => _curBubbleFrame; set => _curBubbleFrame = value; }
    public GameLevel? curLevelInfo { get => _curLevelInfo; set => _curLevelInfo = value; }

    protected override void Awake()
    {
        base.Awake();
        if (!Player.CheckInstance || !Player.Instance!.isLoaded) Player.Instance?.LoadPlayerData();
        cam = Camera.main;
        raycastLayerMask = 1 << (LayerMask.NameToLayer(Bubble.layerName) & 31);
    }

    protected override void Start()
    {
        if (cam.IsLive())
        {
            var top = new Vector3(Screen.width * 0.5f, Screen.height, cam!.transform.position.Z);
            handStartPosition = cam.ScreenToWorldPoint(top) + new Vector3(0f, 1f, 0f);
        }
        if (hand.IsLive()) hand!.transform.position = handStartPosition;
        if (tipUI.IsLive()) tipUI!.SetActive(false);

        if (!InitStage() && !SkipBadLevels()) return;
        if (_curBubbleFrame!.isBonusFrame) StartBonusStage();
        else ChangeMyTurn();
    }

    // Why the last InitStage failed, for the line that skips the level.
    string _initFailure = "";

    public bool InitStage() => LoadStage(LevelToLoad(log: true));

    // The record's level to play, else the one after the last cleared; the match's start logs how it chose, the
    // look-ahead asks quietly.
    int LevelToLoad(bool log)
    {
        var player = Player.Instance;
        int level = player?.curPlayLevel ?? -1;
        if (IsValidGameLevel(level)) return level;
        int last = LastClearLevel();
        if (!log) return Following(last);
        if (last != (player?.lastClearLevel ?? -1))
            Log.Warning($"{Player.LastClearLevelKey} {player!.lastClearLevel.ToString(CultureInfo.InvariantCulture)} is outside 1 to {maxUseLevel.ToString(CultureInfo.InvariantCulture)}; counting it as 0.");
        return NextFrameID(last);
    }

    // The player's last cleared level, 0 for a number outside the levels (a damaged store), -1 for none.
    int LastClearLevel()
    {
        int last = Player.Instance?.lastClearLevel ?? -1;
        return last != -1 && (last < 0 || last > maxUseLevel) ? 0 : last;
    }

    /// <summary>
    /// Starts making the pictures of the level <see cref="InitStage"/> will load, as the player's record stands now,
    /// and of the level after it, on the thread pool while the rest of the scene is built.
    /// </summary>
    public void PrepareLevelToLoad()
    {
        int level = LevelToLoad(log: false);
        if (level < 1) return;
        _ = LevelLookAhead.Prepare(level);
        UploadAhead(level);
        // The match's start asks for the level after it again and finds this task. Starting one usually makes a pool
        // thread (the pool lets idle ones go), about a millisecond of the main thread: the scene's build has it to
        // spare, the match's first frame, which draws the whole new scene, does not.
        _ = LevelLookAhead.Prepare(Following(level));
    }

    // What the level's look-ahead has made (its own pictures, its frame mesh) gets its GPU copies during the scene's
    // build, whose frame has time to spare: the match's first frame, which draws the whole new scene, then only
    // draws them. Anything not made yet is left to be uploaded where it is first drawn.
    static void UploadAhead(int level)
    {
        if (Runtime.renderer is not { } renderer || LevelLookAhead.Finished(level) is not (var pictures, var frame)) return;
        foreach (var key in pictures)
            if (GameLooks.IsMade(key) && !GameLooks.NeedsMakingAgain(key) && GameLooks.Texture(key) is { } picture) renderer.Upload(picture);
        if (frame is not null && FrameTemplates.MadeFrameMesh(frame) is { } mesh) renderer.Upload(mesh);
    }

    // Loads and builds one level; on failure the reason is kept and nothing is stored as progress.
    bool LoadStage(int level)
    {
        curLevel = level;
        var number = level.ToString(CultureInfo.InvariantCulture);
        var path = "Level/" + number;
        Assets.TryLoad<GameLevel>(path, out var info);
        _curLevelInfo = info;
        if (info is null)
        {
            Log.Error(path + " is null!");
            return Fail("its asset is missing or could not be read");
        }
        Log.Info("Level " + number + " init start.");

        if (info.FindProblem(backgroundUI.IsLive() ? backgroundUI!.HasBackground : null) is { } problem)
        {
            Log.Error("Level " + number + ": " + problem + ".");
            return Fail(problem);
        }

        if (!info.frameTemplate.IsLive())
        {
            Log.Error("Level " + number + " has no frame template.");
            return Fail("it has no frame template");
        }

        var go = Instantiate(info.frameTemplate!);
        _curBubbleFrame = go.GetComponent<BubbleFrame>();
        if (_curBubbleFrame is null)
        {
            Log.Error("Bubble Frame is Null!");
            Destroy(go);
            return Fail("its frame template has no BubbleFrame");
        }
        if (!_curBubbleFrame.Init(info, settings))
        {
            Log.Error("Bubble Frame Init Failed.");
            Destroy(go);
            _curBubbleFrame = null;
            return Fail("its frame failed to set up");
        }
        go.transform.position = new Vector3(0f, -_curBubbleFrame.meshBounds.extents.Y, 0f);

        Player.Instance?.PlayLevel(level);
        // The next level's paint surface is laid out while this one plays, so its first visit starts as fast as any.
        _ = LevelLookAhead.Prepare(NextFrameID(level));

        if (backgroundUI.IsLive())
        {
            if (info.isBonusStage) backgroundUI!.SetBonusBackground(info.bgColor);
            else backgroundUI!.SetBackground(info.bgID, info.bgColor);
        }
        return true;
    }

    bool Fail(string why)
    {
        _initFailure = why;
        return false;
    }

    /// <summary>Shown when no level of the cycle loads.</summary>
    public const string NoLevelNotice = "No level could be loaded.\nThe log says why.";

    // A level that fails leaves the match in Ready only while the next ones are tried, each once, in the cycle's order.
    bool SkipBadLevels()
    {
        int bad = curLevel;
        for (int tries = 1; tries < maxUseLevel; tries++)
        {
            int next = NextFrameID(bad);
            Log.Warning($"Level {bad.ToString(CultureInfo.InvariantCulture)} skipped: {_initFailure}. Trying level {next.ToString(CultureInfo.InvariantCulture)}.");
            if (LoadStage(next)) return true;
            bad = next;
        }
        Log.Error($"No level could be loaded (levels 1 to {Math.Max(0, maxUseLevel).ToString(CultureInfo.InvariantCulture)}); the last one, level {bad.ToString(CultureInfo.InvariantCulture)}, failed because {_initFailure}.");
        ScreenNotice.Instance?.ShowSticky(NoLevelNotice);
        // Nothing is playable: no turn badge or bonus banner may claim otherwise, and a run counting matches ends.
        FindObjectOfType<InGameUI>()?.HideMatchParts();
        GameSession.NoLevelLoaded();
        return false;
    }

    /// <summary>The level to play after the given one: 1 after -1, 1 again after <see cref="maxUseLevel"/>.</summary>
    public int NextFrameID(int level)
    {
        int next = Following(level);
        if (maxUseLevel > 0 && level != -1)
            Log.Info("NextFrameID : " + level.ToString(CultureInfo.InvariantCulture) + " -> " + next.ToString(CultureInfo.InvariantCulture));
        return next;
    }

    // Out-of-range numbers (a damaged store) start the cycle again rather than wrap past int.MaxValue.
    int Following(int level) => maxUseLevel <= 0 ? -1 : level < 0 || level >= maxUseLevel ? 1 : level + 1;

    public bool IsValidGameLevel(int level) => level >= 1 && level <= maxUseLevel;

    protected override void Update()
    {
        if (_curGameState != GameState.MyTurn && _curGameState != GameState.Bonus) return;
        if (Input.touchCount == 0) return;

        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase != TouchPhase.Began) continue;
            var events = EventSystem.current;
            if (events.IsLive() && events!.IsPointerOverGameObject(touch.fingerId)) continue;
            if (!cam.IsLive()) continue;

            ray = cam!.ScreenPointToRay(touch.position);
            if (!Physics.Raycast(ray, out hitInfo, float.PositiveInfinity, raycastLayerMask)) continue;

            OnTouchPopBubble(hitInfo.collider.GetComponentInParent<Bubble>());

            if (_curBubbleFrame is not null && _curBubbleFrame.remainCount == 0)
            {
                GameSuccess();
                break;
            }
            if (remainPopCount == 0)
            {
                ChangeNpcTurn();
                break;
            }
        }
    }

    public void OnTouchPopBubble(Bubble? bubble)
    {
        if (bubble is null) return;
        remainPopCount--;
        bubble.Pop();
        if (onTouchPopBubble.listenerCount > 0) onTouchPopBubble.Invoke();
    }

    // While a bomb blast is still popping, a turn change waits and runs when the last blast ends. A waiting end of the
    // match is never replaced by a turn change: an OK pressed while the player's own blast empties the frame must not
    // hand that win to the NPC.
    bool DeferWhileExploding(Action change, bool endsMatch)
    {
        if (waitFinishBombEffectCount <= 0) return false;
        if (endsMatch || !_endWaiting) onCompleteBombEffect = change;
        _endWaiting |= endsMatch;
        return true;
    }

    // Set while the change waiting for the blasts is GameOver or GameSuccess.
    bool _endWaiting;

    bool FrameIsEmpty => _curBubbleFrame is not null && _curBubbleFrame.remainCount == 0;

    public void ChangeMyTurn()
    {
        Log.Info("ChangeMyTurn");
        if (_curGameState != GameState.Ready && _curGameState != GameState.NpcTurn) return;
        if (DeferWhileExploding(ChangeMyTurn, false)) return;
        // The NPC's blast took the last bubbles after its hand had turned home: the NPC set it off, the NPC wins.
        if (_curGameState == GameState.NpcTurn && FrameIsEmpty)
        {
            GameOver();
            return;
        }
        remainPopCount = 3;
        _turnCount++;
        curGameState = GameState.MyTurn;
    }

    public void ChangeNpcTurn()
    {
        Log.Info("ChangeNpcTurn");
        if (_curGameState != GameState.MyTurn) return;
        if (DeferWhileExploding(ChangeNpcTurn, false)) return;
        // An NPC turn never starts on an empty frame: the player's pops emptied it, the player wins.
        if (FrameIsEmpty)
        {
            GameSuccess();
            return;
        }
        curGameState = GameState.NpcTurn;
        int remain = _curBubbleFrame?.remainCount ?? 0;
        remainPopCount = remain > 2 ? Random.Range(1, 4) : remain;
        if (hand.IsLive()) hand!.transform.position = handStartPosition;
        StartNpcBubblePop(-1);
    }

    public void StartBonusStage()
    {
        if (_curGameState != GameState.Ready) return;
        curGameState = GameState.Bonus;
        remainPopCount = _curBubbleFrame?.remainCount ?? 0;
    }

    public void GameOver()
    {
        if (_curGameState != GameState.NpcTurn) return;
        if (DeferWhileExploding(GameOver, true)) return;
        curGameState = GameState.GameOver;
        Player.Instance?.ClearStage();
        if (resultUI.IsLive()) resultUI!.ShowGameFail(0);
        StartVibrate(0.5f, 0.2f, 0.5f, HapticType.SoftImpact);
    }

    public void GameSuccess()
    {
        if (_curGameState != GameState.MyTurn && _curGameState != GameState.Bonus) return;
        if (DeferWhileExploding(GameSuccess, true)) return;
        curGameState = GameState.Result;
        Player.Instance?.ClearStage();
        if (resultUI.IsLive()) resultUI!.ShowGameSuccess(100, 0, _curBubbleFrame?.isBonusFrame ?? false, true);
        StartVibrate(0.5f, 0.2f, 0.5f, HapticType.SoftImpact);
    }

    /// <summary>
    /// Called once by every bomb blast when it has popped its last bubble. The last one runs the waiting turn change;
    /// when the blasts have emptied the frame, the match ends instead, for the side whose turn set the first bomb off
    /// (turn changes wait for blasts, so that is the side whose turn it still is).
    /// </summary>
    public void OnFinishBombEffect()
    {
        waitFinishBombEffectCount--;
        if (waitFinishBombEffectCount != 0) return;
        var waiting = onCompleteBombEffect;
        onCompleteBombEffect = null;
        _endWaiting = false;
        if (FrameIsEmpty)
        {
            if (_curGameState == GameState.NpcTurn) GameOver();
            else GameSuccess();
            return;
        }
        waiting?.Invoke();
    }

    /// <summary>A popped bubble held coins: the player gets them in their own turn; in the NPC's they only show.</summary>
    public void FindCoin(int coin, Vector3 worldPosition)
    {
        switch (_curGameState)
        {
            case GameState.MyTurn:
            case GameState.Bonus:
                Player.Instance?.AddCoin(coin);
                if (resultUI.IsLive()) resultUI!.ShowInGameCoinCollectEffect(worldPosition, coin, true, null);
                break;
            case GameState.NpcTurn:
                if (resultUI.IsLive()) resultUI!.ShowInGameCoinCollectEffect(worldPosition, coin, false, null);
                break;
        }
    }

    public void ShowTip()
    {
        if (tipUI.IsLive()) tipUI!.SetActive(true);
    }
}
