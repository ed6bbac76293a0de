using System.Text.Json;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Resources;

/// <summary>
/// The preferences store: ints, floats and strings by key, kept as one JSON file
/// (<see cref="FileName"/>) in the data folder. Each key holds one kind of value; setting it with
/// another kind replaces it, and reading it as another kind gives the default.
/// <para>Writing is explicit (<see cref="Save"/>; the host saves on exit) and atomic: a temporary file
/// is written and flushed to disk, then renamed over the old one, so a crash never leaves half a
/// file. Reading is lenient: a missing file gives defaults; a damaged or unreadable one logs one error
/// line, is kept as <c>prefs.json.bad</c> and is replaced by defaults; single entries of the wrong
/// kind are skipped (one error line). Nothing here throws for bad data or disk trouble.</para>
/// <see cref="Current"/> is the store the game uses; until the host opens the real one it is a store
/// that lives in memory only. Main thread only.
/// </summary>
public sealed class Preferences
{
    /// <summary>Name of the preferences file inside the data folder.</summary>
    public const string FileName = "prefs.json";

    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>A store that lives in memory only (nothing is written).</summary>
    public Preferences() { }

    /// <summary>Opens the store kept in <paramref name="directory"/>, reading what was saved there.</summary>
    public Preferences(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        FilePath = System.IO.Path.Combine(directory, FileName);
        Read();
    }

    /// <summary>The store the game reads and writes (set by the host at start-up).</summary>
    public static Preferences Current { get; set; } = new();

    /// <summary>The file this store is kept in; null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool HasUnsavedChanges => _dirty;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0f, null));

    /// <summary>Stores a float; NaN and infinities cannot be kept in the file and are refused with an error line.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"Preference '{key}' cannot hold {value}; kept the old value");
            return;
        }
        Put(key, new Value(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Value(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Writes unsaved changes to the file atomically. Returns false (after one error line) when the
    /// disk refuses; the changes stay in memory and a later save tries again.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null || !_dirty) return true;
        var temp = FilePath + ".tmp";
        try
        {
            var directory = System.IO.Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    Write(writer);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save preferences to {FilePath}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    private void Write(Utf8JsonWriter writer)
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        writer.WriteStartObject();
        WriteSection(writer, IntsSection, Kind.Int, keys);
        WriteSection(writer, FloatsSection, Kind.Float, keys);
        WriteSection(writer, StringsSection, Kind.String, keys);
        writer.WriteEndObject();
    }

    private void WriteSection(Utf8JsonWriter writer, string name, Kind kind, List<string> keys)
    {
        writer.WriteStartObject(name);
        foreach (var key in keys)
        {
            var v = _values[key];
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int:
                    writer.WriteNumber(key, v.Int);
                    break;
                case Kind.Float:
                    writer.WriteNumber(key, v.Float);
                    break;
                default:
                    writer.WriteString(key, v.Text);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    private void Read()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
            var skipped = new List<string>();
            ReadSection(document.RootElement, IntsSection, Kind.Int, skipped);
            ReadSection(document.RootElement, FloatsSection, Kind.Float, skipped);
            ReadSection(document.RootElement, StringsSection, Kind.String, skipped);
            if (skipped.Count > 0) Log.Error($"Preferences in {path}: skipped unreadable entries {string.Join(", ", skipped)}");
        }
        catch (Exception e)
        {
            // whatever is wrong with the file (bad JSON, bad encoding, no access), the game starts on defaults
            _values.Clear();
            var kept = KeepDamagedCopy(path);
            Log.Error($"Preferences file {path} is damaged ({e.Message}); using defaults{(kept ? $", the old file is kept as {path}.bad" : "")}");
        }
    }

    private void ReadSection(JsonElement root, string name, Kind kind, List<string> skipped)
    {
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object)
        {
            skipped.Add(name);
            return;
        }
        foreach (var entry in section.EnumerateObject())
        {
            var v = entry.Value;
            switch (kind)
            {
                case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                    _values[entry.Name] = new Value(Kind.Int, i, 0f, null);
                    break;
                case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                    _values[entry.Name] = new Value(Kind.Float, 0, f, null);
                    break;
                case Kind.String when v.ValueKind == JsonValueKind.String:
                    _values[entry.Name] = new Value(Kind.String, 0, 0f, v.GetString());
                    break;
                default:
                    skipped.Add(entry.Name);
                    break;
            }
        }
    }

    private static bool KeepDamagedCopy(string path)
    {
        try
        {
            File.Copy(path, path + ".bad", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // nothing more to do: the next save overwrites it
        }
    }

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);
}
