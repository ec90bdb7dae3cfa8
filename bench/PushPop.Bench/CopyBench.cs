using BenchmarkDotNet.Attributes;
using Engine;

namespace PushPop.Bench;

/// <summary>
/// One copy of a 64-bubble frame template (frame body, column parents, bubbles with colliders and renderers), as a
/// level start makes it: the time and bytes of Instantiate alone. Each iteration's copies are destroyed after it.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(CopiesPerIteration)]
public class CopyBench
{
    const int CopiesPerIteration = 64;

    GameObject _template = null!;
    readonly List<GameObject> _copies = new(CopiesPerIteration);

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Log.output = null;
        Assets.root = HeadlessMatch.FindAssets();
        _template = HeadlessMatch.BuildTemplate("Bench64", HeadlessMatch.Grid(8));
        // The first copies fill the copier's per-type caches, as the first level of a run does.
        for (int i = 0; i < 4; i++) EngineObject.DestroyImmediate(EngineObject.Instantiate(_template));
    }

    [Benchmark]
    public GameObject Copy()
    {
        var copy = EngineObject.Instantiate(_template);
        _copies.Add(copy);
        return copy;
    }

    [IterationCleanup]
    public void DestroyCopies()
    {
        foreach (var c in _copies) EngineObject.DestroyImmediate(c);
        _copies.Clear();
        Runtime.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();
}
