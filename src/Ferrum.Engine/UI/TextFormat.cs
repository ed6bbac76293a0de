using System.Globalization;

namespace Ferrum.Engine.UI;

/// <summary>What <see cref="TextFormat.TryFormat"/> made of a composite format.</summary>
public enum TextFormatResult : byte
{
    /// <summary>The whole text was written.</summary>
    Done,

    /// <summary>The text is longer than the destination; nothing usable was written.</summary>
    TooSmall,

    /// <summary>The format has an unmatched brace, a bad item, an unknown specifier or an argument index out of range.</summary>
    Malformed,
}

/// <summary>
/// Composite formats with integer arguments ("{0}", "{1:00}", "{2,3}", "{{" and "}}" for braces)
/// written into a span with the invariant culture: the characters <c>string.Format</c> gives for
/// the same format and numbers, without building a string.
/// PERF: labels whose numbers change while a match runs (score, clock, ammunition) are formatted
/// through this into a text widget's own buffer.
/// </summary>
public static class TextFormat
{
    /// <summary>Writes <paramref name="format"/> with <paramref name="args"/> into <paramref name="destination"/>.</summary>
    public static TextFormatResult TryFormat(Span<char> destination, ReadOnlySpan<char> format, ReadOnlySpan<int> args, out int written)
    {
        written = 0;
        var i = 0;
        while (i < format.Length)
        {
            var c = format[i];
            if (c == '}')
            {
                if (i + 1 >= format.Length || format[i + 1] != '}') return TextFormatResult.Malformed;
                if (!Put(destination, ref written, '}')) return TextFormatResult.TooSmall;
                i += 2;
                continue;
            }
            if (c != '{')
            {
                if (!Put(destination, ref written, c)) return TextFormatResult.TooSmall;
                i++;
                continue;
            }
            if (i + 1 < format.Length && format[i + 1] == '{')
            {
                if (!Put(destination, ref written, '{')) return TextFormatResult.TooSmall;
                i += 2;
                continue;
            }
            var close = format[(i + 1)..].IndexOf('}');
            if (close < 0) return TextFormatResult.Malformed;
            var result = WriteItem(destination, ref written, format.Slice(i + 1, close), args);
            if (result != TextFormatResult.Done) return result;
            i += close + 2;
        }
        return TextFormatResult.Done;
    }

    // one "index[,alignment][:specifier]" item
    private static TextFormatResult WriteItem(Span<char> destination, ref int written, ReadOnlySpan<char> item, ReadOnlySpan<int> args)
    {
        var specifier = ReadOnlySpan<char>.Empty;
        var colon = item.IndexOf(':');
        if (colon >= 0)
        {
            specifier = item[(colon + 1)..];
            item = item[..colon];
        }
        var alignment = 0;
        var comma = item.IndexOf(',');
        if (comma >= 0)
        {
            if (!int.TryParse(item[(comma + 1)..].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out alignment)) return TextFormatResult.Malformed;
            item = item[..comma];
        }
        if (item.Length == 0 || !int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out var index)) return TextFormatResult.Malformed;
        if (index >= args.Length) return TextFormatResult.Malformed;

        Span<char> number = stackalloc char[64];
        int length;
        try
        {
            if (!args[index].TryFormat(number, out length, specifier, CultureInfo.InvariantCulture)) return TextFormatResult.Malformed;
        }
        catch (FormatException)
        {
            return TextFormatResult.Malformed;
        }
        var pad = Math.Max(0, Math.Abs(alignment) - length);
        if (written + pad + length > destination.Length) return TextFormatResult.TooSmall;
        if (alignment > 0) Spaces(destination, ref written, pad);
        number[..length].CopyTo(destination[written..]);
        written += length;
        if (alignment < 0) Spaces(destination, ref written, pad);
        return TextFormatResult.Done;
    }

    private static bool Put(Span<char> destination, ref int written, char c)
    {
        if (written >= destination.Length) return false;
        destination[written++] = c;
        return true;
    }

    private static void Spaces(Span<char> destination, ref int written, int count)
    {
        destination.Slice(written, count).Fill(' ');
        written += count;
    }
}
