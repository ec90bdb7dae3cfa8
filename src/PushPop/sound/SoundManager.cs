using Engine;
using Vantle.Utility;

/// <summary>
/// The one way the game plays sounds: forwards every request by key to the <see cref="SoundPlayer"/> on its own object
/// and keeps one mute flag for all keys. Survives scene changes, so sounds registered by one level stay registered.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public SoundPlayer? soundPlayer;
    public bool mute;

    // Set by a mute of every sound (the empty key): the player's sources made later start unmuted, so the manager
    // mutes each sound registered while it holds.
    bool _allMuted;

    protected override void Awake()
    {
        base.Awake();
        soundPlayer = GetComponent<SoundPlayer>();
    }

    public void AddSoundPlayerData(AudioClip clip, int audios, bool loop)
    {
        if (!soundPlayer.IsLive()) return;
        soundPlayer!.AddSoundPlayerData(clip, audios, loop);
        if (_allMuted) soundPlayer.Mute(true, clip.name);
    }

    public AudioSource? PlaySound(string soundkey) => soundPlayer.IsLive() ? soundPlayer!.Play(soundkey) : null;

    public void PauseSound(string soundkey)
    {
        if (soundPlayer.IsLive()) soundPlayer!.Pause(true, soundkey);
    }

    public void ResumeSound(string soundkey)
    {
        if (soundPlayer.IsLive()) soundPlayer!.Pause(false, soundkey);
    }

    public void StopSound(string soundkey)
    {
        if (soundPlayer.IsLive()) soundPlayer!.Stop(soundkey);
    }

    /// <summary>Flips the one mute flag (whatever key it was last set for) and applies it to the selected sounds.</summary>
    public void MuteSound(string soundkey) => MuteSound(!mute, soundkey);

    public void MuteSound(bool value, string soundkey)
    {
        mute = value;
        if (soundkey is { Length: 0 }) _allMuted = value;
        if (soundPlayer.IsLive()) soundPlayer!.Mute(mute, soundkey);
    }

    public void SetVolume(float volume, string soundkey)
    {
        if (soundPlayer.IsLive()) soundPlayer!.SetVolume(volume, soundkey);
    }

    public void PlayBgm(string soundKey)
    {
        StopBgm();
        if (soundPlayer.IsLive()) soundPlayer!.PlayBgm(soundKey);
    }

    public void StopBgm()
    {
        if (soundPlayer.IsLive()) soundPlayer!.StopBgm();
    }

    /// <summary>Replays the last background music.</summary>
    public void BeforePlayBgm()
    {
        if (soundPlayer.IsLive()) soundPlayer!.PlayBgm("");
    }
}
