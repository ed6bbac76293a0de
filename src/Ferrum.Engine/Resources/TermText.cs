using System.Text.Json;

namespace Ferrum.Engine.Resources;

/// <summary>
/// What a locale term's text must be before the game shows or formats it: valid Unicode, and
/// composite format items ({0}, {1,-8}, {2:00}) that are well formed with a bounded width and
/// precision, so that no term can make formatting slow, huge or throw.
/// </summary>
internal static class TermText
{
    /// <summary>Widest alignment a format item may ask for ({0,40}).</summary>
    public const int MaxWidth = 256;

    /// <summary>Longest format string of one item ({0:00.0} has 4).</summary>
    public const int MaxFormatLength = 32;

    /// <summary>Largest number a format string may hold ({0:D64}, {0:F3}).</summary>
    public const int MaxPrecision = 64;

    /// <summary>Highest placeholder number a term may use.</summary>
    public const int MaxIndex = 99;

    public const string NotText = "its text is not valid Unicode";

    /// <summary>The string value, false when it is not valid UTF-16 (a lone surrogate).</summary>
    public static bool TryRead(JsonElement value, out string text)
    {
        try
        {
            text = value.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>The key of a term, false when it is not valid UTF-16.</summary>
    public static bool TryReadName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return IsValidUnicode(name);
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    /// <summary>Why <paramref name="text"/> cannot be used as a term; null when it can.</summary>
    public static string? Check(string text)
    {
        if (!IsValidUnicode(text)) return NotText;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '}')
            {
                if (i + 1 < text.Length && text[i + 1] == '}')
                {
                    i++;
                    continue;
                }
                return $"a '}}' at {i} closes no format item (write '}}}}' for a brace)";
            }
            if (c != '{') continue;
            if (i + 1 < text.Length && text[i + 1] == '{')
            {
                i++;
                continue;
            }
            var problem = CheckItem(text, ref i);
            if (problem is not null) return problem;
        }
        return null;
    }

    // i is at the item's '{' and ends on its '}'
    private static string? CheckItem(string text, ref int i)
    {
        var start = i;
        i++;
        var index = ReadNumber(text, ref i, out var digits);
        if (digits == 0) return $"the format item at {start} has no placeholder number";
        if (index > MaxIndex) return $"the format item at {start} uses placeholder {index} (at most {MaxIndex})";
        SkipSpaces(text, ref i);
        if (i < text.Length && text[i] == ',')
        {
            i++;
            SkipSpaces(text, ref i);
            if (i < text.Length && text[i] == '-') i++;
            var width = ReadNumber(text, ref i, out digits);
            if (digits == 0) return $"the format item at {start} has a comma but no width";
            if (width > MaxWidth) return $"the format item at {start} is {width} characters wide (at most {MaxWidth})";
            SkipSpaces(text, ref i);
        }
        if (i < text.Length && text[i] == ':')
        {
            var formatStart = ++i;
            while (i < text.Length && text[i] != '}')
            {
                if (text[i] == '{') return $"the format item at {start} holds a '{{'";
                i++;
            }
            var length = i - formatStart;
            if (length > MaxFormatLength) return $"the format item at {start} has a format of {length} characters (at most {MaxFormatLength})";
            for (var j = formatStart; j < i;)
            {
                if (!char.IsAsciiDigit(text[j]))
                {
                    j++;
                    continue;
                }
                var number = ReadNumber(text, ref j, out _);
                if (number > MaxPrecision) return $"the format item at {start} asks for {number} digits (at most {MaxPrecision})";
            }
        }
        if (i >= text.Length || text[i] != '}') return $"the format item at {start} is not closed";
        return null;
    }

    // the value of the digits at i, saturating well above every bound
    private static long ReadNumber(string text, ref int i, out int digits)
    {
        long value = 0;
        digits = 0;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            value = Math.Min(value * 10 + (text[i] - '0'), int.MaxValue);
            i++;
            digits++;
        }
        return value;
    }

    private static void SkipSpaces(string text, ref int i)
    {
        while (i < text.Length && text[i] == ' ') i++;
    }

    private static bool IsValidUnicode(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }
}
