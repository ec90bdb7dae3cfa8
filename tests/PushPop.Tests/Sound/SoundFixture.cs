/*
 * Builds the sound objects its derived tests work on. MakeManager starts from MakePlayer, and both
 * add components while the object is inactive, so that the sound list, and later the player
 * itself, are in place before activation runs the creation steps. Playing and Sources then find
 * the resulting audio sources by key.
 */
using Engine;
using TestKit;

namespace PushPop.Tests.Sound;

/// <summary>Clips of known lengths and a sound player built the way scene data builds one.</summary>
public abstract class SoundFixture : EngineTest
{
    /// <summary>
    /// At 1000 samples per second on one channel, the default 0.5 s becomes 500 samples.
    /// </summary>
    protected static AudioClip Clip(string name, float seconds = 0.5f) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>A player whose pre-listed sounds are set before its creation step runs.</summary>
    protected static SoundPlayer MakePlayer(params (AudioClip clip, int count, bool loop)[] sounds)
    {
        var go = new GameObject("Sound");
        go.SetActive(false);
        var player = go.AddComponent<SoundPlayer>();
        foreach (var (clip, count, loop) in sounds)
            player.soundPlayerData.Add(new SoundPlayerData { soundClip = clip, maxAudioCount = count, loopSound = loop });
        go.SetActive(true);
        return player;
    }

    protected static SoundManager MakeManager(params (AudioClip clip, int count, bool loop)[] sounds)
    {
        var player = MakePlayer(sounds);
        // Switched off again so that the manager is created beside a player that already has its
        // sources.
        player.gameObject.SetActive(false);
        player.gameObject.AddComponent<SoundManager>();
        player.gameObject.SetActive(true);
        return SoundManager.Instance!;
    }

    protected static int Playing(SoundPlayer player, string key) =>
        player.soundPlayerData.Where(s => s.soundKey == key).SelectMany(s => s.audio).Count(a => a.isPlaying);

    protected static IEnumerable<AudioSource> Sources(SoundPlayer player, string key) =>
        player.soundPlayerData.Where(s => s.soundKey == key).SelectMany(s => s.audio);
}
