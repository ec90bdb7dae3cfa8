namespace Vantle;

/// <summary>One tile of a map: its template by type, index and name, its own data and its objects.</summary>
[Serializable]
public class MapTileData
{
    /// <summary>Tile type: position in the settings' tile template list.</summary>
    public int templateType;

    /// <summary>Position of the template within that type.</summary>
    public int templateIndex;

    /// <summary>Name of the tile template; filled in when the tile is first resolved by type and index.</summary>
    public string? templateName;

    /// <summary>JSON text of the title's own data for this tile.</summary>
    public string? customData;

    /// <summary>The tile's objects.</summary>
    public List<MapObjectData> objectList = new();
}
