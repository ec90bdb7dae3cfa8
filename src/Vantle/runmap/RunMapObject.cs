using System.Globalization;
using Engine;
using Vantle.PoolManager;

namespace Vantle;

/// <summary>
/// One object standing on a block of a tile, made from the "RunMapObject" pool. A title derives its own objects to add
/// behaviour and custom data.
/// </summary>
public class RunMapObject : Behaviour
{
    /// <summary>The pool objects come from and go back to.</summary>
    public const string poolKey = "RunMapObject";

    /// <summary>The object's record, shared with its tile's record.</summary>
    public MapObjectData data = new();

    [NonSerialized] GameObject? _cachedGameObject;
    [NonSerialized] Transform? _cachedTransform;

    /// <summary>The object's scene object, cached on first use.</summary>
    public GameObject cachedGameObject => _cachedGameObject ??= gameObject;

    /// <summary>The object's placement, cached on first use.</summary>
    public Transform cachedTransform => _cachedTransform ??= transform;

    /// <summary>
    /// An object for the record from the pool: by its template name, else (the first time) by its type and index, whose
    /// template name is then written into the record. Null for a record without a name or whose template is missing.
    /// </summary>
    public static RunMapObject? Create(MapObjectData? data)
    {
        if (data is null || string.IsNullOrEmpty(data.templateName)) return null;
        var pool = NaPoolManager.Instance?[poolKey];
        if (pool is null) return null;
        var go = pool.Spawn(data.templateName);
        if (go is null)
        {
            var template = RunMapMakerSetting.instance?.GetObjectTemplate(data.templateType, data.templateIndex);
            if (template is null)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Object type : {0}, index : {1}, name : {2} is Null!", data.templateType, data.templateIndex, data.templateName));
                return null;
            }
            data.templateName = template.name;
            go = pool.Spawn(template, 0);
            if (go is null) return null;
        }
        var obj = go.GetComponent<RunMapObject>();
        if (obj is null || !obj.Init(data))
        {
            pool.Despawn(go);
            return null;
        }
        return obj;
    }

    /// <summary>The object's custom data as JSON text; the base has none.</summary>
    public virtual string CustomDataToJson() => "";

    /// <summary>Writes <see cref="CustomDataToJson"/> into the record before the map is saved.</summary>
    public virtual void SetCustomDataToJson() => data.customData = CustomDataToJson();

    /// <summary>Called before the object goes back to its pool.</summary>
    public virtual void Clear() { }

    /// <summary>Takes the record; false refuses the object, which then goes back to its pool.</summary>
    public virtual bool Init(MapObjectData data)
    {
        this.data = data;
        return true;
    }

    /// <summary>Replaces the record's custom data.</summary>
    public virtual void ChangeCustomData(string json) => data.customData = json;
}
