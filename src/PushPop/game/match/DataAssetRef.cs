using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// Reads a field that holds a data asset either as the asset's path ("Looks/Rainbow"), shared with every other
/// reader of that path, or written out in place as an object.
/// </summary>
public sealed class DataAssetRef<T> : JsonConverter<T> where T : DataAsset
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                var path = reader.GetString()!;
                return path.Length == 0 ? null : Assets.Load<T>(path);
            case JsonTokenType.StartObject:
                return JsonSerializer.Deserialize<T>(ref reader, options);
            default:
                throw new JsonException($"expected the asset path of a {typeof(T).Name} or the {typeof(T).Name} itself");
        }
    }

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
    {
        if (value is null) writer.WriteNullValue();
        else if (value.name.Length > 0) writer.WriteStringValue(value.name);
        else JsonSerializer.Serialize(writer, value, options);
    }
}
