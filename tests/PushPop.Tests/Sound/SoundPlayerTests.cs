/*
 * Pins down SoundPlayer by itself, without a manager: how listed and added sounds become child
 * objects with audio sources, how a request picks an idle source, and what the empty, unknown and
 * null keys do. Clip lengths and source counts are chosen so that each test knows which sources
 * are busy. Playback moves on only when a test calls Seconds, so counts taken straight after a
 * play are exact.
 */
using Engine;

namespace PushPop.Tests.Sound;

public class SoundPlayerTests : SoundFixture
{
    [Fact]
    public void Registration_makes_the_container_one_object_per_sound_and_its_sources_with_two_log_lines_each()
    {
        var player = MakePlayer((Clip("fx_pop_2"), 3, false), (Clip("loopy"), 1, true));

        var container = player.transform.Find("SoundPlayerAudios");
        Assert.NotNull(container);
        Assert.Same(container!.gameObject, player.soundContainer);
        // The hierarchy is container, then one object per sound named after its clip, then one
        // child per source with its index in the name. The audio list keeps the same order as
        // those children.
        var pop = container.Find("fx_pop_2")!;
        Assert.Equal(["fx_pop_2_audio_0", "fx_pop_2_audio_1", "fx_pop_2_audio_2"], Enumerable.Range(0, pop.childCount).Select(i => pop.GetChild(i).gameObject.name));
        Assert.Equal(pop.GetChild(1).GetComponent<AudioSource>(), player.soundPlayerData[0].audio[1]);
        Assert.True(player.soundPlayerData[1].audio[0].loop);
        Assert.Same(player.soundPlayerData[0].soundClip, player.soundPlayerData[0].audio[2].clip);

        var lines = log.Lines.ToList();
        // Other lines may come before, so the comparison starts at the first registration line and
        // takes four: name and source count for each of the two sounds.
        int at = lines.IndexOf("Sound/fx_pop_2");
        Assert.Equal(["Sound/fx_pop_2", "3", "Sound/loopy", "1"], lines.Skip(at).Take(4));
    }

    [Fact]
    public void The_key_becomes_the_clip_name_and_an_existing_container_is_reused()
    {
        var go = new GameObject("Sound");
        go.SetActive(false);
        var existing = new GameObject("SoundPlayerAudios");
        // Attached before activation so that registration finds it by name; a child count of 1
        // then shows that no second container was made.
        existing.transform.SetParent(go.transform, false);
        var player = go.AddComponent<SoundPlayer>();
        // The key given here is overwritten by the clip's name during registration, so lookups
        // must use "fx_bomb".
        player.soundPlayerData.Add(new SoundPlayerData { soundKey = "whatever", soundClip = Clip("fx_bomb") });
        go.SetActive(true);

        Assert.Same(existing, player.soundContainer);
        Assert.Equal(1, go.transform.childCount);
        Assert.Equal("fx_bomb", player.soundPlayerData[0].soundKey);
    }

    [Fact]
    public void Seven_sources_sound_seven_times_at_once_and_the_eighth_request_is_dropped()
    {
        var player = MakePlayer((Clip("fx_pop_soft"), 7, false));
        var started = Enumerable.Range(0, 8).Select(_ => player.Play("fx_pop_soft")).ToList();

        Assert.All(started.Take(7), Assert.NotNull);
        Assert.Null(started[7]);
        // Seven distinct results prove that no call handed out, and so restarted, a source that
        // was already sounding.
        Assert.Equal(7, started.Take(7).Distinct().Count());
        Assert.Equal(7, Playing(player, "fx_pop_soft"));
    }

    [Fact]
    public void A_busy_first_source_passes_the_request_on_and_is_first_again_once_it_has_finished()
    {
        var player = MakePlayer((Clip("fx_pop_2", 0.5f), 3, false));
        var sources = player.soundPlayerData[0].audio;

        Assert.Same(sources[0], player.Play("fx_pop_2"));
        Seconds(0.25f);
        Assert.Same(sources[1], player.Play("fx_pop_2"));
        // At 0.6 s the first source, started at 0 with a 0.5 s clip, has ended, while the second,
        // started at 0.25 s, runs until 0.75 s. The search begins at the front each time, so it
        // returns the first source again.
        Seconds(0.35f);
        Assert.False(sources[0].isPlaying);
        Assert.True(sources[1].isPlaying);
        Assert.Same(sources[0], player.Play("fx_pop_2"));
    }

    [Fact]
    public void The_empty_key_selects_every_sound_and_play_takes_the_first_idle_source_in_registration_order()
    {
        var player = MakePlayer((Clip("a"), 1, false), (Clip("b"), 1, false));

        // The search runs across sounds: the only source of "a", then that of "b", then null once
        // both are busy.
        Assert.Same(player.soundPlayerData[0].audio[0], player.Play(""));
        Assert.Same(player.soundPlayerData[1].audio[0], player.Play(""));
        Assert.Null(player.Play(""));

        player.Mute(true, "");
        player.SetVolume(0.25f, "");
        Assert.All(player.soundPlayerData.SelectMany(s => s.audio), a => Assert.True(a.mute && a.volume == 0.25f));

        player.Stop("");
        Assert.Equal(0, Playing(player, "a") + Playing(player, "b"));
    }

    /// <summary>
    /// Keys match by exact case, and null counts as a miss rather than as the empty key that
    /// selects everything.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("A")]
    [InlineData(null)]
    public void A_key_that_names_no_sound_plays_nothing_and_changes_nothing(string? key)
    {
        var player = MakePlayer((Clip("a"), 2, false));
        player.Play("a");

        Assert.Null(player.Play(key));
        player.Mute(true, key);
        player.Stop(key);
        player.SetVolume(0f, key);

        Assert.Equal(1, Playing(player, "a"));
        Assert.All(Sources(player, "a"), s => Assert.True(!s.mute && s.volume == 1f));
    }

    [Fact]
    public void Pause_holds_every_source_of_the_sound_and_unpause_lets_them_go_on()
    {
        var player = MakePlayer((Clip("a", 0.5f), 2, false), (Clip("b", 0.5f), 1, false));
        player.Play("a");
        player.Play("a");
        player.Play("b");

        player.Pause(true, "a");
        Assert.Equal((0, 1), (Playing(player, "a"), Playing(player, "b")));
        // One second is twice the clip length. The paused sources of "a" keep their remaining time
        // and go on afterwards, while "b" runs out, so the counts swap from (0, 1) to (2, 0).
        Seconds(1f);
        player.Pause(false, "a");
        Assert.Equal((2, 0), (Playing(player, "a"), Playing(player, "b")));
    }

    [Fact]
    public void Registering_a_name_twice_keeps_the_first_count_and_loop_flag()
    {
        var player = MakePlayer();
        player.AddSoundPlayerData(Clip("fx_pop_wood"), 7, false);
        // The whole second registration is ignored, since the name is taken: neither its count of
        // 2 nor its loop flag gets through, and no further log line is written.
        player.AddSoundPlayerData(Clip("fx_pop_wood"), 2, true);

        var sound = Assert.Single(player.soundPlayerData);
        Assert.Equal((7, false), (sound.audio.Count, sound.loopSound));
        Assert.Single(log.Lines, "Sound/fx_pop_wood");
    }

    [Fact]
    public void Pre_listed_entries_are_not_compared_so_a_repeated_name_registers_twice()
    {
        var player = MakePlayer((Clip("a"), 1, false), (Clip("a"), 1, false));
        Assert.Equal(2, player.soundPlayerData.Count);
        Assert.NotNull(player.Play("a"));
        // Each entry has one source, so this second play succeeds only because the search goes on
        // into the other entry with the same key.
        Assert.NotNull(player.Play("a"));
    }

    [Fact]
    public void A_sound_registered_after_muting_everything_plays_unmuted()
    {
        var player = MakePlayer((Clip("a"), 1, false));
        player.Mute(true, "");
        player.AddSoundPlayerData(Clip("late"), 1, false);

        // The player's Mute changes existing sources and keeps no state for later ones; the
        // manager is what extends a mute to new sounds.
        Assert.False(player.Play("late")!.mute);
        Assert.True(player.Play("a")!.mute);
    }

    [Fact]
    public void StopBgm_then_PlayBgm_with_the_empty_key_replays_the_last_music()
    {
        var player = MakePlayer((Clip("sfx"), 1, false), (Clip("music", 10f), 1, true));
        player.PlayBgm("music");
        Assert.Equal("music", player.bgmSoundKey);

        player.StopBgm();
        Assert.Equal(0, Playing(player, "music"));
        Assert.Equal("music", player.bgmSoundKey);

        // With a key remembered, the empty key means the last music. An ordinary empty-key lookup
        // would pick "sfx", which was registered first, so its count of 0 tells the two apart.
        player.PlayBgm("");
        Assert.Equal(1, Playing(player, "music"));
        Assert.Equal(0, Playing(player, "sfx"));
    }

    [Fact]
    public void PlayBgm_of_an_unknown_key_leaves_the_remembered_key()
    {
        var player = MakePlayer((Clip("music", 10f), 1, true));
        player.PlayBgm("music");
        // A miss neither stops the running music nor replaces the remembered key.
        player.PlayBgm("nothing");
        Assert.Equal("music", player.bgmSoundKey);
        Assert.Equal(1, Playing(player, "music"));
    }

    [Fact]
    public void PlayBgm_with_nothing_remembered_plays_the_first_sound_and_remembers_nothing()
    {
        var player = MakePlayer((Clip("first"), 1, false), (Clip("second"), 1, false));
        // With nothing remembered, the request falls back to the ordinary empty-key rule, the
        // first idle source in registration order. The name of the sound found that way is not
        // stored.
        player.PlayBgm("");
        Assert.Equal((1, 0), (Playing(player, "first"), Playing(player, "second")));
        Assert.Equal("", player.bgmSoundKey);
    }

    [Fact]
    public void An_entry_with_no_sources_is_registered_but_never_sounds()
    {
        // A count of zero is accepted: the sound gets its object and log lines, but Play has no
        // source to choose and returns null.
        var player = MakePlayer((Clip("silent"), 0, false));
        Assert.NotNull(player.soundContainer!.transform.Find("silent"));
        Assert.Contains("Sound/silent", log.Lines);
        Assert.Contains("0", log.Lines);
        Assert.Null(player.Play("silent"));
    }
}
