using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Vantle.Utility;

/// <summary>
/// Free pop: the current level's frame with no opponent, no turns, no coins and no result. Every pop sounds and
/// splashes as in a match; when the last bubble goes the frame flips over with a short turn and every bubble is back.
/// The back key returns to the match on the same level. The player record's levels and coins are left as they were.
/// </summary>
public sealed class FreePopMode : Behaviour
{
    public GameController? controller;
    public InGameUI? hud;
    /// <summary>The HUD chip that counts bubbles left in a match; free pop shows its pop count instead.</summary>
    public GameObject? leftChip;
    public GameObject? popsChip;
    public Text? popsText;
    /// <summary>What free pop adds over the HUD (its title and the way back).</summary>
    public GameObject? overlay;
    /// <summary>Seconds of the whole flip, there and back.</summary>
    public float flipSeconds = 0.5f;
    /// <summary>The scene the back key returns to.</summary>
    public string matchScene = GameScene.Name;

    [NonSerialized] Bubble[] _all = [];
    [NonSerialized] int _pops, _flips, _shownPops = -1;
    [NonSerialized] int _levelBefore;
    [NonSerialized] bool _ready, _flipping;
    [NonSerialized] Action? _back;

    /// <summary>Bubbles popped since free pop began.</summary>
    public int pops => _pops;

    /// <summary>Times the frame has flipped over.</summary>
    public int flips => _flips;

    /// <summary>While the frame turns, touches wait.</summary>
    public bool isFlipping => _flipping;

    // The controller's creation step has loaded the record by now; its start step will store the level it plays.
    protected override void Awake() => _levelBefore = Player.Instance?.curPlayLevel ?? -1;

    protected override void OnEnable()
    {
        _back ??= BackToMatch;
        InputManager.Instance?.RegistKeyBackClickedEvent(_back);
    }

    protected override void OnDisable()
    {
        if (InputManager.CheckInstance) InputManager.Instance!.UnRegistKeyBackClickedEvent(_back);
    }

    // Runs after the controller's start step (it was made first), which has loaded the level and begun a turn.
    protected override void Start()
    {
        var player = Player.Instance;
        if (player is not null && player.curPlayLevel != _levelBefore) player.PlayLevel(_levelBefore);
        if (!controller.IsLive()) return;
        var frame = controller!.curBubbleFrame;
        if (!frame.IsLive() || frame!.bubbles is null) return;
        controller.curGameState = GameState.Ready;
        // Plain bubbles only: no coin reaches the record and no blast needs a turn to wait for it.
        foreach (var b in frame.bubbles)
        {
            b.coin = 0;
            b.isBomb = false;
        }
        _all = frame.bubbles.ToArray();
        if (hud.IsLive())
        {
            Hide(hud!.tipButton?.gameObject);
            Hide(hud.tipGuideImage?.gameObject);
            Hide(hud.tapNotice);
            Hide(hud.bonusText);
            Hide(hud.playerTurnText);
            Hide(hud.npcTurnText);
            Hide(hud.disableOkButton);
            Hide(hud.okButton?.gameObject);
        }
        Hide(leftChip);
        if (popsChip.IsLive()) popsChip!.SetActive(true);
        if (overlay.IsLive()) overlay!.SetActive(true);
        _ready = true;
        ShowPops();
    }

    static void Hide(GameObject? go)
    {
        if (go.IsLive()) go!.SetActive(false);
    }

    protected override void Update()
    {
        if (!_ready || _flipping || !controller.IsLive() || Input.touchCount == 0) return;
        var gc = controller!;
        var frame = gc.curBubbleFrame;
        if (!frame.IsLive() || !gc.cam.IsLive()) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase != TouchPhase.Began) continue;
            var events = EventSystem.current;
            if (events.IsLive() && events!.IsPointerOverGameObject(touch.fingerId)) continue;
            var ray = gc.cam!.ScreenPointToRay(touch.position);
            if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, gc.raycastLayerMask)) continue;
            var bubble = hit.collider.GetComponentInParent<Bubble>();
            if (bubble is null || !bubble.gameObject.activeSelf) continue;
            bubble.Pop();
            _pops++;
            if (frame!.remainCount == 0)
            {
                StartCoroutine(Flip(frame));
                break;
            }
        }
        ShowPops();
    }

    void ShowPops()
    {
        if (_shownPops == _pops || !popsText.IsLive()) return;
        _shownPops = _pops;
        GameTexts.Show(popsText!, _pops.ToString("N0", CultureInfo.InvariantCulture));
    }

    IEnumerator Flip(BubbleFrame frame)
    {
        _flipping = true;
        var t = frame.transform;
        var rest = t.rotation;
        float half = Math.Max(0.02f, flipSeconds * 0.5f);
        // A quarter turn to edge-on, the bubbles come back unseen, and the other face turns in from the far side.
        for (float e = 0f; e < half; e += Time.deltaTime)
        {
            float k = e / half;
            t.rotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f * k * k);
            yield return null;
        }
        Restore(frame);
        for (float e = 0f; e < half; e += Time.deltaTime)
        {
            float k = 1f - e / half;
            t.rotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI * 0.5f * k * k);
            yield return null;
        }
        t.rotation = rest;
        _flips++;
        _flipping = false;
    }

    void Restore(BubbleFrame frame)
    {
        var list = frame.bubbles;
        if (list is null) return;
        list.Clear();
        foreach (var b in _all)
        {
            if (!b.IsLive()) continue;
            b.gameObject.SetActive(true);
            if (b.sphereCollider.IsLive()) b.sphereCollider!.enabled = true;
            list.Add(b);
        }
    }

    /// <summary>Leaves free pop for the match, which plays the level free pop showed.</summary>
    public void BackToMatch()
    {
        if (Vantle.SceneManager.CheckInstance && Vantle.SceneManager.Instance!.isChanging) return;
        if (Scenes.IsRegistered(matchScene)) Scenes.LoadScene(matchScene);
    }
}
