using Engine;

/// <summary>An event whose listeners receive the name of an animation event.</summary>
public sealed class AnimationTriggerEvent : EngineEvent<string> { }

/// <summary>Turns an animation clip's event into an ordinary event other components can listen to.</summary>
public class AnimationEventHelper : Behaviour
{
    public AnimationTriggerEvent onAnimationEvent = new();

    /// <summary>Called by an animation event of a clip played on this object.</summary>
    public void RaiseAnimationEvent(string eventName) => onAnimationEvent.Invoke(eventName);
}
