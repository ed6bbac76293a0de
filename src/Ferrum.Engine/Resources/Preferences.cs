using System.Text.Json;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Resources;

/// <summary>
/// The preferences store: ints, floats and strings by key, kept as one JSON file
/// (<see cref="FileName"/>) in the data folder. Each key holds one kind of value; setting it with
/// another kind replaces it, and reading it as another kind gives the default.
/// <para>Writing is explicit (<see cref="Save"/>; the host saves on exit) and atomic: a temporary file
/// with a name of its own (so two copies of the game never share one) is written and flushed to
/// disk, then renamed over the old one, so a crash never leaves half a file. A temporary file left
/// by a killed save is removed when a writable store opens.</para>
/// <para>Reading tells damage apart from trouble reaching the file. A missing file gives defaults. A
/// damaged one (not JSON, not UTF-8) logs one line, is kept as a numbered <c>prefs.json.bad</c> copy
/// (earlier copies are kept) and is replaced by defaults. A file that cannot be reached — not a
/// regular file (a FIFO, a device), a folder, a symbolic-link loop, no permission, or an I/O error
/// that lasts over a few retries — logs its own line, and the store runs on defaults without ever
/// saving over it. Single entries of the wrong kind are skipped (one line). Nothing here throws for
/// bad data or disk trouble.</para>
/// <see cref="Current"/> is the store the game uses; until the host opens the real one it is a store
/// that lives in memory only. Main thread only.
/// </summary>
public sealed class Preferences
{
    /// <summary>Name of the preferences file inside the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Damaged files kept side by side (prefs.json.bad, prefs.json.bad.2 …); the oldest gives way after that.</summary>
    public const int KeptDamagedCopies = 5;

    private const int ReadAttempts = 3;
    private const int RetryMilliseconds = 50;

    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _toldReadOnly;

    /// <summary>A store that lives in memory only (nothing is written).</summary>
    public Preferences() { }

    /// <summary>
    /// Opens the store kept in <paramref name="directory"/>, reading what was saved there. A
    /// <paramref name="readOnly"/> store (another copy of the game owns the folder) reads the file but
    /// never writes it.
    /// </summary>
    public Preferences(string directory, bool readOnly = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        FilePath = System.IO.Path.Combine(directory, FileName);
        IsReadOnly = readOnly;
        Read();
        if (!IsReadOnly) RemoveStrayTemporaryFiles(directory);
    }

    /// <summary>The store the game reads and writes (set by the host at start-up).</summary>
    public static Preferences Current { get; set; } = new();

    /// <summary>The file this store is kept in; null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>
    /// True when this store never writes its file: another copy of the game owns the data folder, or
    /// the file could not be read and saving would put defaults over what it holds.
    /// </summary>
    public bool IsReadOnly { get; private set; }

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
    /// disk refuses; the changes stay in memory and a later save tries again. A read-only store
    /// writes nothing and returns false (saying so once).
    /// </summary>
    public bool Save()
    {
        if (FilePath is null || !_dirty) return true;
        if (IsReadOnly)
        {
            if (!_toldReadOnly) Log.Info($"Preferences are not saved to {FilePath} by this copy of the game; changes last until it closes");
            _toldReadOnly = true;
            return false;
        }
        var temp = $"{FilePath}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            var directory = System.IO.Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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
        var reach = RegularFile.Probe(path);
        if (reach == RegularFile.Reach.Missing) return;
        if (reach != RegularFile.Reach.Regular)
        {
            Unreachable(path, reach switch
            {
                RegularFile.Reach.Directory => "is a folder, not a file",
                RegularFile.Reach.NotRegular => "is not a regular file (a pipe, socket or device)",
                RegularFile.Reach.LinkLoop => "is a loop of symbolic links",
                _ => "cannot be opened: permission denied",
            });
            return;
        }
        byte[]? bytes = null;
        for (var attempt = 1; bytes is null; attempt++)
        {
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (UnauthorizedAccessException)
            {
                Unreachable(path, "cannot be opened: permission denied");
                return;
            }
            catch (IOException e)
            {
                // another program (or copy of the game) may hold the file for a moment
                if (attempt < ReadAttempts)
                {
                    Thread.Sleep(RetryMilliseconds);
                    continue;
                }
                Unreachable(path, $"could not be read ({e.Message})");
                return;
            }
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
            var skipped = new List<string>();
            ReadSection(document.RootElement, IntsSection, Kind.Int, skipped);
            ReadSection(document.RootElement, FloatsSection, Kind.Float, skipped);
            ReadSection(document.RootElement, StringsSection, Kind.String, skipped);
            if (skipped.Count > 0) Log.Info($"Preferences in {path}: skipped unreadable entries {string.Join(", ", skipped)}");
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // damaged content: the game starts on defaults, and the old file is kept for whoever wants it
            _values.Clear();
            var kept = KeepDamagedCopy(path, bytes);
            Log.Info($"Preferences file {path} is damaged ({e.Message}); using defaults{(kept is null ? "" : $", the old file is kept as {kept}")}");
        }
    }

    // The file is there but cannot be read: what it holds is unknown, so it must never be replaced
    // by the defaults this store starts on.
    private void Unreachable(string path, string why)
    {
        IsReadOnly = true;
        _toldReadOnly = true;
        Log.Error($"Preferences file {path} {why}; the game runs on default settings and will not save over it");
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

    /// <summary>Writes the damaged bytes to the first free numbered copy (the oldest copy when all are taken).</summary>
    private static string? KeepDamagedCopy(string path, byte[] bytes)
    {
        string? target = null;
        var oldest = DateTime.MaxValue;
        for (var i = 1; i <= KeptDamagedCopies; i++)
        {
            var copy = i == 1 ? path + ".bad" : $"{path}.bad.{i}";
            if (!File.Exists(copy))
            {
                target = copy;
                break;
            }
            var written = File.GetLastWriteTimeUtc(copy);
            if (written < oldest)
            {
                oldest = written;
                target = copy;
            }
        }
        try
        {
            File.WriteAllBytes(target!, bytes);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Temporary files of saves that were killed before their rename.</summary>
    private static void RemoveStrayTemporaryFiles(string directory)
    {
        if (!Directory.Exists(directory)) return;
        try
        {
            foreach (var stray in Directory.EnumerateFiles(directory, FileName + ".*tmp"))
            {
                TryDelete(stray);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // nothing more to do: strays only take a little room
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
