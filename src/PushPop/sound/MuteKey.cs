using Engine;

/// <summary>
/// The desktop's mute control: M toggles every sound through the manager, and a small notice says the new state for
/// a moment before it fades. Lives on the manager's object, so it works in every scene.
/// </summary>
public sealed class MuteKey : Behaviour
{
    public KeyCode key = KeyCode.M;

    [NonSerialized] TimedNotice? _notice;

    /// <summary>The notice's text while it shows, else null.</summary>
    public string? shownText => _notice.IsLive() ? _notice!.shownText : null;

    protected override void Awake() => _notice = GetComponent<TimedNotice>() ?? gameObject.AddComponent<TimedNotice>();

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) Toggle();
    }

    /// <summary>Flips the mute state of every sound and shows it.</summary>
    public void Toggle()
    {
        var manager = SoundManager.Instance;
        if (manager is null) return;
        manager.MuteSound("");
        if (!_notice.IsLive()) _notice = GetComponent<TimedNotice>() ?? gameObject.AddComponent<TimedNotice>();
        _notice!.Show(manager.mute ? GameTexts.SoundOff : GameTexts.SoundOn);
    }
}
