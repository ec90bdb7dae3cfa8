using Engine;

/// <summary>One registered sound: its clip, how many copies may sound at once, and the sources made for it.</summary>
[Serializable]
public sealed class SoundPlayerData
{
    public string soundKey = "key";
    public AudioClip? soundClip;
    public int maxAudioCount = 1;
    public bool loopSound;
    public List<AudioSource> audio = new();
}
