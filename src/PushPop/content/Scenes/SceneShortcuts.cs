using Engine;
using Vantle;

/// <summary>
/// Developer keys of the match scene that open the framework's demo scenes through the loading scene (F5 and F6 the
/// pool demo's two scenes). A key whose scene is not registered, or pressed while a change is under way, does nothing.
/// </summary>
internal sealed class SceneShortcuts : Behaviour
{
    public List<(KeyCode key, string scene)> shortcuts = new()
    {
        (KeyCode.F5, Vantle.PoolManager.PoolDemo.StartSceneName),
        (KeyCode.F6, Vantle.PoolManager.PoolDemo.SettingsSceneName),
    };

    protected override void Update()
    {
        foreach (var (key, scene) in shortcuts)
        {
            if (!Input.GetKeyDown(key) || !Scenes.IsRegistered(scene)) continue;
            var changer = SceneManager.Instance;
            if (changer is not null && !changer.isChanging) changer.LoadScene(scene);
            return;
        }
    }
}
