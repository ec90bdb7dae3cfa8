using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The overlay that ends a match: the success panel (title, coins won, coins flying to the counter, then Next and
/// Retry) or the fail panel. It also flies the coins found during play and keeps the coin counter up to date.
/// </summary>
public sealed class ResultUI : Behaviour
{
    /// <summary>Coins per flying coin image.</summary>
    public const float collectCoinRate = 10f;

    public CoinCollectEffect? coinCollectEffect;
    public CoinCollectEffect? inGameCoinCollectEffect;
    public GameObject? failUI;
    public Text? failCoinText;
    public GameObject? successUI;
    public GameObject? successWinText;
    public GameObject? successCompleteText;
    public Text? successCoinText;
    public Transform? successCoinIcon;
    public GameObject? successNextButton;
    public GameObject? successRetryButton;
    public CountNumberAnimation? bonusNumberAnimation;
    public Text? haveCoinText;

    /// <summary>Total coins of the current success (score and bonus).</summary>
    public int addScore;

    [NonSerialized] bool _shownOnce;

    protected override void Awake()
    {
        if (failUI.IsLive()) failUI!.SetActive(false);
        if (successUI.IsLive()) successUI!.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (_shownOnce) return;
        _shownOnce = true;
        UpdateHaveCoin(PlayerCoins());
    }

    static int PlayerCoins() => Player.Instance?.haveCoin ?? 0;

    static string N0(int value) => GameTexts.Count(value);

    /// <summary>The coin counter; a million or more no longer fits the counter and shows as "999,999+".</summary>
    public void UpdateHaveCoin(int value)
    {
        if (haveCoinText.IsLive()) GameTexts.Show(haveCoinText!, value < 1_000_000 ? N0(value) : "999,999+");
    }

    public void ShowGameSuccess(int score, int bonusScore, bool isBonus, bool canRetry)
    {
        Player.Instance?.AddCoin(score + bonusScore);
        StartCoroutine(StartShowGameSuccess(score, bonusScore, isBonus, canRetry));
    }

    IEnumerator StartShowGameSuccess(int score, int bonusScore, bool isBonus, bool canRetry)
    {
        yield return YieldInstructionCache.GetTimedWait(0.5f);
        Log.Info("StartShowGameSuccess : " + score.ToString(CultureInfo.InvariantCulture) + ", " + bonusScore.ToString(CultureInfo.InvariantCulture));

        if (failUI.IsLive()) failUI!.SetActive(false);
        if (successUI.IsLive()) successUI!.SetActive(true);
        if (successWinText.IsLive()) successWinText!.SetActive(!isBonus);
        if (successCompleteText.IsLive()) successCompleteText!.SetActive(isBonus);

        addScore = score + bonusScore;
        if (successNextButton.IsLive()) successNextButton!.SetActive(false);
        if (successRetryButton.IsLive()) successRetryButton!.SetActive(false);

        if (bonusScore <= 0)
        {
            OnFinishBonusNumberAnimation(canRetry);
        }
        else
        {
            if (successCoinText.IsLive()) GameTexts.Show(successCoinText!, N0(score));
            if (bonusNumberAnimation.IsLive())
            {
                bonusNumberAnimation!.onFinishAnimation.RemoveAllListeners();
                bonusNumberAnimation.onFinishAnimation.AddListener(() => OnFinishBonusNumberAnimation(canRetry));
                bonusNumberAnimation.StartPlusCountAnimation(bonusScore);
            }
        }
        SoundManager.Instance?.PlaySound("fx_success");
    }

    void OnFinishBonusNumberAnimation(bool canRetry)
    {
        Log.Info("OnFinishBonusNumberAnimation");
        if (successCoinText.IsLive()) GameTexts.Show(successCoinText!, N0(addScore));
        var from = successCoinIcon.IsLive() ? successCoinIcon!.position : Vector3.Zero;
        StartCoroutine(StartCoinCollectEffectRoutine(from, addScore, () =>
        {
            if (successNextButton.IsLive()) successNextButton!.SetActive(true);
            if (successRetryButton.IsLive()) successRetryButton!.SetActive(canRetry);
        }));
    }

    /// <summary>Flies the result's coins from a world position to the counter, one image per ten coins plus one.</summary>
    IEnumerator StartCoinCollectEffectRoutine(Vector3 worldPosition, float score, Action? onComplete)
    {
        yield return null;
        if (!coinCollectEffect.IsLive()) yield break;
        int amount = (int)(score / collectCoinRate) + 1;
        coinCollectEffect!.StartCollectAnimation(worldPosition, amount, () => UpdateHaveCoin(PlayerCoins()), onComplete);
    }

    /// <summary>Starts the result panel's coin flight (the success sequence does this itself).</summary>
    public void ShowCoinCollectEffect(Vector3 worldPosition, int money, Action? onComplete) =>
        StartCoroutine(StartCoinCollectEffectRoutine(worldPosition, money, onComplete));

    public void ShowGameFail(int score)
    {
        Player.Instance?.AddCoin(score);
        StartCoroutine(StartShowGameFail(score));
    }

    IEnumerator StartShowGameFail(int score)
    {
        yield return YieldInstructionCache.GetTimedWait(0f);
        if (successUI.IsLive()) successUI!.SetActive(false);
        if (failUI.IsLive()) failUI!.SetActive(true);
        if (failCoinText.IsLive()) GameTexts.Show(failCoinText!, N0(score));
        SoundManager.Instance?.PlaySound("fx_fail");
    }

    /// <summary>
    /// Coins found during play, one image per ten coins (at least one): collected ones fly to the counter, which then
    /// shows the record's total; the NPC's only appear and fade.
    /// </summary>
    public void ShowInGameCoinCollectEffect(Vector3 worldPosition, int money, bool collect, Action? onComplete)
    {
        if (!inGameCoinCollectEffect.IsLive()) return;
        int amount = Math.Max(1, (int)(money / 10f));
        var cam = Camera.main;
        if (collect)
            inGameCoinCollectEffect!.StartCollectAnimation(cam, worldPosition, amount, () => UpdateHaveCoin(PlayerCoins()), onComplete);
        else
            inGameCoinCollectEffect!.StartAppearAnimation(cam, worldPosition, amount, onComplete);
    }

    public void OnClickedNextButton()
    {
        var player = Player.Instance;
        if (player is not null && !player.showTutorial) player.SetShowTutorial();
        Scenes.LoadScene(Scenes.GetActiveScene().buildIndex);
    }

    public void OnClickedRetryButton()
    {
        Player.Instance?.RetryStage();
        Scenes.LoadScene(Scenes.GetActiveScene().buildIndex);
    }
}
