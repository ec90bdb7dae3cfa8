using System.Numerics;
using Engine;
using Engine.UI;
using Vantle;
using Vantle.Loading;

/// <summary>Hands the loading scene's bar to the scene changer as soon as the bar exists.</summary>
public sealed class LoadingProgressBar : Behaviour
{
    public Image? bar;

    protected override void Awake()
    {
        if (!bar.IsLive()) return;
        bar!.fillAmount = 0f;
        SceneManager.Instance?.SetLoadingProgressBar(bar);
    }
}

/// <summary>A spinner shown and hidden by the loading flow's hooks; it turns while shown.</summary>
public sealed class LoadingSpinner : Behaviour
{
    /// <summary>Degrees per second, clockwise on screen.</summary>
    public float speed = 300f;
    public GameObject? icon;

    [NonSerialized] LoadingFlow? _flow;

    protected override void OnEnable()
    {
        _flow = LoadingFlow.Instance;
        if (_flow is null) return;
        _flow.ShowLoadingDelegate += Show;
        _flow.HideLoadingDelegate += Hide;
        if (icon.IsLive()) icon!.SetActive(_flow.loading);
    }

    protected override void OnDisable()
    {
        if (!_flow.IsLive()) return;
        _flow!.ShowLoadingDelegate -= Show;
        _flow.HideLoadingDelegate -= Hide;
    }

    void Show()
    {
        if (icon.IsLive()) icon!.SetActive(true);
    }

    void Hide()
    {
        if (icon.IsLive()) icon!.SetActive(false);
    }

    protected override void Update()
    {
        if (!icon.IsLive() || !icon!.activeSelf) return;
        // Real time: the spinner turns even while the game's time is stopped.
        icon.transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -speed * Mathf.Deg2Rad * Time.unscaledDeltaTime);
    }
}

/// <summary>A loading step that is done once the loading scene has handed the active scene on to the scene it loaded.</summary>
public sealed class SceneArrivalNode : LoadingNode
{
    static bool Arrived => Scenes.GetActiveScene().name != SceneManager.LoadingSceneName;

    public override void DoLoading()
    {
        if (Arrived) Done();
        else StartCoroutine(WaitForArrival());
    }

    System.Collections.IEnumerator WaitForArrival()
    {
        while (!Arrived) yield return null;
        Done();
    }
}

/// <summary>
/// Runs the loading scene: shows the spinner through the loading flow while the target loads, makes the target the
/// active scene the moment it is built (so objects its components make later belong to it, not to this scene), and
/// removes the loading scene once the scene changer's pause after the load is over.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    /// <summary>Seconds the full bar stays on screen after the target is built.</summary>
    public float lingerSeconds = 1f;

    [NonSerialized] double _removeAt = -1;

    protected override void OnEnable() => Scenes.sceneLoaded += OnSceneLoaded;
    protected override void OnDisable() => Scenes.sceneLoaded -= OnSceneLoaded;

    /// <summary>Where the screen goes when it was opened by itself (--scene loading) rather than by a scene change.</summary>
    public string sceneWhenAlone = "Game";

    protected override void Start()
    {
        if (!(SceneManager.CheckInstance && SceneManager.Instance!.isChanging))
        {
            // Nothing is on its way: a loading screen must not wait for ever.
            SceneManager.Instance?.LoadScene(sceneWhenAlone);
            return;
        }
        var flow = LoadingFlow.Instance;
        if (flow is null) return;
        flow.PushLoadingNode<SceneArrivalNode>();
        flow.StartLoading();
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene == gameObject.scene || scene.name == SceneManager.LoadingSceneName) return;
        Scenes.SetActiveScene(scene);
        _removeAt = Time.unscaledTimeAsDouble + lingerSeconds;
    }

    protected override void Update()
    {
        if (_removeAt < 0 || Time.unscaledTimeAsDouble < _removeAt) return;
        _removeAt = -1;
        var own = gameObject.scene;
        if (own.isLoaded) Scenes.UnloadSceneAsync(own);
    }
}
