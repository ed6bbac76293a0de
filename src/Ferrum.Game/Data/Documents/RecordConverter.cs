using Ferrum.Model;
using Newtonsoft.Json;

namespace Ferrum.Data.Documents;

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
        typeof(AchievementProgress), typeof(DuelFigures),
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
