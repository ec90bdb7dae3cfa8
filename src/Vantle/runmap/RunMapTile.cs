using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Vantle.PoolManager;

namespace Vantle;

/// <summary>
/// One tile of a run map: a strip of blocks side by side across the track, framed by a side block at each end, with
/// the tile's objects standing on the blocks. Made from the "RunMapTile" pool; its blocks and side blocks stay on it
/// across despawn and respawn, its objects are made anew from each record.
/// </summary>
public class RunMapTile : Behaviour
{
    /// <summary>The pool tiles and side blocks come from and go back to.</summary>
    public const string poolKey = "RunMapTile";

    /// <summary>Block templates; the tile at position i uses entry i modulo the length.</summary>
    public GameObject?[]? blockTemplates;

    /// <summary>Template of the two side blocks; may be empty.</summary>
    public GameObject? sideBlockTemplate;

    /// <summary>The tile's record, shared with the map's list.</summary>
    public MapTileData data = new();

    /// <summary>Box of the first block template's mesh.</summary>
    public Bounds blockBounds;

    /// <summary>Box of the side block template's mesh.</summary>
    public Bounds sideBlockBounds;

    /// <summary>The tile's blocks, left to right.</summary>
    public List<RunMapRow> rowList = new();

    /// <summary>The tile's position last given to <see cref="UpdateTileRow"/>.</summary>
    public int index;

    /// <summary>The block template chosen for <see cref="index"/>.</summary>
    public GameObject? blockTemplate;

    /// <summary>Every side block this tile has spawned and still holds.</summary>
    public List<GameObject> spawnSideRow = new();

    [NonSerialized] GameObject? _cachedGameObject;
    [NonSerialized] Transform? _cachedTransform;

    static readonly HashSet<int> _boxlessReported = new();

    static RunMapTile() => Runtime.AddResetHook(static () => _boxlessReported.Clear());

    /// <summary>The tile's scene object, cached on first use.</summary>
    public GameObject cachedGameObject => _cachedGameObject ??= gameObject;

    /// <summary>The tile's placement, cached on first use.</summary>
    public Transform cachedTransform => _cachedTransform ??= transform;

    /// <summary>
    /// A tile for the record at track position index from the pool: by its template name, else by its type and index,
    /// whose template name is then written into the record. Null when the settings are missing or have no rows, when
    /// the template is missing, or when the tile cannot be laid out.
    /// </summary>
    public static RunMapTile? Create(int index, MapTileData? data)
    {
        var setting = RunMapMakerSetting.instance;
        if (data is null || setting is null || setting.row < 1) return null;
        var pool = NaPoolManager.Instance?[poolKey];
        if (pool is null) return null;
        var go = pool.Spawn(data.templateName);
        if (go is null)
        {
            var template = setting.GetTileTemplate(data.templateType, data.templateIndex);
            if (template is null)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Tile type : {0}, index : {1}, name : {2} is Null!", data.templateType, data.templateIndex, data.templateName));
                return null;
            }
            data.templateName = template.name;
            go = pool.Spawn(template, 0);
            if (go is null) return null;
        }
        var tile = go.GetComponent<RunMapTile>();
        if (tile is null || !tile.Init(index, data))
        {
            pool.Despawn(go);
            return null;
        }
        return tile;
    }

    /// <summary>The tile's custom data as JSON text; the base has none.</summary>
    public virtual string CustomDataToJson() => "";

    /// <summary>Clears every block: their objects go back to the "RunMapObject" pool; the blocks stay.</summary>
    public virtual void Clear()
    {
        foreach (var row in rowList)
            if (row.IsLive()) row.Clear();
    }

    /// <summary>Takes the record, lays out the blocks for position index and places the record's objects; false when it cannot.</summary>
    public virtual bool Init(int index, MapTileData tileData)
    {
        if (tileData is null || blockTemplates is null) return false;
        data = tileData;
        UpdateTemplateBounds();
        if (!UpdateTileRow(index)) return false;
        var objects = tileData.objectList;
        if (objects is not null)
            for (int i = 0; i < objects.Count; i++) LoadObject(objects[i]);
        return true;
    }

    /// <summary>Chooses the block template for position index and lays out the settings' number of blocks.</summary>
    public bool UpdateTileRow(int index)
    {
        this.index = index;
        if (blockTemplates is null || blockTemplates.Length == 0) return false;
        int slot = index % blockTemplates.Length;
        if (slot < 0) slot += blockTemplates.Length;
        var chosen = blockTemplates[slot];
        blockTemplate = chosen.IsLive() ? chosen : blockTemplates[0];
        return InitRowBlock(RunMapMakerSetting.instance?.row ?? 0);
    }

    /// <summary>
    /// Lays out rowCount blocks from the left, with a side block at each end; a tile that already has that many keeps
    /// them. When a block cannot be made the tile goes back to its pool and the result is false.
    /// </summary>
    public bool InitRowBlock(int rowCount)
    {
        if (rowCount < 1) return false;
        if (rowList.Count == rowCount) return true;
        ClearRowObject();
        // The side blocks of an earlier layout would stand inside the new one.
        ClearSideRows();

        var cursor = new Vector3(-rowCount * blockBounds.extents.X - sideBlockBounds.size.X, 0f, blockBounds.extents.Z);
        float sideHeight = sideBlockBounds.size.Y - blockBounds.size.Y;
        InitPosition(CreateSideRowNode(sideBlockTemplate), sideBlockBounds, ref cursor, sideHeight);
        for (int k = 0; ; k++)
        {
            var row = RunMapRow.Create(blockTemplate);
            if (row is null || !InitPosition(row.cachedGameObject, blockBounds, ref cursor, 0f)) break;
            row.cachedGameObject.name = IndexNames.Get(k);
            rowList.Add(row);
            if (k + 1 >= rowCount)
            {
                InitPosition(CreateSideRowNode(sideBlockTemplate), sideBlockBounds, ref cursor, sideHeight);
                return true;
            }
        }
        NaPoolManager.Instance?[poolKey]?.Despawn(cachedGameObject);
        return false;
    }

    /// <summary>Returns every block to the "RunMapRow" pool and empties <see cref="rowList"/>.</summary>
    public void ClearRowObject()
    {
        var pool = NaPoolManager.Instance?[RunMapRow.poolKey];
        foreach (var row in rowList)
            if (row.IsLive()) pool?.Despawn(row.cachedGameObject);
        rowList.Clear();
    }

    void ClearSideRows()
    {
        if (spawnSideRow.Count == 0) return;
        var pool = NaPoolManager.Instance?[poolKey];
        foreach (var side in spawnSideRow) pool?.Despawn(side);
        spawnSideRow.Clear();
    }

    /// <summary>Takes the boxes of the first block template's and the side block template's meshes; a missing template keeps the box.</summary>
    public void UpdateTemplateBounds()
    {
        if (blockTemplates is { Length: > 0 } && blockTemplates[0].IsLive() && Box(blockTemplates[0]!, ref _blockBox, out var block)) blockBounds = block;
        if (sideBlockTemplate.IsLive() && Box(sideBlockTemplate!, ref _sideBox, out var side)) sideBlockBounds = side;
    }

    // The box last taken from a template and what it was made of. A renderer's box is its mesh's box through its world
    // matrix, so while the template's mesh box and placement stay, the box is the same and is not made again on every
    // tile load.
    struct BoxSource
    {
        public GameObject? template;
        public MeshRenderer? renderer;
        public Bounds meshBounds;
        public Matrix4x4 matrix;
        public Bounds box;
    }

    [NonSerialized] BoxSource _blockBox, _sideBox;

    // A template without a mesh renderer has no box; said once per template, since every tile load would repeat it.
    static bool Box(GameObject template, ref BoxSource source, out Bounds box)
    {
        // Components are only ever appended, so a first renderer that is still live is still the first.
        var renderer = ReferenceEquals(source.template, template) && source.renderer.IsLive() ? source.renderer : template.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            source = default;
            if (_boxlessReported.Add(template.instanceId))
                Log.Warning("Run map template " + template.name + " has no MeshRenderer: its size is unknown, the previous one is kept.");
            box = default;
            return false;
        }
        var mesh = renderer.filter?.sharedMesh;
        if (mesh is null)
        {
            source = default;
            box = renderer.bounds;
            return true;
        }
        var meshBounds = mesh.bounds;
        var matrix = renderer.transform.localToWorldMatrix;
        if (ReferenceEquals(source.renderer, renderer) && SameBits(source.meshBounds, meshBounds) && SameBits(source.matrix, matrix))
        {
            box = source.box;
            return true;
        }
        box = renderer.bounds;
        source = new BoxSource { template = template, renderer = renderer, meshBounds = meshBounds, matrix = matrix, box = box };
        return true;
    }

    // Bit for bit: even the sign of a zero can reach the box.
    static bool SameBits<T>(T a, T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    /// <summary>A side block copied from the template through the "RunMapTile" pool and recorded in <see cref="spawnSideRow"/>; null for no template.</summary>
    public GameObject? CreateSideRowNode(GameObject? template)
    {
        if (!template.IsLive()) return null;
        var go = NaPoolManager.Instance?[poolKey]?.Spawn(template, 0);
        if (go is not null) spawnSideRow.Add(go);
        return go;
    }

    /// <summary>
    /// Places one piece under the tile: the cursor advances by the box's x extent, the piece stands there raised by
    /// height, and the cursor advances again. False, with the cursor unchanged, for a missing piece.
    /// </summary>
    public bool InitPosition(GameObject? go, Bounds bounds, ref Vector3 cursor, float height)
    {
        if (!go.IsLive()) return false;
        cursor.X += bounds.extents.X;
        var t = go!.transform;
        t.SetParent(cachedTransform, true);
        t.localPosition = new Vector3(cursor.X, cursor.Y + height, cursor.Z);
        cursor.X += bounds.extents.X;
        return true;
    }

    /// <summary>Makes the record's object and stands it on its block at its anchor; null when the row or the object is missing.</summary>
    public RunMapObject? LoadObject(MapObjectData? objData)
    {
        if (objData is null || objData.row < 0 || objData.row >= rowList.Count) return null;
        var row = rowList[objData.row];
        if (!row.IsLive()) return null;
        var obj = RunMapObject.Create(objData);
        if (obj is null) return null;
        var block = row.cachedTransform;
        var blockScale = block.lossyScale;
        var offset = GetAnchorPosition(objData.anchor, blockBounds, blockScale);
        var t = obj.cachedTransform;
        if (t.parent != block)
        {
            // The object keeps its world scale. Keeping its world position and rotation as well would need the matrices
            // of both parents only for the values set just below, so it is attached by its local values.
            var worldScale = t.lossyScale;
            t.localScale = new Vector3(Div(worldScale.X, blockScale.X), Div(worldScale.Y, blockScale.Y), Div(worldScale.Z, blockScale.Z));
            t.SetParent(block, false);
        }
        t.localPosition = offset;
        t.localRotation = Quaternion.Identity;
        row.objectList.Add(obj);
        return obj;
    }

    /// <summary>Clears the objects of one block and deletes their records from the tile's record.</summary>
    public void RemoveObject(int row)
    {
        if (row < 0 || row >= rowList.Count) return;
        if (rowList[row].IsLive()) rowList[row].Clear();
        var objects = data.objectList;
        if (objects is null) return;
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i] is { } o && o.row == row) objects.RemoveAt(i);
    }

    /// <summary>Writes the tile's and its objects' custom data into their records.</summary>
    public void SetCustomDataToJson()
    {
        data.customData = CustomDataToJson();
        foreach (var row in rowList)
            if (row.IsLive()) row.SetCustomDataToJson();
    }

    /// <summary>The offset of an anchor on a block whose template box is bounds, in the block's local units at the given world scale.</summary>
    public static Vector3 GetAnchorPosition(Anchor anchor, Bounds bounds, Vector3 lossyScale)
    {
        int a = (int)anchor;
        if (a is < 0 or > 8) return Vector3.Zero;
        var offset = Vector3.Zero;
        // A block squashed flat on an axis has no edges on it.
        float x = lossyScale.X == 0 ? 0 : bounds.extents.X / lossyScale.X;
        float z = lossyScale.Z == 0 ? 0 : bounds.extents.Z / lossyScale.Z;
        switch (a % 3)
        {
            case 0: offset.X -= x; break;
            case 2: offset.X += x; break;
        }
        switch (a / 3)
        {
            case 0: offset.Z += z; break;
            case 2: offset.Z -= z; break;
        }
        return offset;
    }

    // The scale a world-keeping attach gives: nothing on an axis the parent squashes flat.
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>The component-wise product of two vectors.</summary>
    public static Vector3 Multiply(Vector3 left, Vector3 right) => new(left.X * right.X, left.Y * right.Y, left.Z * right.Z);
}
