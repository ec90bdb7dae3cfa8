using Engine;

namespace Vantle.Loading;

/// <summary>One step of the loading flow: starts its work in <see cref="DoLoading"/> and calls <see cref="Done"/> when it is complete.</summary>
public abstract class LoadingNode : Behaviour
{
    /// <summary>The step's work is complete.</summary>
    public bool doFinished;

    /// <summary>Starts the step's work, at once or by a routine of its own.</summary>
    public abstract void DoLoading();

    /// <summary>Whether the step's work is complete.</summary>
    public bool IsFinished() => doFinished;

    /// <summary>Marks the step's work complete.</summary>
    public void Done() => doFinished = true;
}
