using System.Collections;
using Engine;
using Vantle.Utility;

namespace Vantle.Loading;

/// <summary>A show or hide hook of the loading icon.</summary>
public delegate void loadingIconDelegate();

/// <summary>
/// Runs queued loading steps one after another, polling an unfinished one every 0.1 seconds, with a show hook before
/// the first and a hide hook after the last. Pushes and starts during a run are ignored. Survives scene changes.
/// </summary>
public sealed class LoadingFlow : Singleton<LoadingFlow>
{
    /// <summary>Steps waiting to run, first in first out.</summary>
    public Queue<LoadingNode> loadingNodes = new();
    /// <summary>A run of the queue is in progress.</summary>
    public bool loading;
    /// <summary>Called when a run starts.</summary>
    public loadingIconDelegate? ShowLoadingDelegate;
    /// <summary>Called when a run ends.</summary>
    public loadingIconDelegate? HideLoadingDelegate;

    static readonly WaitForSeconds Poll = new(0.1f);

    /// <summary>Attaches a new step of type T to this object and queues it, unless a run is in progress.</summary>
    public void PushLoadingNode<T>() where T : LoadingNode, new()
    {
        if (loading) return;
        loadingNodes.Enqueue(gameObject.AddComponent<T>());
    }

    /// <summary>Starts a run of the queue unless one is in progress; <see cref="loading"/> is set when this returns.</summary>
    public void StartLoading()
    {
        if (loading) return;
        StartCoroutine(DoLoading());
    }

    IEnumerator DoLoading()
    {
        loading = true;
        Call(ShowLoadingDelegate, nameof(ShowLoadingDelegate));
        while (loadingNodes.Count > 0)
        {
            var node = loadingNodes.Dequeue();
            try
            {
                node.DoLoading();
            }
            catch (Exception e)
            {
                // A step that failed to start can never finish: count it done rather than poll for ever.
                Log.Error($"{e.GetType().Name} in {node.GetType().Name}.DoLoading: {e.Message}");
                node.Done();
            }
            while (!node.IsFinished()) yield return Poll;
            if (node.IsLive()) Destroy(node);
        }
        loading = false;
        Call(HideLoadingDelegate, nameof(HideLoadingDelegate));
    }

    // A failing hook must not leave the flow marked as running for ever.
    static void Call(loadingIconDelegate? hook, string name)
    {
        if (hook is null) return;
        try { hook(); }
        catch (Exception e) { Log.Error($"{e.GetType().Name} in {nameof(LoadingFlow)}.{name}: {e.Message}"); }
    }
}
