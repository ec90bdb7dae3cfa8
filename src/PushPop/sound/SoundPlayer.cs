using System.Globalization;
using Engine;

/// <summary>
/// Owns every sound the game can make. Each sound gets its fixed set of sources at registration, under a container
/// child; a request plays an idle source of the named sound or is dropped when all are busy. The empty key selects
/// every sound.
/// </summary>
public sealed class SoundPlayer : Behaviour
{
    public const string ContainerName = "SoundPlayerAudios";

    public GameObject? soundContainer;
    public List<SoundPlayerData> soundPlayerData = new();
    public string bgmSoundKey = "";

    protected override void Awake()
    {
        var existing = transform.Find(ContainerName);
        if (existing is not null)
        {
            soundContainer = existing.gameObject;
        }
        else
        {
            soundContainer = new GameObject(ContainerName);
            soundContainer.transform.SetParent(transform, false);
        }

        // Registration may append to the list (it never does for pre-listed entries), so walk a snapshot.
        foreach (var sound in soundPlayerData.ToArray()) RegistSoundPlayerData(sound);
    }

    /// <summary>Registers a clip at run time unless a sound of that name exists; the first registration of a name wins.</summary>
    public void AddSoundPlayerData(AudioClip clip, int audios, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        foreach (var s in soundPlayerData)
            if (string.Equals(s.soundKey, clip.name, StringComparison.Ordinal)) return;

        var sound = new SoundPlayerData { soundClip = clip, maxAudioCount = audios, loopSound = loop };
        soundPlayerData.Add(sound);
        RegistSoundPlayerData(sound);
    }

    public void RegistSoundPlayerData(SoundPlayerData sound)
    {
        var clipName = sound.soundClip?.name ?? "";
        sound.soundKey = clipName;

        var soundObject = new GameObject(sound.soundKey);
        soundObject.transform.SetParent(soundContainer?.transform, false);

        Log.Info("Sound/" + clipName);
        Log.Info(sound.maxAudioCount.ToString(CultureInfo.InvariantCulture));

        for (int i = 0; i < sound.maxAudioCount; i++)
        {
            var sourceObject = new GameObject(sound.soundKey + "_audio_" + i.ToString(CultureInfo.InvariantCulture));
            sourceObject.transform.SetParent(soundObject.transform, false);
            var source = sourceObject.AddComponent<AudioSource>();
            source.clip = sound.soundClip;
            source.loop = sound.loopSound;
            sound.audio.Add(source);
        }
    }

    public static bool CheckSoundKey(SoundPlayerData sound, string? soundKey)
    {
        if (soundKey is null) return false;
        return soundKey.Length == 0 || string.Equals(sound.soundKey, soundKey, StringComparison.Ordinal);
    }

    /// <summary>Starts the first idle source of the first selected sound that has one; null when all are busy or none is selected.</summary>
    public AudioSource? Play(string? soundKey)
    {
        foreach (var sound in soundPlayerData)
        {
            if (!CheckSoundKey(sound, soundKey)) continue;
            foreach (var source in sound.audio)
            {
                if (!source.IsLive() || source.isPlaying) continue;
                source.loop = sound.loopSound;
                source.Stop();
                source.Play();
                return source;
            }
        }
        return null;
    }

    public void Pause(bool pause, string? soundKey)
    {
        foreach (var source in Selected(soundKey))
        {
            if (pause) source.Pause();
            else source.UnPause();
        }
    }

    public void Stop(string? soundKey)
    {
        foreach (var source in Selected(soundKey)) source.Stop();
    }

    public void Mute(bool mute, string? soundKey)
    {
        foreach (var source in Selected(soundKey)) source.mute = mute;
    }

    public void SetVolume(float volume, string? soundKey)
    {
        foreach (var source in Selected(soundKey)) source.volume = volume;
    }

    public void PlayBgm(string? soundKey)
    {
        Stop(soundKey);
        var key = soundKey is { Length: 0 } ? bgmSoundKey : soundKey;
        if (key is not null && Play(key) is not null) bgmSoundKey = key;
    }

    public void StopBgm()
    {
        if (!string.IsNullOrEmpty(bgmSoundKey)) Stop(bgmSoundKey);
    }

    IEnumerable<AudioSource> Selected(string? soundKey)
    {
        foreach (var sound in soundPlayerData)
        {
            if (!CheckSoundKey(sound, soundKey)) continue;
            foreach (var source in sound.audio)
                if (source.IsLive()) yield return source;
        }
    }
}
