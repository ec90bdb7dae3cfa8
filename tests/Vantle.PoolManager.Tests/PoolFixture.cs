using System.Numerics;
using Engine;
using TestKit;

namespace Vantle.PoolManager.Tests;

/// <summary>Counts its activations, so a test can tell a reused copy from a new one.</summary>
internal sealed class Marker : Behaviour
{
    [NonSerialized] public int awakeCount, enableCount;
    protected override void Awake() => awakeCount++;
    protected override void OnEnable() => enableCount++;
}

/// <summary>Scenes "A" and "B", a template, and a spawn pool made directly on an object of the active scene.</summary>
public abstract class PoolFixture : EngineTest
{
    protected PoolFixture()
    {
        Scenes.Register("A", _ => { }, 0);
        Scenes.Register("B", _ => { }, 1);
        Load("A");
    }

    protected static void Load(string scene)
    {
        Scenes.LoadScene(scene);
        Runtime.Step();
    }

    /// <summary>A template with a child, placed away from the origin so copies show where they start.</summary>
    protected static GameObject Template(string name = "Cube")
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<Marker>();
        t.transform.localPosition = new Vector3(1, 2, 3);
        var child = GameObject.CreateTemplate("Part");
        child.transform.SetParent(t.transform, false);
        return t;
    }

    /// <summary>A spawn pool with no name, holding one template pool set up by <paramref name="setup"/>.</summary>
    protected static (NaSpawnPool spawnPool, NaPrefabPool pool) Added(GameObject template, Action<NaPrefabPool>? setup = null)
    {
        var spawnPool = new GameObject("Test Pool").AddComponent<NaSpawnPool>();
        var pool = new NaPrefabPool(template);
        setup?.Invoke(pool);
        Assert.True(spawnPool.CreatePrefabPool(pool));
        return (spawnPool, pool);
    }
}
