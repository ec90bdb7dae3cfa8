/*
 * Exercises SoundManager on top of a real player, together with the components that make sounds:
 * the button and toggle helpers, the sound test panel and the small test component. Most tests
 * build a manager with MakeManager, act on it by key, then count playing sources or read their
 * mute and volume through its soundPlayer. The helpers and the panel are never handed the manager;
 * they reach it on their own, so each test creates it before they act.
 */
using Engine;
using Engine.UI;

namespace PushPop.Tests.Sound;

public class SoundManagerTests : SoundFixture
{
    [Fact]
    public void Creation_takes_the_player_on_its_own_object_and_keeps_the_object_across_scene_loads()
    {
        var manager = MakeManager((Clip("fx_pop_2"), 7, false));
        Assert.Same(manager.GetComponent<SoundPlayer>(), manager.soundPlayer);
        Assert.Equal("DontDestroyOnLoad", manager.gameObject.scene.name);
    }

    [Fact]
    public void Toggling_mute_for_one_key_then_another_leaves_only_the_first_muted()
    {
        var manager = MakeManager((Clip("fx_pop_2"), 2, false), (Clip("fx_bomb"), 2, false));
        var player = manager.soundPlayer!;

        // One flag serves all keys. This call flips it to true and mutes fx_pop_2; the next flips
        // it back to false and applies that to fx_bomb alone, so fx_pop_2 stays muted while the
        // manager reports unmuted.
        manager.MuteSound("fx_pop_2");
        Assert.True(manager.mute);
        manager.MuteSound("fx_bomb");

        Assert.False(manager.mute);
        Assert.All(Sources(player, "fx_pop_2"), s => Assert.True(s.mute));
        Assert.All(Sources(player, "fx_bomb"), s => Assert.False(s.mute));
    }

    [Fact]
    public void Muting_everything_and_back_with_the_empty_key()
    {
        var manager = MakeManager((Clip("fx_pop_2"), 2, false), (Clip("fx_bomb"), 1, false));
        // The two-argument form sets the state outright, while the one-argument form below flips
        // it, here from true to false.
        manager.MuteSound(true, "");
        Assert.All(manager.soundPlayer!.soundPlayerData.SelectMany(s => s.audio), s => Assert.True(s.mute));
        manager.MuteSound("");
        Assert.All(manager.soundPlayer!.soundPlayerData.SelectMany(s => s.audio), s => Assert.False(s.mute));
    }

    [Fact]
    public void Several_sources_of_one_clip_sound_at_the_same_time()
    {
        var manager = MakeManager((Clip("fx_pop_2", 0.2f), 7, false));
        // No time passes between the calls, so each one finds the earlier sources busy and takes
        // another of the seven.
        for (int i = 0; i < 3; i++) Assert.NotNull(manager.PlaySound("fx_pop_2"));
        Assert.Equal(3, Playing(manager.soundPlayer!, "fx_pop_2"));
    }

    [Fact]
    public void PlayBgm_of_an_unknown_key_stops_the_music_and_BeforePlayBgm_brings_it_back()
    {
        var manager = MakeManager((Clip("music", 10f), 1, true));
        manager.PlayBgm("music");
        // The manager stops the music even when the new key is unknown, whereas the player's own
        // PlayBgm would leave it running. The remembered key remains "music", which is what
        // BeforePlayBgm restarts.
        manager.PlayBgm("nothing");
        Assert.Equal(0, Playing(manager.soundPlayer!, "music"));

        manager.BeforePlayBgm();
        Assert.Equal(1, Playing(manager.soundPlayer!, "music"));
    }

    [Fact]
    public void BeforePlayBgm_stops_every_sound_first()
    {
        var manager = MakeManager((Clip("fx_pop_2", 5f), 2, false), (Clip("music", 10f), 1, true));
        manager.PlayBgm("music");
        manager.PlaySound("fx_pop_2");
        manager.PlaySound("fx_pop_2");

        manager.BeforePlayBgm();

        Assert.Equal((0, 1), (Playing(manager.soundPlayer!, "fx_pop_2"), Playing(manager.soundPlayer!, "music")));
    }

    [Fact]
    public void A_manager_made_on_demand_has_no_player_and_only_keeps_its_mute_flag()
    {
        // Nothing has created a manager yet, so reading Instance makes one on a bare object
        // without a player. The calls below must then get by without one: PlaySound returns null
        // and the others return without throwing, yet the mute flag still flips.
        var manager = SoundManager.Instance!;
        Assert.Equal("SoundManager (Singleton)", manager.gameObject.name);
        Assert.Null(manager.soundPlayer);

        Assert.Null(manager.PlaySound("fx_pop_2"));
        manager.AddSoundPlayerData(Clip("x"), 1, false);
        manager.StopSound("");
        manager.PlayBgm("x");
        manager.MuteSound("");
        Assert.True(manager.mute);
    }

    [Fact]
    public void A_button_helper_disabled_and_enabled_again_plays_once_per_click()
    {
        var manager = MakeManager((Clip("fx_button", 0.05f), 4, false));
        var go = new GameObject("OK");
        var button = go.AddComponent<Button>();
        var helper = go.AddComponent<ButtonSoundHelper>();

        // If disabling did not unsubscribe from the click, enabling again would leave two
        // subscriptions and one click would start two sources. Four sources are available, so such
        // a double play would show up as a count of 2.
        helper.enabled = false;
        helper.enabled = true;
        button.onClick.Invoke();

        Assert.Equal(1, Playing(manager.soundPlayer!, "fx_button"));

        helper.enabled = false;
        // Waiting 0.1 s outlasts the 0.05 s clip, so the source from the first click is finished
        // and any playing source would have to come from the second click.
        Seconds(0.1f);
        button.onClick.Invoke();
        Assert.Equal(0, Playing(manager.soundPlayer!, "fx_button"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_toggle_helper_plays_its_key_whichever_way_the_toggle_goes(bool startOn)
    {
        var manager = MakeManager((Clip("fx_button", 0.05f), 4, false), (Clip("fx_switch", 0.05f), 4, false));
        var go = new GameObject("Haptics");
        go.SetActive(false);
        var toggle = go.AddComponent<Toggle>();
        // Set without notifying, and before activation, so the starting state makes no sound and
        // the counts below come from the two later changes.
        toggle.SetIsOnWithoutNotify(startOn);
        go.AddComponent<ToggleSoundHelper>().valueChangedSoundKey = "fx_switch";
        go.SetActive(true);

        toggle.isOn = !startOn;
        Assert.Equal((1, 0), (Playing(manager.soundPlayer!, "fx_switch"), Playing(manager.soundPlayer!, "fx_button")));
        toggle.isOn = startOn;
        // The first 0.05 s clip is still playing because no time has passed, so the second change
        // brings the count to 2.
        Assert.Equal(2, Playing(manager.soundPlayer!, "fx_switch"));
    }

    [Fact]
    public void Helpers_without_their_control_do_nothing()
    {
        var manager = MakeManager((Clip("fx_button"), 1, false));
        var go = new GameObject("Bare");
        go.AddComponent<ButtonSoundHelper>();
        go.AddComponent<ToggleSoundHelper>();
        // Two frames let the start and update steps run with no Button or Toggle added to the
        // object.
        Frames(2);
        Assert.Equal(0, Playing(manager.soundPlayer!, "fx_button"));
    }

    [Fact]
    public void The_sound_test_panel_plays_its_music_once_then_replays_the_remembered_key()
    {
        var manager = MakeManager((Clip("tune", 10f), 1, true), (Clip("other", 10f), 1, true));
        var panel = new GameObject("Test").AddComponent<SoundTestUI>();
        panel.bgmSoundKey = "tune";

        panel.OnPlayBgm();
        Assert.True(panel.bgmPlay);
        Assert.Equal("tune", manager.soundPlayer!.bgmSoundKey);

        // The panel has already played once, so the second press replays the key the player
        // remembers, "tune", and ignores the new value of the field.
        panel.bgmSoundKey = "other";
        panel.OnPlayBgm();
        Assert.Equal((1, 0), (Playing(manager.soundPlayer!, "tune"), Playing(manager.soundPlayer!, "other")));

        panel.OnStopBgm();
        Assert.Equal(0, Playing(manager.soundPlayer!, "tune"));
    }

    [Fact]
    public void The_sound_test_panel_drives_its_one_sound()
    {
        var manager = MakeManager((Clip("beep", 1f), 2, false));
        var panel = new GameObject("Test").AddComponent<SoundTestUI>();
        panel.playSoundKey = "beep";

        panel.OnPlaySound();
        panel.OnPauseButtonClick();
        Assert.Equal(0, Playing(manager.soundPlayer!, "beep"));
        panel.OnMuteButtonClick();
        Assert.All(Sources(manager.soundPlayer!, "beep"), s => Assert.True(s.mute));
        // The pause left the first beep held; stopping it first means the next play gives exactly
        // one playing source out of the two.
        panel.OnStopSound();
        panel.OnPlaySound();
        Assert.Equal(1, Playing(manager.soundPlayer!, "beep"));
    }

    [Fact]
    public void The_test_component_plays_aa_on_its_own_player_when_it_starts()
    {
        var player = MakePlayer((Clip("aa"), 1, false));
        player.gameObject.AddComponent<test>();
        // Silent when added and playing one frame later: the sound belongs to the start step, not
        // to creation. No manager exists here, so the component uses the player on its own object.
        Assert.Equal(0, Playing(player, "aa"));
        Frames(1);
        Assert.Equal(1, Playing(player, "aa"));
    }

    [Fact]
    public void Volume_pause_resume_and_stop_reach_the_sources_of_the_selected_sounds_and_the_output()
    {
        using var output = new RecordingAudioOutput();
        var manager = MakeManager((Clip("a", 5f), 2, false), (Clip("b", 5f), 1, false));
        var player = manager.soundPlayer!;
        manager.PlaySound("a");
        manager.PlaySound("b");
        // Drops the entries made by the two plays, so the list compared at the end holds only the
        // calls from here on.
        output.calls.Clear();

        manager.SetVolume(0.25f, "a");
        Assert.All(Sources(player, "a"), s => Assert.Equal(0.25f, s.volume));
        Assert.All(Sources(player, "b"), s => Assert.Equal(1f, s.volume));
        manager.PauseSound("");
        Assert.Equal(0, Playing(player, "a") + Playing(player, "b"));
        // The empty key paused both sounds, and resuming one must leave the other held. Stopping
        // "b" afterwards likewise must not disturb the paused "a", which can still be resumed.
        manager.ResumeSound("b");
        Assert.Equal(1, Playing(player, "b"));
        Assert.Equal(0, Playing(player, "a"));
        manager.StopSound("b");
        manager.ResumeSound("a");
        Assert.Equal(1, Playing(player, "a"));
        Assert.Equal(0, Playing(player, "b"));

        // Only the source that sounds reaches the device: the idle second source of "a" is silent anyway.
        Assert.Equal(["volume a 0.25", "pause a", "pause b", "resume b", "stop b", "resume a"], output.calls);
    }

    [Fact]
    public void Muting_every_sound_holds_for_sounds_registered_afterwards_and_unmuting_frees_them()
    {
        var manager = MakeManager((Clip("a"), 1, false));
        manager.MuteSound("");
        // Carrying the mute over to a new sound is the manager's work. The player's own Mute
        // touches only the sources that exist when it is called.
        manager.AddSoundPlayerData(Clip("later"), 2, false);
        Assert.All(Sources(manager.soundPlayer!, "later"), s => Assert.True(s.mute));

        manager.MuteSound("");
        Assert.All(Sources(manager.soundPlayer!, "later"), s => Assert.False(s.mute));
        manager.AddSoundPlayerData(Clip("after"), 1, false);
        Assert.All(Sources(manager.soundPlayer!, "after"), s => Assert.False(s.mute));

        // A mute of one key is that key's alone.
        manager.MuteSound(true, "a");
        manager.AddSoundPlayerData(Clip("third"), 1, false);
        Assert.All(Sources(manager.soundPlayer!, "third"), s => Assert.False(s.mute));
    }
}
