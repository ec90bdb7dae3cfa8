/*
 * Drives RaylibAudioOutput with ALSA pointed at a generated configuration, so the outcome does not
 * hang on the machine's own sound setup. A test calls UseAlsaConfig first and only then opens an
 * output, because the device is opened under the configuration in force at that moment. Tone
 * supplies the clips, and NativeStandardError collects what native code prints past the managed
 * console. The environment variable and descriptor 2 belong to the whole process, so these helpers
 * reach beyond the test that uses them.
 */
using System.Runtime.InteropServices;
using Engine.Raylib.Audio;

namespace Engine.Raylib.Tests.Audio;

/// <summary>Sound output against ALSA's null device (opens, plays instantly) and a missing card (no device).</summary>
public sealed class AudioOutputTests : IDisposable
{
    /// <summary>
    /// Called natively because on Unix Environment.SetEnvironmentVariable changes only the
    /// runtime's own copy, which a C library reading getenv does not see.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "dup")]
    static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")]
    static extern int Dup2(int from, int to);
    [DllImport("libc", EntryPoint = "open")]
    static extern int Open(string path, int flags, int mode);
    [DllImport("libc", EntryPoint = "close")]
    static extern int Close(int fd);

    /// <summary>What native code writes to standard error while the action runs.</summary>
    string NativeStandardError(Action action)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "stderr.txt");
        // Keeps a second handle on the current standard error, so descriptor 2 can be pointed at
        // the file and back. Redirecting Console.Error would miss native writes.
        int saved = Dup(2);
        int file = Open(path, 0x41 | 0x200, 0x1b6); // O_WRONLY | O_CREAT | O_TRUNC, 0666
        Assert.True(saved >= 0 && file >= 0);
        Dup2(file, 2);
        try { action(); }
        finally
        {
            // Runs even when the action throws, or the rest of the process would keep writing into
            // the file. Descriptor 2 is its own duplicate, so closing the other two leaves it
            // open.
            Dup2(saved, 2);
            Close(saved);
            Close(file);
        }
        return File.ReadAllText(path);
    }

    readonly string _dir = Path.Combine(Path.GetTempPath(), "pushpop-audio-" + Guid.NewGuid().ToString("N"));
    readonly string? _oldConfig = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");

    void UseAlsaConfig(string config)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "asound.conf");
        File.WriteAllText(path, config);
        SetEnv("ALSA_CONFIG_PATH", path, 1);
    }

    public void Dispose()
    {
        SetEnv("ALSA_CONFIG_PATH", _oldConfig ?? "", 1);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Mono samples at 22050 Hz: 0.1 s gives 2205 of them, and a step of 0.06 radians per sample
    /// makes a tone of about 210 Hz.
    /// </summary>
    static AudioClip Tone(float seconds) =>
        AudioClip.Create("tone", Enumerable.Range(0, (int)(22050 * seconds)).Select(i => MathF.Sin(i * 0.06f) * 0.4f).ToArray(), 1, 22050);

    [Fact]
    public void One_clip_sounds_on_several_voices_at_once_and_stopped_voices_are_freed()
    {
        UseAlsaConfig("pcm.!default { type null }\n");
        using var output = new RaylibAudioOutput();
        Assert.True(output.isAvailable);
        var clip = Tone(2f);
        var voices = new[] { output.Play(clip, 1f, 1f, false), output.Play(clip, 0.5f, 1f, false), output.Play(clip, 1f, 1.2f, true) };
        Assert.Equal(3, voices.Distinct().Count());
        Assert.Equal(3, output.activeVoices);
        // Stopped out of starting order, the looping voice first, so the count must go from 3 to 1
        // to 0 whichever voice ends.
        output.Stop(voices[2]);
        output.Stop(voices[0]);
        Assert.Equal(1, output.activeVoices);
        output.Stop(voices[1]);
        output.Unload(clip);
        Assert.Equal(0, output.activeVoices);
    }

    [Theory]
    [InlineData("pcm.!default { type null }\n", true)]
    [InlineData("pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n", false)]
    public void An_output_on_a_device_still_opening_takes_it_at_its_first_need(string config, bool available)
    {
        UseAlsaConfig(config);
        using var gate = new ManualResetEventSlim();
        // Lazy's default mode runs the factory once and makes other readers of Value wait for it,
        // so the opener thread and the output share one OpenDevice call.
        var device = new Lazy<bool>(() =>
        {
            gate.Wait();
            return RaylibAudioOutput.OpenDevice();
        });
        var opener = new Thread(() => _ = device.Value);
        opener.Start();
        using var log = Log.Capture();
        // Made while the device is held half-open: had the output waited for it, this would never return.
        RaylibAudioOutput? made = null;
        var maker = new Thread(() => made = new RaylibAudioOutput(device));
        maker.Start();
        Assert.True(maker.Join(30_000), "the output waited for the device");
        using var output = made!;
        // Still false because the factory cannot pass the gate, which proves the constructor did
        // not need the device's result.
        Assert.False(device.IsValueCreated);
        Assert.Empty(log.LinesAt(LogLevel.Warning));

        // Must come before isAvailable is read: that read needs the device's result, and with the
        // gate shut it would wait forever.
        gate.Set();
        Assert.Equal(available, output.isAvailable);
        Assert.True(opener.Join(30_000));
        var clip = Tone(0.2f);
        output.Play(clip, 1f, 1f, false);
        Assert.Equal(available ? 1 : 0, output.activeVoices);
        output.Unload(clip);
        // The no-device line comes once, when the device is first needed.
        Assert.Equal(available ? Array.Empty<string>() : [RaylibAudioOutput.NoDeviceLine], log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void Without_a_device_every_call_is_accepted_and_nothing_sounds()
    {
        UseAlsaConfig("pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        RaylibAudioOutput? opened = null;
        using var log = Log.Capture();
        // One line in the log instead of the sound library's screenful.
        var native = NativeStandardError(() => opened = new RaylibAudioOutput());
        using var output = opened!;
        Assert.DoesNotContain("ALSA", native);
        Assert.Equal([RaylibAudioOutput.NoDeviceLine], log.LinesAt(LogLevel.Warning));
        Assert.False(output.isAvailable);
        var clip = Tone(0.1f);
        // Voice numbers must differ even with nothing sounding, so callers can go on using them as
        // handles.
        int a = output.Play(clip, 1f, 1f, false), b = output.Play(clip, 1f, 1f, true);
        Assert.NotEqual(a, b);
        output.Pause(a);
        output.Resume(a);
        output.SetVolume(b, 0.2f);
        output.Stop(b);
        output.Update();
        output.Unload(clip);
        Assert.Equal(0, output.activeVoices);
    }
}
