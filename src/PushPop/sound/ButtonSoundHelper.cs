/*
 * Subscribes to the button's click while enabled and unsubscribes on disable, so repeated enabling
 * does not stack handlers.
 */
using Engine;
using Engine.UI;

/// <summary>Plays a sound on every click of the button on the same object.</summary>
public sealed class ButtonSoundHelper : Behaviour
{
    public string clickSoundKey = "fx_button";

    [NonSerialized] Button? _button;
    [NonSerialized] Action? _handler;

    protected override void OnEnable()
    {
        _button = GetComponent<Button>();
        if (_button is null) return;
        // Created once and kept, so OnDisable hands RemoveListener the very delegate that was
        // added here.
        _handler ??= OnClick;
        _button.onClick.AddListener(_handler);
    }

    protected override void OnDisable()
    {
        if (_button.IsLive() && _handler is not null) _button!.onClick.RemoveListener(_handler);
        _button = null;
    }

    public void OnClick() => SoundManager.Instance?.PlaySound(clickSoundKey);
}
