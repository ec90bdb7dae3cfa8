using Engine;

/// <summary>Developer panel handlers for trying one sound and the background music from buttons.</summary>
public sealed class SoundTestUI : Behaviour
{
    public string playSoundKey = "";
    public string bgmSoundKey = "";
    public bool bgmPlay;

    public void OnPlaySound() => SoundManager.Instance?.PlaySound(playSoundKey);

    public void OnStopSound() => SoundManager.Instance?.StopSound(playSoundKey);

    public void OnPauseButtonClick() => SoundManager.Instance?.PauseSound(playSoundKey);

    public void OnMuteButtonClick() => SoundManager.Instance?.MuteSound(playSoundKey);

    /// <summary>The first press plays the set key; later presses replay whatever the player remembers.</summary>
    public void OnPlayBgm()
    {
        var manager = SoundManager.Instance;
        if (!bgmPlay) manager?.PlayBgm(bgmSoundKey);
        else manager?.BeforePlayBgm();
        bgmPlay = true;
    }

    public void OnStopBgm() => SoundManager.Instance?.StopBgm();
}
