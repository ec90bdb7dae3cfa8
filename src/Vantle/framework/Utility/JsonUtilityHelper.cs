using Engine;

namespace Vantle.Utility;

/// <summary>Arrays of records through the engine's JSON utility, which reads and writes only objects at the top level.</summary>
public static class JsonUtilityHelper
{
    /// <summary>The object an array travels in: its one key is "array".</summary>
    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[]? array;
    }

    /// <summary>The records of a bare JSON array text ("[...]"); throws as the JSON utility does when it is not one.</summary>
    public static T[]? FromJson<T>(string json)
    {
        var newJson = "{ \"array\": " + json + "}";
        return JsonUtility.FromJson<Wrapper<T>>(newJson).array;
    }

    /// <summary>The wrapping object's text, {"array":[...]}; not the bare array, so <see cref="FromJson{T}"/> does not take it back.</summary>
    public static string ToJson<T>(T[]? array) => JsonUtility.ToJson(new Wrapper<T> { array = array });
}
