using System.Globalization;

namespace Ferrum.Backend.Security;

/// <summary>
/// Checks and normalises e-mail addresses: one "@", a local part and a domain of dot-separated
/// labels, no spaces or control characters, at most 254 characters. The normal form is trimmed
/// and lower-cased, so "Ann@Example.COM " and "ann@example.com" are one account.
/// </summary>
public static class EmailAddress
{
    public const int MaxLength = 254;

    public static bool TryNormalize(string? text, out string normalized)
    {
        normalized = "";
        if (text is null) return false;
        var trimmed = text.Trim();
        if (trimmed.Length is 0 or > MaxLength) return false;
        var at = trimmed.IndexOf('@');
        if (at <= 0 || at != trimmed.LastIndexOf('@') || at == trimmed.Length - 1) return false;
        var local = trimmed[..at];
        var domain = trimmed[(at + 1)..];
        if (local.Length > 64 || local.StartsWith('.') || local.EndsWith('.') || local.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in trimmed)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '(' or ')' or '[' or ']' or ',' or ';' or ':' or '\\' or '"') return false;
            if (char.IsSurrogate(c) && !char.IsHighSurrogate(c) && !char.IsLowSurrogate(c)) return false;
        }
        var labels = domain.Split('.');
        if (labels.Length < 2) return false;
        foreach (var label in labels)
        {
            if (label.Length is 0 or > 63 || label.StartsWith('-') || label.EndsWith('-')) return false;
            foreach (var c in label)
            {
                if (!char.IsLetterOrDigit(c) && c != '-') return false;
            }
        }
        normalized = trimmed.ToLower(CultureInfo.InvariantCulture);
        return true;
    }
}
