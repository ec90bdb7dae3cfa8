using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The overlay that ends a match: the success or fail panel with Next and Retry, and the coin counter.
/// Minimal version (panels, counter, buttons); the coin flights and the bonus count come with the full screen.
/// </summary>
public sealed class ResultUI : Behaviour
{
    public const float collectCoinRate = 10f;

    public GameObject? failUI;
    public Text? failCoinText;
    public GameObject? successUI;
    public GameObject? successWinText;
    public GameObject? successCompleteText;
    public Text? successCoinText;
    public GameObject? successNextButton;
    public GameObject? successRetryButton;
    public Text? haveCoinText;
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
        UpdateHaveCoin(Player.Instance?.haveCoin ?? 0);
    }

    public void UpdateHaveCoin(int value)
    {
        if (!haveCoinText.IsLive()) return;
        haveCoinText!.text = value < 1_000_000 ? value.ToString("N0", CultureInfo.InvariantCulture) : "999,999+";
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
        if (successCoinText.IsLive()) successCoinText!.text = addScore.ToString("N0", CultureInfo.InvariantCulture);
        if (successNextButton.IsLive()) successNextButton!.SetActive(true);
        if (successRetryButton.IsLive()) successRetryButton!.SetActive(canRetry);
        UpdateHaveCoin(Player.Instance?.haveCoin ?? 0);
        SoundManager.Instance?.PlaySound("fx_success");
    }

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
        if (failCoinText.IsLive()) failCoinText!.text = score.ToString("N0", CultureInfo.InvariantCulture);
        SoundManager.Instance?.PlaySound("fx_fail");
    }

    /// <summary>Coins found during play; this version only updates the counter.</summary>
    public void ShowInGameCoinCollectEffect(Vector3 worldPosition, int money, bool collect, Action? onComplete)
    {
        _ = worldPosition; _ = money;
        if (collect) UpdateHaveCoin(Player.Instance?.haveCoin ?? 0);
        onComplete?.Invoke();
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
