namespace Vantle;

/// <summary>Base of a title's own data for a map, tile or object, kept as JSON text in their customData fields.</summary>
[Serializable]
public abstract class CustomDataBase
{
    /// <summary>The object's JSON text.</summary>
    public abstract string ToJson();

    /// <summary>Fills the object from such a text.</summary>
    public abstract void FromJson(string json);
}
