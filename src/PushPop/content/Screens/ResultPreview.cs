using Engine;

/// <summary>
/// Developer scenes that open the match scene and end its first match at once, with a win or a loss, then quit
/// when the result screen has settled: <c>--scene SuccessPreview</c> or <c>--scene FailPreview</c> with
/// <c>--screenshot</c> gives a picture of each panel as the player meets it.
/// </summary>
internal static class ResultPreview
{
    public const string SuccessScene = "SuccessPreview";
    public const string FailScene = "FailPreview";

    // Far from the game's own build indices, so registering them never replaces a real scene.
    public const int SuccessBuildIndex = 900;
    public const int FailBuildIndex = 901;

    internal static void Register()
    {
        Scenes.Register(SuccessScene, scene => Build(scene, win: true), SuccessBuildIndex);
        Scenes.Register(FailScene, scene => Build(scene, win: false), FailBuildIndex);
    }

    static void Build(Scene scene, bool win)
    {
        GameScene.Build(scene);
        var driver = new GameObject("ResultPreview").AddComponent<ResultPreviewDriver>();
        driver.win = win;
    }
}

/// <summary>Ends the first match of its scene as soon as the player's turn begins, and quits once the result has settled.</summary>
internal sealed class ResultPreviewDriver : Behaviour
{
    public bool win;

    /// <summary>Seconds the settled screen stays before the quit, so the last frame is an ordinary one.</summary>
    public float settleTime = 0.3f;

    [NonSerialized] bool _ended;
    [NonSerialized] float _settled = -1f;

    protected override void Update()
    {
        var gc = GameController.CheckInstance ? GameController.Instance : null;
        if (gc is null) return;
        if (!_ended)
        {
            if (gc.curGameState != GameState.MyTurn && gc.curGameState != GameState.Bonus) return;
            _ended = true;
            if (win) gc.GameSuccess();
            else
            {
                // The loss without the NPC's hand moves: the state the NPC's last pop leaves, then its ending.
                gc.curGameState = GameState.NpcTurn;
                gc.GameOver();
            }
            return;
        }
        if (_settled < 0f && Settled(gc.resultUI)) _settled = Time.time;
        if (_settled >= 0f && Time.time - _settled >= settleTime) Application.Quit();
    }

    bool Settled(ResultUI? result)
    {
        if (!result.IsLive()) return true;
        if (!win) return result!.failUI.IsLive() && result.failUI!.activeInHierarchy;
        if (!result!.successNextButton.IsLive() || !result.successNextButton!.activeInHierarchy) return false;
        // Every flying coin has landed and gone back to the pool.
        var effect = result.coinCollectEffect;
        return !effect.IsLive() || effect!.GetComponentsInChildren<CoinObject>().Length == 0;
    }
}
