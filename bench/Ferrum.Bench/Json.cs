/*
 * Builds a JSON object by appending to one StringBuilder that starts with the opening brace.
 * ToString adds the closing brace to its result only, so a line can still grow or be nested in
 * another.
 */
using System.Globalization;
using System.Text;

namespace Ferrum.Bench;

/// <summary>Writes one flat JSON line of benchmark figures.</summary>
internal sealed class JsonLine
{
    private readonly StringBuilder _sb = new("{");

    public JsonLine Add(string key, string value)
    {
        Sep();
        // Backslashes are doubled first, or those added before quotes would be doubled too.
        _sb.Append('"').Append(key).Append("\":\"").Append(value.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"');
        return this;
    }

    /// <summary>
    /// Integers arrive here as well, by implicit conversion.
    /// </summary>
    public JsonLine Add(string key, double value)
    {
        Sep();
        _sb.Append('"').Append(key).Append("\":").Append(Math.Round(value, 3).ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public JsonLine Add(string key, bool value) => AddRaw(key, value ? "true" : "false");

    /// <summary>A list of objects written as a JSON array.</summary>
    public JsonLine Add(string key, IReadOnlyList<JsonLine> items) => AddRaw(key, "[" + string.Join(",", items) + "]");

    /// <summary>
    /// The json text goes in unescaped and must already be valid.
    /// </summary>
    public JsonLine AddRaw(string key, string json)
    {
        Sep();
        _sb.Append('"').Append(key).Append("\":").Append(json);
        return this;
    }

    private void Sep()
    {
        if (_sb.Length > 1) _sb.Append(',');
    }

    public override string ToString() => _sb.ToString() + "}";
}
