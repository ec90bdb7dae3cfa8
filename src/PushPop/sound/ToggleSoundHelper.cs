/*
 * Subscribes to the toggle in OnEnable and unsubscribes in OnDisable, so its listener is attached
 * only while this component is enabled.
 */
using Engine;
using Engine.UI;

/// <summary>Plays a sound whenever the toggle on the same object changes, whichever way.</summary>
public sealed class ToggleSoundHelper : Behaviour
{
    public string valueChangedSoundKey = "fx_button";

    [NonSerialized] Toggle? _toggle;
    [NonSerialized] Action<bool>? _handler;

    protected override void OnEnable()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null) return;
        // Created once and kept, so OnDisable passes RemoveListener the same delegate that was
        // added.
        _handler ??= OnValueChanged;
        _toggle.onValueChanged.AddListener(_handler);
    }

    protected override void OnDisable()
    {
        if (_toggle.IsLive() && _handler is not null) _toggle!.onValueChanged.RemoveListener(_handler);
        _toggle = null;
    }

    /// <summary>
    /// Without a SoundManager instance the change passes silently.
    /// </summary>
    public void OnValueChanged(bool value) => SoundManager.Instance?.PlaySound(valueChangedSoundKey);
}
