using System.Globalization;
using System.Text;
using Ferrum.Engine.Rendering;

namespace Ferrum.Engine.UI;

/// <summary>A stretch of text with one style. Null colour or size means the text widget's own.</summary>
public readonly record struct TextRun(string Text, Color? Color, float? Size, bool Bold)
{
    public Color ColorOr(Color fallback) => Color ?? fallback;

    public float SizeOr(float fallback) => Size ?? fallback;
}

/// <summary>
/// Parses the rich-text markup of text widgets into runs: &lt;color=…&gt; (a name such as white,
/// red or orange, or hexadecimal RGB, RGBA, RRGGBB or RRGGBBAA, with or without '#'),
/// &lt;size=N&gt; (canvas units) and &lt;b&gt;, each closed by its own closing tag and nestable.
/// Unknown tags, malformed values and closing tags that do not match the innermost open tag are
/// shown as text; a tag left open runs to the end.
/// </summary>
public static class RichText
{
    private const float MaxSize = 1000f;

    private static readonly Dictionary<string, Color> _names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFFFF),
        ["black"] = Hex(0x000000FF),
        ["blue"] = Hex(0x0000FFFF),
        ["brown"] = Hex(0xA52A2AFF),
        ["cyan"] = Hex(0x00FFFFFF),
        ["darkblue"] = Hex(0x0000A0FF),
        ["fuchsia"] = Hex(0xFF00FFFF),
        ["green"] = Hex(0x008000FF),
        ["grey"] = Hex(0x808080FF),
        ["gray"] = Hex(0x808080FF),
        ["lightblue"] = Hex(0xADD8E6FF),
        ["lime"] = Hex(0x00FF00FF),
        ["magenta"] = Hex(0xFF00FFFF),
        ["maroon"] = Hex(0x800000FF),
        ["navy"] = Hex(0x000080FF),
        ["olive"] = Hex(0x808000FF),
        ["orange"] = Hex(0xFFA500FF),
        ["purple"] = Hex(0x800080FF),
        ["red"] = Hex(0xFF0000FF),
        ["silver"] = Hex(0xC0C0C0FF),
        ["teal"] = Hex(0x008080FF),
        ["white"] = Hex(0xFFFFFFFF),
        ["yellow"] = Hex(0xFFFF00FF),
    };

    private enum TagKind
    {
        Color,
        Size,
        Bold,
    }

    private readonly record struct OpenTag(TagKind Kind, Color Color, float Size);

    [ThreadStatic]
    private static StringBuilder? _builder;

    [ThreadStatic]
    private static List<OpenTag>? _stack;

    /// <summary>Parses <paramref name="text"/> into <paramref name="runs"/> (cleared first).</summary>
    public static void Parse(string? text, List<TextRun> runs) => Parse(text.AsSpan(), runs);

    /// <summary>Parses the characters of <paramref name="text"/> into <paramref name="runs"/> (cleared first).</summary>
    public static void Parse(ReadOnlySpan<char> text, List<TextRun> runs) => Parse(text, runs, null);

    /// <summary>
    /// Parses like <see cref="Parse(ReadOnlySpan{char}, List{TextRun})"/>, taking the string of a run
    /// from <paramref name="previous"/> (the runs of the text before it changed, not the same list)
    /// where the run at the same place has the same characters.
    /// PERF: a score line whose clock ticks builds a string only for the runs that changed.
    /// </summary>
    public static void Parse(ReadOnlySpan<char> text, List<TextRun> runs, IReadOnlyList<TextRun>? previous)
    {
        runs.Clear();
        if (text.IsEmpty) return;
        // PERF: one builder and tag stack for every parse (widgets are parsed on the main thread, one at a time)
        var sb = _builder ??= new StringBuilder(64);
        var stack = _stack ??= new List<OpenTag>(4);
        sb.Clear();
        stack.Clear();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<' && TryReadTag(text, i, out var end, out var closing, out var tag))
            {
                if (!closing)
                {
                    Flush(sb, stack, runs, previous);
                    stack.Add(tag);
                    i = end + 1;
                    continue;
                }
                if (stack.Count > 0 && stack[^1].Kind == tag.Kind)
                {
                    Flush(sb, stack, runs, previous);
                    stack.RemoveAt(stack.Count - 1);
                    i = end + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush(sb, stack, runs, previous);
    }

    /// <summary>Parses a colour value of the markup: a name, or hexadecimal RGB, RGBA, RRGGBB or RRGGBBAA with an optional '#'.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length == 0) return false;
        var lookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(value, out color)) return true;
        if (value[0] == '#') value = value[1..];
        if (value.Length is not (3 or 4 or 6 or 8)) return false;
        if (!uint.TryParse(value, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        switch (value.Length)
        {
            case 3:
                v = (Expand(v >> 8) << 24) | (Expand(v >> 4) << 16) | (Expand(v) << 8) | 0xFF;
                break;
            case 4:
                v = (Expand(v >> 12) << 24) | (Expand(v >> 8) << 16) | (Expand(v >> 4) << 8) | Expand(v);
                break;
            case 6:
                v = (v << 8) | 0xFF;
                break;
        }
        color = Hex(v);
        return true;
    }

    private static uint Expand(uint nibble)
    {
        nibble &= 0xF;
        return (nibble << 4) | nibble;
    }

    private static Color Hex(uint rgba) => Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private static bool TryReadTag(ReadOnlySpan<char> text, int start, out int end, out bool closing, out OpenTag tag)
    {
        closing = false;
        tag = default;
        end = -1;
        for (var j = start + 1; j < text.Length; j++)
        {
            if (text[j] == '<') return false;
            if (text[j] == '>')
            {
                end = j;
                break;
            }
        }
        if (end < 0) return false;
        var body = text.Slice(start + 1, end - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
            if (body.Equals("color", StringComparison.OrdinalIgnoreCase)) tag = new OpenTag(TagKind.Color, default, 0f);
            else if (body.Equals("size", StringComparison.OrdinalIgnoreCase)) tag = new OpenTag(TagKind.Size, default, 0f);
            else if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) tag = new OpenTag(TagKind.Bold, default, 0f);
            else return false;
            return true;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag = new OpenTag(TagKind.Bold, default, 0f);
            return true;
        }
        var eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var name = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out var color)) return false;
            tag = new OpenTag(TagKind.Color, color, 0f);
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var size)) return false;
            if (!(size > 0f) || size > MaxSize) return false;
            tag = new OpenTag(TagKind.Size, default, size);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) return value[1..^1];
        return value;
    }

    private static void Flush(StringBuilder sb, List<OpenTag> stack, List<TextRun> runs, IReadOnlyList<TextRun>? previous)
    {
        if (sb.Length == 0) return;
        Color? color = null;
        float? size = null;
        var bold = false;
        for (var i = 0; i < stack.Count; i++)
        {
            switch (stack[i].Kind)
            {
                case TagKind.Color:
                    color = stack[i].Color;
                    break;
                case TagKind.Size:
                    size = stack[i].Size;
                    break;
                case TagKind.Bold:
                    bold = true;
                    break;
            }
        }
        if (runs.Count > 0 && runs[^1] is var last && last.Color == color && last.Size == size && last.Bold == bold)
        {
            runs[^1] = last with { Text = last.Text + sb.ToString() };
        }
        else
        {
            var index = runs.Count;
            var reused = previous is not null && index < previous.Count && sb.Equals(previous[index].Text.AsSpan());
            runs.Add(new TextRun(reused ? previous![index].Text : sb.ToString(), color, size, bold));
        }
        sb.Clear();
    }
}
