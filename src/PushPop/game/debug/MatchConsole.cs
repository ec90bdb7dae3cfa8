using System.Globalization;
using Engine;
using Engine.Gui;
using Engine.UI;
using Vantle;

/// <summary>
/// The match scene's developer console: what a studio engineer needs while testing a build (ending the match, moving
/// between levels, coins, wiping the save, the log and frame-time overlays, the framework's demos and services).
/// </summary>
internal sealed class MatchConsole : EasterEgg
{
    /// <summary>The frame-time readout in the HUD, shown and hidden from the console.</summary>
    public GameObject? frameTimeText;

    /// <summary>How long the second press of "Clear all data" is awaited.</summary>
    public const float ConfirmSeconds = 5f;

    float _clearArmedUntil = -1f;
    bool _listening;
    readonly Vantle.PacketHandler _onPacket;

    readonly Action _onBack;

    public MatchConsole()
    {
        _onPacket = OnPacket;
        _onBack = HideEasterEggButton;
    }

    GameController? controller => GameController.CheckInstance ? GameController.Instance : null;

    protected override void Awake()
    {
        base.Awake();
        var feed = GameLogFeed.Ensure();
        if (feed is not null) feed.console = this;
    }

    protected override void Update()
    {
        // The back-quote key opens the console on the desktop, as the hidden hot spot does.
        if (Input.GetKeyDown(KeyCode.BackQuote))
        {
            if (isOpen) HideEasterEggButton();
            else ShowEasterEggButton();
        }
    }

    protected override void SetEasterEggButtons()
    {
        AddButton("Show Log", ShowDebugLog);
        AddButton(frameTimeText.IsLive() && frameTimeText!.activeSelf ? "Frame time off" : "Frame time on", ToggleFrameTime);
        AddButton("Win now", WinNow);
        AddButton("Lose now", LoseNow);
        AddButton("Next level", NextLevel);
        AddTextFieldButton("Go to level (type the number)", GoToLevel);
        AddButton("Add 1,000 coins", AddCoins);
        AddButton(Time.unscaledTime < _clearArmedUntil ? "Press again to clear all data" : "Clear all data", ClearAllData);
        AddButton("Open PoolManagerDemo1", () => OpenScene(Vantle.PoolManager.PoolDemo.StartSceneName));
        AddButton("Open RunMapDemo", () => OpenScene(RunMapDemoScene.Name));
        AddButton("Connect", Connect);
        AddButton("Ping", Ping);
        AddButton("Disconnect", Disconnect);
        AddButton("COPPA check", CoppaCheck);
        AddButton("Language: " + (Vantle.Localization.LocalizationManager.Instance?.Language ?? "?") + " (next)", NextLanguage);
    }

    /// <summary>Steps the game's language as the L key does.</summary>
    void NextLanguage()
    {
        GameTexts.NextLanguage();
        HideEasterEggButton();
    }

    static Vantle.NetworkManager? network => Vantle.NetworkManager.Instance;

    void Connect()
    {
        var net = network;
        if (net is null) return;
        if (!_listening)
        {
            _listening = true;
            net.AddHandler(_onPacket);
        }
        AddMessage($"Connecting to {net.address}:{net.port.ToString(CultureInfo.InvariantCulture)}…", MsgType.Normal);
        net.Connect();
    }

    void Ping()
    {
        var net = network;
        if (net is null) return;
        if (!net.isConnected)
        {
            AddWarningMessage("Not connected: press Connect first.");
            return;
        }
        net.SendPacket(Dunmore.Command.Ping, Dunmore.Compression.NonCompression, System.Text.Encoding.ASCII.GetBytes("ping"));
    }

    void Disconnect() => network?.Disconnect();

    void OnPacket(Dunmore.Command command, byte[] payload) =>
        AddMessage($"Received {command} ({payload.Length.ToString(CultureInfo.InvariantCulture)} bytes)", MsgType.Normal);

    protected override void OnDestroy()
    {
        if (Vantle.Utility.InputManager.CheckInstance) Vantle.Utility.InputManager.Instance!.UnRegistKeyBackClickedEvent(_onBack);
        if (_listening && Vantle.NetworkManager.CheckInstance) Vantle.NetworkManager.Instance?.RemoveHandler(_onPacket);
        _listening = false;
    }

    void ToggleFrameTime()
    {
        if (!frameTimeText.IsLive()) return;
        frameTimeText!.SetActive(!frameTimeText.activeSelf);
    }

    void WinNow()
    {
        var gc = controller;
        if (gc is null || gc.curGameState is not (GameState.MyTurn or GameState.Bonus))
        {
            // The computer's hand is mid-turn: ending under it would leave its pops running.
            AddWarningMessage(gc?.curGameState == GameState.NpcTurn ? "Wait for your turn to win." : "No match is in play.");
            return;
        }
        HideEasterEggButton();
        gc.GameSuccess();
    }

    void LoseNow()
    {
        var gc = controller;
        if (gc is null || gc.curGameState is not (GameState.MyTurn or GameState.NpcTurn))
        {
            AddWarningMessage(gc?.curGameState == GameState.Bonus ? "A bonus stage has no opponent to lose to." : "No match is in play.");
            return;
        }
        HideEasterEggButton();
        // A loss is the computer's win: it ends from the computer's turn.
        gc.curGameState = GameState.NpcTurn;
        gc.GameOver();
    }

    void NextLevel()
    {
        var gc = controller;
        if (gc is null) return;
        PlayLevel(gc.NextFrameID(gc.curLevel));
    }

    void GoToLevel(string typed)
    {
        var gc = controller;
        if (gc is null) return;
        if (!int.TryParse(typed.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int level) || !gc.IsValidGameLevel(level))
        {
            AddErrorMessage($"Type a level from 1 to {gc.maxUseLevel.ToString(CultureInfo.InvariantCulture)} first.");
            return;
        }
        PlayLevel(level);
    }

    void PlayLevel(int level)
    {
        var player = Player.Instance;
        if (player is null) return;
        player.PlayLevel(level);
        AddMessage("Playing level " + level.ToString(CultureInfo.InvariantCulture) + ".", MsgType.Normal);
        ReloadMatch();
    }

    void AddCoins()
    {
        var player = Player.Instance;
        if (player is null) return;
        player.AddCoin(1000);
        AddMessage("Coins: " + player.haveCoin.ToString("N0", CultureInfo.InvariantCulture), MsgType.Normal);
    }

    void ClearAllData()
    {
        if (Time.unscaledTime >= _clearArmedUntil)
        {
            _clearArmedUntil = Time.unscaledTime + ConfirmSeconds;
            AddWarningMessage("Press \"Clear all data\" again to wipe the saved progress, coins and data folders.");
            return;
        }
        _clearArmedUntil = -1f;
        var player = Player.Instance;
        if (player is null) return;
        player.ClearAllDataNDirectories();
        // The record in memory still holds the old values; reading the emptied store again starts afresh.
        player.LoadPlayerData();
        player.SavePlayerData();
        AddWarningMessage("All data cleared.");
        ReloadMatch();
    }

    void CoppaCheck()
    {
        // The alert is UI, drawn beneath the console's GUI: close the console so it shows.
        HideEasterEggButton();
        try
        {
            GetComponent<NativePluginDemo>()?.GetNeedCOPPA();
        }
        catch (NativeCallException e)
        {
            AddErrorMessage(e.Message);
        }
    }

    void ReloadMatch() => OpenScene(GameScene.Name);

    void OpenScene(string name)
    {
        HideEasterEggButton();
        var changer = Vantle.SceneManager.Instance;
        if (changer is not null) changer.LoadScene(name);
        else Scenes.LoadScene(name);
    }

    // While open, the back key closes the console rather than reaching the match's own handler beneath.
    public override void ShowEasterEggButton()
    {
        bool wasOpen = isOpen;
        base.ShowEasterEggButton();
        if (!wasOpen && isOpen) Vantle.Utility.InputManager.Instance?.RegistKeyBackClickedEvent(_onBack);
    }

    public override void HideEasterEggButton()
    {
        base.HideEasterEggButton();
        if (Vantle.Utility.InputManager.CheckInstance) Vantle.Utility.InputManager.Instance!.UnRegistKeyBackClickedEvent(_onBack);
    }

    /// <summary>The console's skin, made once: nothing changes a skin once made, and every match scene has a console.</summary>
    public static GUISkin SharedSkin => SkinCache.skin ??= MakeSkin();

    static class SkinCache
    {
        public static GUISkin? skin;

        static SkinCache() => Runtime.AddResetHook(static () => skin = null);
    }

    /// <summary>The console's look: the default skin at sizes that read on a phone-sized view.</summary>
    public static GUISkin MakeSkin()
    {
        var skin = GUISkin.CreateDefault();
        skin.label.fontSize = 22;
        skin.button.fontSize = 24;
        skin.button.fixedHeight = 56;
        skin.textField.fontSize = 24;
        skin.textField.fixedHeight = 48;
        skin.box.fontSize = 22;
        return skin;
    }
}
