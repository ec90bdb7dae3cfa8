using Engine;
using Engine.Platform;

namespace PushPop.Tests.Sound;

/// <summary>
/// A sound output that writes down every call it gets, so a test hears what reached the device, in order:
/// "play clip volume", "stop clip", "pause clip", "resume clip", "volume clip value".
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput, IDisposable
{
    readonly IAudioOutput _before;
    readonly Dictionary<int, string> _voices = new();
    int _next;

    public readonly List<string> calls = new();

    /// <summary>Becomes the engine's output until disposed.</summary>
    public RecordingAudioOutput()
    {
        _before = PlatformServices.audio;
        PlatformServices.audio = this;
    }

    /// <summary>The names of the clips started, in order.</summary>
    public IEnumerable<string> played => calls.Where(c => c.StartsWith("play ", StringComparison.Ordinal)).Select(c => c.Split(' ')[1]);

    public bool isAvailable => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        _voices[++_next] = clip.name;
        calls.Add(FormattableString.Invariant($"play {clip.name} {volume}"));
        return _next;
    }

    public void Stop(int voice) => calls.Add("stop " + Name(voice));
    public void Pause(int voice) => calls.Add("pause " + Name(voice));
    public void Resume(int voice) => calls.Add("resume " + Name(voice));
    public void SetVolume(int voice, float volume) => calls.Add(FormattableString.Invariant($"volume {Name(voice)} {volume}"));
    public void Unload(AudioClip clip) { }

    string Name(int voice) => _voices.TryGetValue(voice, out var n) ? n : "?" + voice;

    public void Dispose() => PlatformServices.audio = _before;
}
