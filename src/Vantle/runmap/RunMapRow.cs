using Engine;
using Vantle.PoolManager;

namespace Vantle;

/// <summary>One block of a tile, made from the "RunMapRow" pool; the objects of the tile stand on it.</summary>
public class RunMapRow : Behaviour
{
    /// <summary>The pool blocks come from and go back to.</summary>
    public const string poolKey = "RunMapRow";

    /// <summary>The tag every block carries.</summary>
    public const string groundTag = "Ground";

    /// <summary>The objects standing on this block.</summary>
    public List<RunMapObject> objectList = new();

    [NonSerialized] GameObject? _cachedGameObject;
    [NonSerialized] Transform? _cachedTransform;

    /// <summary>The block's scene object, cached on first use.</summary>
    public GameObject cachedGameObject => _cachedGameObject ??= gameObject;

    /// <summary>The block's placement, cached on first use.</summary>
    public Transform cachedTransform => _cachedTransform ??= transform;

    /// <summary>Tags the block as ground.</summary>
    protected override void Awake() => tag = groundTag;

    /// <summary>A block copied from the template through the pool, given a <see cref="RunMapRow"/> when it has none; null for no template.</summary>
    public static RunMapRow? Create(GameObject? template)
    {
        if (!template.IsLive()) return null;
        var pool = NaPoolManager.Instance?[poolKey];
        var go = pool?.Spawn(template, 0);
        if (go is null) return null;
        var row = go.GetComponent<RunMapRow>() ?? go.AddComponent<RunMapRow>();
        if (!row.IsLive())
        {
            pool!.Despawn(go);
            return null;
        }
        return row;
    }

    /// <summary>Clears every object on the block and returns it to the "RunMapObject" pool.</summary>
    public virtual void Clear()
    {
        var pool = NaPoolManager.Instance?[RunMapObject.poolKey];
        foreach (var obj in objectList)
        {
            if (!obj.IsLive()) continue;
            obj.Clear();
            pool?.Despawn(obj.cachedGameObject);
        }
        objectList.Clear();
    }

    /// <summary>Lets every object on the block write its custom data into its record.</summary>
    public void SetCustomDataToJson()
    {
        foreach (var obj in objectList)
            if (obj.IsLive()) obj.SetCustomDataToJson();
    }
}
