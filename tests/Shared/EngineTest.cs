using Engine;

namespace TestKit;

/// <summary>
/// Base for headless scene tests: a fresh engine per test, the log captured (and silenced), frames stepped by hand.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly LogCapture log;

    /// <summary>This test's own persistent-data folder, so no test touches the user's saved data.</summary>
    protected readonly string dataDir;

    protected EngineTest()
    {
        Runtime.Reset();
        dataDir = Path.Combine(Path.GetTempPath(), "pushpop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = dataDir;
        log = Log.Capture();
    }

    /// <summary>Steps frames of 1/60 s.</summary>
    protected static void Frames(int n = 1) => Runtime.StepFrames(n);

    /// <summary>Steps frames until the scaled seconds have passed.</summary>
    protected static void Seconds(float s) => Runtime.StepSeconds(s);

    protected static ScriptedInput Script => Input.scripted;

    /// <summary>The root objects of every loaded scene, scene by scene in load order.</summary>
    protected static GameObject[] LoadedRoots() =>
        Enumerable.Range(0, Scenes.sceneCount).SelectMany(i => Scenes.GetSceneAt(i).GetRootGameObjects()).ToArray();

    /// <summary>The loaded scenes' root objects with the name.</summary>
    protected static GameObject[] RootsNamed(string name) => LoadedRoots().Where(g => g.name == name).ToArray();

    public virtual void Dispose()
    {
        log.Dispose();
        Runtime.Reset();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
