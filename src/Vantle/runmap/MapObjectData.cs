namespace Vantle;

/// <summary>One object of a tile: the block it stands on, where on it, and its template by type, index and name.</summary>
[Serializable]
public class MapObjectData
{
    /// <summary>The block (row) of its tile the object stands on, 0-based from the left.</summary>
    public int row;

    /// <summary>Where on that block.</summary>
    public Anchor anchor;

    /// <summary>Object type: position in the settings' object template list.</summary>
    public int templateType;

    /// <summary>Position of the template within that type.</summary>
    public int templateIndex;

    /// <summary>Name of the object template; filled in when the object is first resolved by type and index.</summary>
    public string? templateName;

    /// <summary>JSON text of the title's own data for this object.</summary>
    public string? customData;

    /// <summary>A new record with the same six values; the strings are shared.</summary>
    public MapObjectData Clone() => new()
    {
        row = row,
        anchor = anchor,
        templateType = templateType,
        templateIndex = templateIndex,
        templateName = templateName,
        customData = customData,
    };
}
