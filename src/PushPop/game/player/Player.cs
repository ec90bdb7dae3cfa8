using Engine;
using Engine.Haptics;
using Vantle.Utility;

/// <summary>
/// What the game remembers about the player between runs: levels in progress and ended, stages played, coins and the
/// tutorial flag. Every change goes to the preference store at once; the store reaches the disk on pause and quit, and
/// also when a match ends and when coins are credited, so a crash or kill loses at most the match in play.
/// Kept across scene changes, so it is loaded once per run.
/// </summary>
public sealed class Player : Singleton<Player>
{
    public const int PLAYER_DATA_VERSION = 2;
    public const string SavedPlayerDataVersionKey = "SavedPlayerDataVersion";
    public const string ShowTutorialKey = "ShowTutorial";
    public const string CurPlayLevelKey = "CurPlayLevel";
    public const string LastClearLevelKey = "LastClearLevel";
    public const string MaxClearLevelKey = "MaxClearLevel";
    public const string CurStageLevelKey = "CurStageLevel";
    public const string HaveCoinKey = "HaveCoin";

    int _savedPlayerDataVersion = 1;
    bool _showTutorial;
    int _curPlayLevel = -1;
    int _lastClearLevel = -1;
    int _maxClearLevel = -1;
    int _curStageLevel;
    int _haveCoin;
    bool _showGameTipNotice;
    bool _isLoaded;

    public int savedPlayerDataVersion { get => _savedPlayerDataVersion; set => _savedPlayerDataVersion = value; }
    public bool showTutorial { get => _showTutorial; set => _showTutorial = value; }
    public int curPlayLevel { get => _curPlayLevel; set => _curPlayLevel = value; }
    public int lastClearLevel { get => _lastClearLevel; set => _lastClearLevel = value; }
    public int maxClearLevel { get => _maxClearLevel; set => _maxClearLevel = value; }
    public int curStageLevel { get => _curStageLevel; set => _curStageLevel = value; }
    public int haveCoin { get => _haveCoin; set => _haveCoin = value; }
    public bool showGameTipNotice { get => _showGameTipNotice; set => _showGameTipNotice = value; }
    public bool isLoaded { get => _isLoaded; set => _isLoaded = value; }

    public void LoadPlayerData()
    {
        Log.Info("LoadPlayerData");
        _savedPlayerDataVersion = Prefs.GetInt(SavedPlayerDataVersionKey, 1);
        if (_savedPlayerDataVersion != PLAYER_DATA_VERSION)
        {
            ClearPlayerData();
            _savedPlayerDataVersion = PLAYER_DATA_VERSION;
            Prefs.SetInt(SavedPlayerDataVersionKey, PLAYER_DATA_VERSION);
        }

        _showTutorial = Prefs.GetInt(ShowTutorialKey, 0) != 0;
        _curPlayLevel = Prefs.GetInt(CurPlayLevelKey, -1);
        _lastClearLevel = Prefs.GetInt(LastClearLevelKey, -1);
        _maxClearLevel = Prefs.GetInt(MaxClearLevelKey, -1);
        _curStageLevel = Prefs.GetInt(CurStageLevelKey, 0);
        _haveCoin = Prefs.GetInt(HaveCoinKey, 0);

        Haptics.hapticsEnabled = true;
        _isLoaded = true;

        // Someone who has finished a level before is past the tutorial.
        if (!_showTutorial && _lastClearLevel > 0) SetShowTutorial();
    }

    /// <summary>Forgets level progress in the store; coins, the tutorial flag and the version stay, and memory is untouched.</summary>
    public void ClearPlayerData()
    {
        Prefs.DeleteKey(CurPlayLevelKey);
        Prefs.DeleteKey(LastClearLevelKey);
        Prefs.DeleteKey(MaxClearLevelKey);
        Prefs.DeleteKey(CurStageLevelKey);
    }

    public void SavePlayerData()
    {
        Log.Info("SavePlayerData");
        Prefs.Save();
    }

    public void SetShowTutorial()
    {
        if (_showTutorial) return;
        _showTutorial = true;
        Prefs.SetInt(ShowTutorialKey, 1);
    }

    public void SetShowGameTipNotice() => _showGameTipNotice = true;

    public void AddCoin(int value)
    {
        // Saturates rather than wrapping: a rich player stays rich.
        _haveCoin = (int)Math.Clamp((long)_haveCoin + value, int.MinValue, int.MaxValue);
        Prefs.SetInt(HaveCoinKey, _haveCoin);
        Prefs.Save();
    }

    public void UseCoin(int value) => AddCoin(-value);

    public void PlayLevel(int level)
    {
        _curPlayLevel = level;
        Prefs.SetInt(CurPlayLevelKey, level);
    }

    /// <summary>A match has ended, won or lost: the level counts as played and none is in progress.</summary>
    public void ClearStage()
    {
        if (_curStageLevel < int.MaxValue) _curStageLevel += 1;
        _maxClearLevel = Math.Max(_maxClearLevel, _curPlayLevel);
        _lastClearLevel = _curPlayLevel;
        _curPlayLevel = -1;
        Prefs.SetInt(CurStageLevelKey, _curStageLevel);
        Prefs.SetInt(LastClearLevelKey, _lastClearLevel);
        Prefs.SetInt(MaxClearLevelKey, _maxClearLevel);
        Prefs.SetInt(CurPlayLevelKey, _curPlayLevel);
        Prefs.Save();
    }

    public void RetryStage() => PlayLevel(_lastClearLevel);

    /// <summary>
    /// Deletes every folder inside the persistent-data folder, then every key of the store; memory is untouched.
    /// </summary>
    public void ClearAllDataNDirectories()
    {
        PersistentFolders.DeleteAllFolders(Application.persistentDataPath);
        Prefs.DeleteAll();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SavePlayerData();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        SavePlayerData();
    }
}
