using Engine;

namespace Vantle.Utility;

/// <summary>
/// A stack of back-key handlers: the back key (Escape, key code 27) calls only the one registered last, once per press.
/// Survives scene changes.
/// </summary>
public sealed class InputManager : Singleton<InputManager>
{
    /// <summary>The back key's code.</summary>
    public const KeyCode BackKey = KeyCode.Escape;

    readonly List<Action> _onKeyBackClickActions = new();

    /// <summary>How many handlers are registered.</summary>
    public int KeyBackClickedEventCount => _onKeyBackClickActions.Count;

    /// <summary>Makes the handler the active one, moving it to the top if it is already registered; null is ignored.</summary>
    public void RegistKeyBackClickedEvent(Action? action)
    {
        if (action is null) return;
        _onKeyBackClickActions.Remove(action);
        _onKeyBackClickActions.Add(action);
    }

    /// <summary>Removes the handler wherever it is in the stack; null is ignored.</summary>
    public void UnRegistKeyBackClickedEvent(Action? action)
    {
        if (action is null) return;
        _onKeyBackClickActions.Remove(action);
    }

    /// <summary>Removes every handler.</summary>
    public void ClearRegistKeyBackClickedEvent() => _onKeyBackClickActions.Clear();

    protected override void Update()
    {
        if (!Input.GetKeyDown(BackKey) || _onKeyBackClickActions.Count == 0) return;
        _onKeyBackClickActions[^1]();
    }
}
