using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Ferrum.Engine.Scene;
using Newtonsoft.Json;

namespace Ferrum.Data.Documents;

/// <summary>
/// Reads JSON documents into the game's records and writes records back. Documents come from the
/// backend and from stored profiles, so reading treats the text as untrusted: no type names are
/// honoured, nesting is limited, and every malformed or ill-typed document gives a failure result,
/// never an exception.
/// </summary>
public static class JsonDocuments
{
    /// <summary>Deepest nesting a document may have.</summary>
    public const int MaxDepth = 64;

    private static readonly ReflectedMembers _members = new();
    private static readonly JsonSerializer _keepOnNull = Create(NullValueHandling.Ignore);
    private static readonly JsonSerializer _emptyOnNull = Create(NullValueHandling.Include);

    /// <summary>
    /// PERF: members are read and written through reflection. The default compiles an accessor for
    /// every member on first use, which costs far more than the few times a document sets it: the
    /// configuration alone was a tenth of a second of compiling at start-up.
    /// </summary>
    private sealed class ReflectedMembers : Newtonsoft.Json.Serialization.DefaultContractResolver
    {
        protected override Newtonsoft.Json.Serialization.IValueProvider CreateMemberValueProvider(MemberInfo member) =>
            new Newtonsoft.Json.Serialization.ReflectionValueProvider(member);
    }

    private static JsonSerializer Create(NullValueHandling nulls)
    {
        var s = JsonSerializer.CreateDefault(new JsonSerializerSettings
        {
            TypeNameHandling = TypeNameHandling.None,
            MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
            MissingMemberHandling = MissingMemberHandling.Ignore,
            ObjectCreationHandling = ObjectCreationHandling.Auto,
            NullValueHandling = nulls,
            ContractResolver = _members,
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            MaxDepth = MaxDepth,
            CheckAdditionalContent = true,
        });
        s.Converters.Add(new RecordConverter());
        return s;
    }

    /// <summary>
    /// Fills <paramref name="record"/> in place from <paramref name="text"/>. Keys match members
    /// exactly first, then ignoring case; unknown keys are ignored and absent keys keep their values.
    /// Arrays and nested records are replaced; lists are appended to. A null leaves the member as it
    /// is when <paramref name="ignoreNulls"/> is set, otherwise it empties it (and is an error for a
    /// number or flag). On a conversion failure the members filled before the fault keep their new
    /// values. The filled record is then held to <see cref="RecordRules"/>: empty list entries are
    /// dropped (one error line), and a record that breaks a rule is put back as it was before the
    /// document and the document fails with the field and value named.
    /// </summary>
    public static bool TryPopulate(string? text, object record, bool ignoreNulls, out string? error)
    {
        ArgumentNullException.ThrowIfNull(record);
        error = null;
        if (text is null)
        {
            error = "The document is empty";
            return false;
        }
        Snapshot? before = null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                MaxDepth = MaxDepth,
                DateParseHandling = DateParseHandling.None,
            };
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject)
            {
                error = reader.TokenType == JsonToken.None
                    ? "The document is empty"
                    : $"A document must be a JSON object, found {reader.TokenType}";
                return false;
            }
            var serializer = ignoreNulls ? _keepOnNull : _emptyOnNull;
            before = Snapshot.Take(record);
            serializer.Populate(reader, record);
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    error = $"Unexpected text after the document at line {reader.LineNumber}";
                    break;
                }
            }
        }
        catch (Exception e) when (IsDocumentFault(e))
        {
            error = e.Message;
        }
        if (before is null) return false;
        // whatever the document did, the record is never left in a state the game cannot use
        if (!RecordRules.TryValidate(record, out var broken, out var dropped))
        {
            before.Restore(record);
            error = error is null ? broken : $"{error}; {broken}";
            return false;
        }
        if (dropped is not null) Log.Error($"The {record.GetType().Name} document has empty entries, left out: {dropped}");
        return error is null;
    }

    /// <summary>Writes a record as one JSON object, indented (one member per line) or compact.</summary>
    public static bool TrySerialize(object? record, bool indented, out string json, out string? error)
    {
        json = string.Empty;
        error = null;
        try
        {
            var sb = new StringBuilder(256);
            using (var sw = new StringWriter(sb, System.Globalization.CultureInfo.InvariantCulture))
            using (var writer = new JsonTextWriter(sw) { Formatting = indented ? Formatting.Indented : Formatting.None })
            {
                _emptyOnNull.Serialize(writer, record);
            }
            json = sb.ToString();
            return true;
        }
        catch (Exception e) when (IsDocumentFault(e))
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes a record; throws when it cannot be written as a document.</summary>
    public static string Serialize(object? record, bool indented)
    {
        if (!TrySerialize(record, indented, out var json, out var error)) throw new JsonSerializationException(error ?? "The record cannot be written");
        return json;
    }

    /// <summary>
    /// The members of a record before a document was read into it, to put back when the document
    /// leaves the record breaking a rule. Nested records are replaced by a document, never changed
    /// in place, so their references are enough; lists are appended to, so their lengths are kept.
    /// </summary>
    private sealed class Snapshot
    {
        private static readonly ConcurrentDictionary<Type, PropertyInfo[]> _members = new();

        private readonly object?[] _values;
        private readonly int[] _counts;
        private readonly PropertyInfo[] _properties;

        private Snapshot(object record)
        {
            _properties = _members.GetOrAdd(record.GetType(), static t => t
                .GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
                .ToArray());
            _values = new object?[_properties.Length];
            _counts = new int[_properties.Length];
            for (var i = 0; i < _properties.Length; i++)
            {
                _values[i] = _properties[i].GetValue(record);
                _counts[i] = _values[i] is IList list and not Array ? list.Count : -1;
            }
        }

        public static Snapshot Take(object record) => new(record);

        public void Restore(object record)
        {
            for (var i = 0; i < _properties.Length; i++)
            {
                _properties[i].SetValue(record, _values[i]);
                if (_counts[i] < 0 || _values[i] is not IList list) continue;
                while (list.Count > _counts[i]) list.RemoveAt(list.Count - 1);
            }
        }
    }

    // What a hostile or damaged document can make the reader throw. Anything else is a fault of
    // the program and is left to surface.
    private static bool IsDocumentFault(Exception e) =>
        e is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException;
}
