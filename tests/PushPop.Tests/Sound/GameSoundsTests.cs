/*
 * Checks the game's sounds from clip registration to playback through the SoundManager.
 * RegisterClips makes clips loadable, generated by SoundSynth or read from a wav file under the
 * asset root, and EnsureManager supplies a manager with the pre-listed sounds. PlaySound then
 * returns the source that plays, or null for a key the manager does not have. Clips must be
 * registered before they are loaded, and the manager is shared through SoundManager.Instance, also
 * across scenes.
 */
using Engine;
using Engine.Audio;
using TestKit;

namespace PushPop.Tests.Sound;

public class GameSoundsTests : EngineTest
{
    [Fact]
    public void Every_synthesized_sound_loads_by_its_asset_path_and_its_bare_name()
    {
        GameSounds.RegisterClips();
        foreach (var key in SoundSynth.Keys)
        {
            var clip = Assets.Load<AudioClip>("Sound/" + key);
            Assert.NotNull(clip);
            Assert.Equal(key, clip!.name);
            // Both names lead to the same clip object, not to two copies.
            Assert.Same(clip, Assets.Load<AudioClip>(key));
            Assert.InRange(clip.length, 0.02f, 2f);
        }
    }

    [Fact]
    public void Generated_clips_hold_the_synthesized_samples_whether_read_at_once_or_after_the_background_render()
    {
        GameSounds.RegisterClips();
        // Read at once: the clip renders on demand or waits for the render under way, and never hands out part of it.
        var first = GameSounds.Load("fx_success")!;
        // The expected samples are rendered anew here, so Render has to give the same output
        // whenever key and rate are the same.
        Assert.Equal(SoundSynth.Render("fx_success", GameSounds.SampleRate), first.samples);

        foreach (var key in SoundSynth.Keys)
        {
            var clip = GameSounds.Load(key)!;
            Assert.Equal(SoundSynth.Render(key, GameSounds.SampleRate), clip.samples);
            Assert.True(clip.isReady);
        }
    }

    [Fact]
    public void A_sound_played_right_after_registration_plays_for_its_whole_length()
    {
        var manager = GameSounds.EnsureManager();
        var source = manager.PlaySound("fx_success")!;
        // Samples over samples per second gives seconds; the cast prevents an integer division.
        // The checks below fall 0.05 s before and 0.05 s after this end.
        float length = SoundSynth.Render("fx_success", GameSounds.SampleRate).Length / (float)GameSounds.SampleRate;

        Runtime.StepSeconds(length - 0.05f);
        Assert.True(source.isPlaying);
        Runtime.StepSeconds(0.1f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_wav_file_under_assets_replaces_the_generated_clip()
    {
        var root = Directory.CreateTempSubdirectory("pushpop-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Sound"));
            // 44100 samples shared by two channels at 22050 Hz last exactly one second, and both
            // the channel count and the rate differ from the generated clips' usual format.
            File.WriteAllBytes(Path.Combine(root, "Sound", "fx_pop_2.wav"), Wav.Encode(new float[22050 * 2], 2, 22050));
            // The root has to be set before RegisterClips, which is when the wav file takes the
            // generated clip's place.
            Assets.root = root;

            GameSounds.RegisterClips();

            var clip = GameSounds.Load("fx_pop_2")!;
            Assert.Equal((2, 22050, 1f), (clip.channels, clip.frequency, clip.length));
            Assert.Same(clip, Assets.Load<AudioClip>("fx_pop_2"));
            // A key without a wav file still gets its generated clip.
            Assert.Equal(44100, GameSounds.Load("fx_bomb")!.frequency);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_manager_registers_its_pre_listed_sounds_at_creation()
    {
        var manager = GameSounds.EnsureManager();

        var registered = manager.soundPlayer!.soundPlayerData.Select(s => (s.soundKey, s.audio.Count)).ToList();
        // The comparison covers the order as well as the keys and source counts.
        Assert.Equal(GameSounds.PreListed, registered);
        foreach (var (key, count) in GameSounds.PreListed)
        {
            // Registering a sound logs two lines in a row, its asset path and then its number of
            // sources, hence the look at the following line.
            int at = log.Lines.ToList().IndexOf("Sound/" + key);
            Assert.True(at >= 0, key);
            Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), log.Lines[at + 1]);
        }
    }

    [Fact]
    public void A_manager_made_on_demand_before_any_scene_set_one_up_gets_its_sounds()
    {
        var early = SoundManager.Instance!;
        // Reading Instance creates a bare manager with no sounds registered, so even a pre-listed
        // key plays nothing yet.
        Assert.Null(early.PlaySound("fx_pop_2"));

        var manager = GameSounds.EnsureManager();

        // EnsureManager completes the existing manager instead of making a second one, so
        // references taken earlier stay valid.
        Assert.Same(early, manager);
        Assert.Equal(GameSounds.PreListed.Count, manager.soundPlayer!.soundPlayerData.Count);
        Assert.NotNull(manager.PlaySound("fx_pop_2"));
        Assert.NotNull(manager.GetComponent<MuteKey>());
    }

    [Fact]
    public void Unknown_keys_play_nothing()
    {
        var manager = GameSounds.EnsureManager();
        Assert.Null(manager.PlaySound("fx_nothing"));
        Assert.Null(manager.PlaySound("fx_pop_soft"));
        // A known key still plays, so the nulls above come from the keys and not from a manager
        // that is silent altogether.
        Assert.NotNull(manager.PlaySound("fx_pop_2"));
    }

    [Fact]
    public void The_manager_and_the_sounds_added_by_a_level_survive_a_scene_change()
    {
        // C# evaluates EnsureManager before the argument, so the clips are registered by the time
        // Load asks for one.
        Scenes.Register("A", _ => GameSounds.EnsureManager().AddSoundPlayerData(GameSounds.Load("fx_pop_wood")!, 7, false), 0);
        Scenes.Register("B", _ => GameSounds.EnsureManager(), 1);
        Scenes.LoadScene("A");
        Frames(1);
        var first = SoundManager.Instance;

        Scenes.LoadScene("B");
        Frames(2);

        Assert.Same(first, SoundManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<SoundManager>());
        // Exactly one such line, although both scenes call EnsureManager: the pre-listed sounds
        // are not registered a second time.
        Assert.Single(log.Lines, "Sound/fx_pop_2");
        Assert.NotNull(first!.PlaySound("fx_pop_wood"));
    }
}
