using System.Collections;
using Engine;
using Engine.UI;
using Vantle.Utility;

namespace Vantle;

/// <summary>
/// The scene changer: replaces everything with the scene "loading", loads the target beside it with activation held,
/// eases the loading scene's progress bar toward the load's progress and lets the target activate only once the bar is
/// full. Survives scene changes, so its routine runs across the loading scene's single-mode load.
/// </summary>
public sealed class SceneManager : Singleton<SceneManager>
{
    /// <summary>The name of the intermediate scene.</summary>
    public const string LoadingSceneName = "loading";

    /// <summary>The bar the scene change fills; the loading scene supplies it.</summary>
    public Image? progressBar;

    // Stands in for the bar's fill when no bar is set, so a change without one still ends in its target.
    float _unseenFill;
    bool _warnedNoBar;

    // Real time for the bar and the pause: a change started while the game's time is stopped must still end.
    static readonly WaitForSecondsRealtime PauseAfterLoad = new(1f);
    int _changes;

    /// <summary>A scene change is under way, up to the end of its pause after the load.</summary>
    public bool isChanging => _changes > 0;

    /// <summary>Remembers the bar that the next progress steps fill.</summary>
    public void SetLoadingProgressBar(Image? progressBar) => this.progressBar = progressBar;

    /// <summary>Starts a change to the named scene and returns at once; an unknown name is logged and changes nothing.</summary>
    public void LoadScene(string sceneName)
    {
        if (!Scenes.IsRegistered(sceneName) || !Scenes.IsRegistered(LoadingSceneName))
        {
            var missing = Scenes.IsRegistered(sceneName) ? LoadingSceneName : sceneName;
            Log.Error($"Scene '{missing}' couldn't be loaded because it has not been registered.");
            return;
        }
        StartCoroutine(LoadSceneAsync(sceneName));
    }

    /// <summary>The scene-change routine (see the class summary); ends 1 second after the target finished loading.</summary>
    public IEnumerator LoadSceneAsync(string sceneName)
    {
        _changes++;
        try
        {
            var steps = Change(sceneName);
            while (steps.MoveNext()) yield return steps.Current;
        }
        finally
        {
            _changes--;
        }
    }

    IEnumerator Change(string sceneName)
    {
        var op = Scenes.LoadSceneAsync(LoadingSceneName, LoadSceneMode.Single);
        while (!op.isDone) yield return null;

        float timer = 0f;
        op = Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        op.allowSceneActivation = false;
        _unseenFill = 0f;
        while (!op.isDone)
        {
            timer += Time.unscaledDeltaTime;
            float p = op.progress;
            float f = Fill;
            float t = Mathf.Clamp01(timer);
            if (p >= Scenes.PreparedProgress)
            {
                // At t = 1 the formula lands on 1; say so exactly, so float rounding cannot hold activation back for ever.
                Fill = t >= 1f ? 1f : f + (1f - f) * t;
                if (Fill == 1f) op.allowSceneActivation = true;
            }
            else
            {
                Fill = f + (p - f) * t;
                if (Fill >= p) timer = 0f;
            }
            yield return null;
        }
        yield return PauseAfterLoad;
    }

    float Fill
    {
        get => progressBar.IsLive() ? progressBar!.fillAmount : _unseenFill;
        set
        {
            if (progressBar.IsLive())
            {
                progressBar!.fillAmount = value;
                return;
            }
            if (!_warnedNoBar)
            {
                _warnedNoBar = true;
                Log.Warning("No loading progress bar is set; the scene change goes on without one.");
            }
            _unseenFill = Mathf.Clamp01(value);
        }
    }
}
