using Ferrum.Model;
using Newtonsoft.Json;

namespace Ferrum.Data;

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

/// <summary>
/// Creates a new record for every object a document holds for a record-typed member or element
/// (an existing record is replaced, not reused). Plays no part in writing. The profile record itself
/// is not handled, so its lists are appended to.
/// </summary>
public sealed class RecordConverter : JsonConverter
{
    private static readonly HashSet<Type> _records =
    [
        typeof(GameConfig), typeof(Level), typeof(Difficulty), typeof(Achievement), typeof(Item),
        typeof(Camouflage), typeof(Model.Weapon), typeof(Match), typeof(Statistics), typeof(Score),
        typeof(AchievementProgress),
    ];

    public override bool CanConvert(Type objectType) => _records.Contains(objectType);

    public override bool CanWrite => false;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        switch (reader.TokenType)
        {
            case JsonToken.Null:
            case JsonToken.Undefined:
                return null;
            case JsonToken.StartObject:
                var record = Activator.CreateInstance(objectType)!;
                serializer.Populate(reader, record);
                return record;
            default:
                throw new JsonSerializationException($"Expected an object for {objectType.Name} at {reader.Path}, found {reader.TokenType}");
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException();
}
