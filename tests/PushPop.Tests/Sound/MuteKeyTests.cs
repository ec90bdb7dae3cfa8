/*
 * Checks the M key, which toggles the sound manager's mute and shows a short notice. EnsureManager
 * attaches the MuteKey to the manager's own object, so the key lives as long as the manager does.
 * Script.Key supplies the key press, and a frame must run before its effect can be read.
 */
using Engine;
using TestKit;

namespace PushPop.Tests.Sound;

public class MuteKeyTests : EngineTest
{
    // The notice reads the shipped table; English whatever the machine's locale.
    public MuteKeyTests() => Application.systemLanguage = SystemLanguage.English;

    [Fact]
    public void M_mutes_every_sound_shows_it_briefly_and_M_again_brings_the_sound_back()
    {
        var manager = GameSounds.EnsureManager();
        var key = manager.GetComponent<MuteKey>()!;
        var sources = manager.soundPlayer!.soundPlayerData.SelectMany(s => s.audio).ToList();
        Assert.Null(key.shownText);

        Script.Key(KeyCode.M);
        Frames(1);
        Assert.True(manager.mute);
        Assert.All(sources, s => Assert.True(s.mute));
        Assert.Equal("Sound off  (M)", key.shownText);

        Seconds(1.2f);
        Assert.NotNull(key.shownText);
        // The notice is still up after 1.2 s and gone by about 2 s, so its duration may change
        // within that range.
        Seconds(0.8f);
        Assert.Null(key.shownText);

        Script.Key(KeyCode.M);
        Frames(1);
        Assert.False(manager.mute);
        Assert.All(sources, s => Assert.False(s.mute));
        Assert.Equal("Sound on  (M)", key.shownText);
    }

    [Fact]
    public void The_mute_key_keeps_working_after_a_scene_change()
    {
        Scenes.Register("A", _ => GameSounds.EnsureManager(), 0);
        // Scene B sets up nothing, so the key can work there only through the manager carried over
        // from A.
        Scenes.Register("B", _ => { }, 1);
        Scenes.LoadScene("A");
        Frames(1);
        Scenes.LoadScene("B");
        Frames(1);

        Script.Key(KeyCode.M);
        Frames(1);
        Assert.True(SoundManager.Instance!.mute);
    }
}
