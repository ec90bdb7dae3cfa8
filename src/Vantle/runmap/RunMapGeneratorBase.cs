using System.Numerics;
using Engine;
using Vantle.PoolManager;

namespace Vantle;

/// <summary>
/// The root of a run map: owns the map record and the loaded tiles in track order, and loads, unloads, removes and
/// saves tiles one at a time. The map runs along the local +z axis, tile 0 at the origin. When tiles 0 to N−1 are
/// loaded in order, tile i shows record i, is named i, is child i and stands behind the tiles before it.
/// A title derives its own generator.
/// </summary>
public abstract class RunMapGeneratorBase : Behaviour
{
    /// <summary>The folder of stored maps.</summary>
    public const string mapPath = "Json/Map/";

    /// <summary>The file name of stored map n, with n in place of {0}.</summary>
    public const string mapFileNameFormat = "Map_{0}.json";

    /// <summary>The map being shown; its tile records are shared with the loaded tiles.</summary>
    public MapData data = new();

    /// <summary>The loaded tiles in track order.</summary>
    public List<RunMapTile> tileList = new();

    [NonSerialized] GameObject? _cachedGameObject;
    [NonSerialized] Transform? _cachedTransform;

    /// <summary>The generator's scene object, cached on first use.</summary>
    public GameObject cachedGameObject => _cachedGameObject ??= gameObject;

    /// <summary>The generator's placement, cached on first use.</summary>
    public Transform cachedTransform => _cachedTransform ??= transform;

    /// <summary>The map's custom data as JSON text, written into the record on saving; the base has none.</summary>
    public virtual string CustomDataToJson() => "";

    /// <summary>Reads the map's custom data after a map is loaded; the base does nothing.</summary>
    public virtual void LoadCustomData() { }

    /// <summary>Takes the map (an absent one as an empty map) and reads its custom data; loads no tile.</summary>
    public void LoadData(MapData? mapData)
    {
        data = mapData ?? new MapData();
        LoadCustomData();
    }

    /// <summary>
    /// Builds the tile of record index and inserts it into the track at the smaller of index and the number of loaded
    /// tiles, pushing the tiles from there forward by its depth. Null, with nothing changed, when it cannot be made.
    /// </summary>
    public RunMapTile? LoadTile(int index)
    {
        var records = data.tileDataList;
        if (index < 0 || index >= records.Count) return null;
        int n = tileList.Count;
        int at = Math.Min(index, n);
        var tile = RunMapTile.Create(at, records[index]);
        if (tile is null) return null;

        var root = cachedTransform;
        if (index < n)
        {
            var push = new Vector3(0f, 0f, tile.blockBounds.size.Z);
            for (int i = index; i < n; i++)
            {
                var moved = tileList[i];
                if (!moved.IsLive()) continue;
                var t = moved.cachedTransform;
                moved.cachedGameObject.name = IndexNames.Get(i + 1);
                t.SetSiblingIndex(i + 1);
                t.localPosition += push;
                moved.UpdateTileRow(i + 1);
            }
        }
        var position = Vector3.Zero;
        if (at > 0 && tileList[at - 1] is { } before && before.IsLive())
            position = before.cachedTransform.localPosition + new Vector3(0f, 0f, before.blockBounds.size.Z);

        var tt = tile.cachedTransform;
        tile.cachedGameObject.name = IndexNames.Get(index);
        tt.SetParent(root, false);
        tt.SetSiblingIndex(index);
        tt.localPosition = position;
        tt.localRotation = Quaternion.Identity;
        tt.localScale = Vector3.One;
        tileList.Insert(at, tile);
        return tile;
    }

    /// <summary>Clears loaded tile index and returns it to its pool; its place in <see cref="tileList"/> and its record stay.</summary>
    public void UnloadTile(int index)
    {
        if (index < 0 || index >= tileList.Count) return;
        var tile = tileList[index];
        if (!tile.IsLive()) return;
        tile.Clear();
        NaPoolManager.Instance?[RunMapTile.poolKey]?.Despawn(tile.cachedGameObject);
    }

    /// <summary>
    /// Deletes loaded tile index from the track and its record from the map, moves the tiles behind it back into the
    /// gap, and returns the object to select next: the tile now at that place (or the new last one), or the
    /// generator's own object when no tile is left. Null when index is not a loaded tile.
    /// </summary>
    public GameObject? RemoveTile(int index)
    {
        if (index < 0 || index >= tileList.Count) return null;
        var tile = tileList[index];
        var pull = new Vector3(0f, 0f, tile.blockBounds.size.Z);
        if (tile.IsLive())
        {
            tile.Clear();
            NaPoolManager.Instance?[RunMapTile.poolKey]?.Despawn(tile.cachedGameObject);
        }
        tileList.RemoveAt(index);
        if (index < data.tileDataList.Count) data.tileDataList.RemoveAt(index);

        for (int i = index; i < tileList.Count; i++)
        {
            var moved = tileList[i];
            if (!moved.IsLive()) continue;
            var t = moved.cachedTransform;
            moved.cachedGameObject.name = IndexNames.Get(i);
            t.SetSiblingIndex(i);
            t.localPosition -= pull;
        }
        if (tileList.Count == 0) return cachedGameObject;
        var next = tileList[Math.Min(index, tileList.Count - 1)];
        return next.IsLive() ? next.cachedGameObject : null;
    }

    /// <summary>Destroys every loaded tile object, last first, and empties <see cref="tileList"/>; the map record stays.</summary>
    public void ClearTiles()
    {
        for (int i = tileList.Count - 1; i >= 0; i--)
            if (tileList[i].IsLive()) Destroy(tileList[i].cachedGameObject);
        tileList.Clear();
    }

    /// <summary>Gathers the custom data of the map and of every live tile, block and object into the records and returns the map's JSON text.</summary>
    public string ToJson()
    {
        data.customData = CustomDataToJson();
        foreach (var tile in tileList)
            if (tile.IsLive()) tile.SetCustomDataToJson();
        return data.ToJson();
    }
}
