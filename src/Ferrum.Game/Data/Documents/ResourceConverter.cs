using Newtonsoft.Json;

namespace Ferrum.Data.Documents;

/// <summary>
/// Reads a resource member from its path: the JSON string is loaded as a resource of the member's
/// declared type; a path naming no such resource yields null. Resource members are never written.
/// </summary>
public sealed class ResourceConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => true;

    public override bool CanWrite => true;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        return reader.TokenType switch
        {
            JsonToken.Null or JsonToken.Undefined => null,
            JsonToken.String => GameResources.Load((string?)reader.Value, objectType),
            _ => throw new JsonSerializationException($"Expected a resource path for {objectType.Name} at {reader.Path}, found {reader.TokenType}"),
        };
    }

    // Documents are only written for records without resources (profile, match settings); a
    // loaded resource has no document form, so writing one is a document error.
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new JsonSerializationException($"Resource members cannot be written ({writer.Path})");
}
