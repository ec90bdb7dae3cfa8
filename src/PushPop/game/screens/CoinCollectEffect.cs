using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Vantle.PoolManager;

/// <summary>
/// Coins as UI images: they burst out of a point, hang for a moment, then fly one by one to a target ("collect") or
/// fade where they are ("appear"). Coins come from the "Coin" pool and go back to it when their flight ends. Start
/// points are world positions mapped to this effect's canvas through a camera; the effect's rectangle is expected
/// centred on the canvas and the coin template anchored at its centre. The coins' tweens are kept by nobody but their
/// sequence, so they go back to the tween pool when they end.
/// </summary>
public sealed class CoinCollectEffect : Behaviour
{
    public const string coinPool = "Coin";

    public Transform? moveToTarget;
    public GameObject? coinTemplate;
    public float startAppearAlpha;
    public float appearAnimDuration = 0.5f;
    public Ease appearEaseType = Ease.Linear;
    public float appearWaitTime = 1f;
    public float disappearAnimDuration = 0.5f;
    public Ease disappearEaseType = Ease.Linear;
    public float spreadAnimDuration = 1f;
    public Ease spreadEaseType = Ease.Linear;
    public float spreadWaitTime = 1f;
    public float minAnimDuration = 0.1f;
    public float maxAnimDuration = 1f;
    public Ease easeType = Ease.Linear;
    public float spread;
    public bool useStaticSpread;
    public Vector3 staticSpreadDirection = Vector3.One;

    [NonSerialized] public Camera? cam;
    [NonSerialized] public RectTransform? canvasRect;

    protected override void Awake()
    {
        var canvas = GetComponentInParent<Canvas>();
        canvasRect = canvas?.rectTransform;
        cam = canvas?.worldCamera;
    }

    /// <summary>A world point seen by a camera, on this effect's canvas, from the canvas centre; the centre without a camera.</summary>
    public Vector2 WorldToCanvasPoint(Camera? camera, Vector3 worldPosition)
    {
        if (!camera.IsLive()) return Vector2.Zero;
        var vp = camera!.WorldToViewportPoint(worldPosition);
        var size = canvasRect.IsLive() ? canvasRect!.rect.size : Vector2.Zero;
        return new Vector2(vp.X * size.X - size.X * 0.5f, vp.Y * size.Y - size.Y * 0.5f);
    }

    /// <summary>Collects from a point given on this effect's own canvas (mapped through the canvas camera).</summary>
    public void StartCollectAnimation(Vector3 startPosition, int amount, Action? onSpreadCompleteCallback, Action? onComplete) =>
        StartCollectAnimation(cam, startPosition, amount, onSpreadCompleteCallback, onComplete);

    /// <summary>
    /// Bursts amount coins out of startPosition (seen by camera), holds them, then flies each to <see cref="moveToTarget"/>.
    /// Both callbacks run once per coin: the spread callback when its hold ends, onComplete when it lands.
    /// </summary>
    public void StartCollectAnimation(Camera? camera, Vector3 startPosition, int amount, Action? onSpreadCompleteCallback, Action? onComplete)
    {
        for (int i = 0; i < amount; i++)
        {
            if (SpawnCoin(camera, startPosition, out var burst) is not { } coin) continue;
            var trans = coin.trans!;
            var image = coin.image;
            var target = moveToTarget.IsLive() ? WorldToCanvasPoint(cam, moveToTarget!.position) : Vector2.Zero;
            float flight = Random.Range(minAnimDuration, maxAnimDuration);
            var seq = Tweens.Sequence().SetRecyclable()
                .Append(trans.DOAnchorPos(burst, spreadAnimDuration).SetEase(spreadEaseType).SetRecyclable());
            if (image.IsLive()) seq.Join(image!.DOFade(1f, appearAnimDuration).SetEase(appearEaseType).SetRecyclable());
            seq.AppendInterval(spreadWaitTime);
            if (onSpreadCompleteCallback is not null) seq.AppendCallback(onSpreadCompleteCallback);
            seq.Append(trans.DOAnchorPos(target, flight).SetEase(easeType).SetRecyclable());
            var go = coin.go.IsLive() ? coin.go! : coin.gameObject;
            seq.OnComplete(() =>
            {
                onComplete?.Invoke();
                Despawn(go);
            });
        }
    }

    /// <summary>Bursts amount coins out of startPosition (seen by camera); they hold, then fade out where they are.</summary>
    public void StartAppearAnimation(Camera? camera, Vector3 startPosition, int amount, Action? onComplete)
    {
        for (int i = 0; i < amount; i++)
        {
            if (SpawnCoin(camera, startPosition, out var burst) is not { } coin) continue;
            var trans = coin.trans!;
            var image = coin.image;
            var seq = Tweens.Sequence().SetRecyclable()
                .Append(trans.DOAnchorPos(burst, spreadAnimDuration).SetEase(spreadEaseType).SetRecyclable());
            if (image.IsLive()) seq.Join(image!.DOFade(1f, appearAnimDuration).SetEase(appearEaseType).SetRecyclable());
            seq.AppendInterval(appearWaitTime);
            if (image.IsLive()) seq.Append(image!.DOFade(startAppearAlpha, disappearAnimDuration).SetEase(disappearEaseType).SetRecyclable());
            var go = coin.go.IsLive() ? coin.go! : coin.gameObject;
            seq.OnComplete(() =>
            {
                onComplete?.Invoke();
                Despawn(go);
            });
        }
    }

    /// <summary>Takes a coin from the pool, places it at the start point and picks its burst point.</summary>
    CoinObject? SpawnCoin(Camera? camera, Vector3 startPosition, out Vector2 burst)
    {
        burst = default;
        var spawned = NaPoolManager.Instance?[coinPool]?.Spawn(coinTemplate, 0);
        if (spawned is null) return null;
        var coin = spawned.GetComponent<CoinObject>();
        if (coin is null || !coin.trans.IsLive())
        {
            Despawn(spawned);
            return null;
        }
        var go = coin.go.IsLive() ? coin.go! : spawned;
        go.SetActive(true);
        var trans = coin.trans!;
        trans.SetParent(transform, false);
        trans.localScale = Vector3.One;
        trans.localPosition = Vector3.Zero;
        trans.anchoredPosition = WorldToCanvasPoint(camera, startPosition);

        Vector3 offset;
        if (useStaticSpread) offset = staticSpreadDirection;
        else
        {
            var r = Random.insideUnitCircle * spread;
            offset = new Vector3(r.X, r.Y, 0f);
        }
        burst = WorldToCanvasPoint(camera, startPosition + offset);

        if (coin.image.IsLive())
        {
            var c = coin.image!.color;
            coin.image.color = new Color(c.r, c.g, c.b, startAppearAlpha);
        }
        return coin;
    }

    static void Despawn(GameObject? go)
    {
        if (!go.IsLive()) return;
        NaPoolManager.Instance?[coinPool]?.Despawn(go);
    }
}
