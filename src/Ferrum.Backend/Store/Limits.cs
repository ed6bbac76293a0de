/*
 * Checks request values by length, presence and characters. The Check methods return null when the
 * value passes and otherwise the error text of the first rule it breaks, which callers hand back
 * as a failed result. Lengths count UTF-16 units, so an emoji outside the basic plane counts as
 * two.
 */
namespace Ferrum.Backend.Store;

/// <summary>
/// Bounds on what a request may carry, the same for the embedded store and the server, so hostile
/// input is refused with a clear text before it reaches the database.
/// </summary>
public static class Limits
{
    public const int MaxIdLength = 128;
    public const int MaxTextLength = 256;
    public const int MaxCredentialLength = 4096;
    /// <summary>
    /// Also bounds the statement built from a key list: at most 64 key parameters plus the owner.
    /// </summary>
    public const int MaxKeys = 64;
    public const int MaxKeyLength = 128;

    /// <summary>Longest value of one record of player data, in characters.</summary>
    public const int MaxValueLength = 256 * 1024;

    /// <summary>An identifier: 1 to 128 characters, none of them a control character.</summary>
    public static string? CheckId(string? value, string field)
    {
        // Length is tested before the characters are scanned, so an oversized text is refused
        // without a walk through it.
        if (string.IsNullOrEmpty(value)) return BackendErrors.Invalid(field, "is missing");
        if (value.Length > MaxIdLength) return BackendErrors.Invalid(field, $"is longer than {MaxIdLength} characters");
        return HasControl(value) ? BackendErrors.Invalid(field, "holds control characters") : null;
    }

    /// <summary>A short free text (may be empty).</summary>
    public static string? CheckText(string? value, string field)
    {
        // Null is refused but "" passes, unlike in CheckId.
        if (value is null) return BackendErrors.Invalid(field, "is missing");
        if (value.Length > MaxTextLength) return BackendErrors.Invalid(field, $"is longer than {MaxTextLength} characters");
        return HasControl(value) ? BackendErrors.Invalid(field, "holds control characters") : null;
    }

    public static string? CheckCredential(string? value)
    {
        // Looks at presence and length alone; what the credential means is left to the platform
        // verifier.
        if (string.IsNullOrEmpty(value)) return BackendErrors.Invalid("platform credential", "is missing");
        return value.Length > MaxCredentialLength ? BackendErrors.Invalid("platform credential", "is too long") : null;
    }

    public static string? CheckKeys(IReadOnlyList<string>? keys)
    {
        // An empty list passes, and repeated keys count towards the limit.
        if (keys is null) return BackendErrors.Invalid("key list", "is missing");
        if (keys.Count > MaxKeys) return BackendErrors.Invalid("key list", $"has more than {MaxKeys} keys");
        foreach (var key in keys)
        {
            if (CheckKey(key) is { } e) return e;
        }
        return null;
    }

    public static string? CheckEntries(IReadOnlyDictionary<string, string> data)
    {
        // An empty update is an error, unlike an empty key list. The caller must have ruled out a
        // null dictionary.
        if (data.Count == 0) return BackendErrors.Invalid("update", "has no entries");
        if (data.Count > MaxKeys) return BackendErrors.Invalid("update", $"has more than {MaxKeys} entries");
        foreach (var (key, value) in data)
        {
            if (CheckKey(key) is { } e) return e;
            if (value is null) return BackendErrors.Invalid($"value of '{BackendErrors.Clip(key)}'", "is missing");
            if (value.Length > MaxValueLength) return BackendErrors.Invalid($"value of '{BackendErrors.Clip(key)}'", $"is longer than {MaxValueLength} characters");
            // Control characters such as line breaks are allowed in values, unlike in keys; a NUL
            // is still refused by this test.
            if (HasBrokenSurrogate(value)) return BackendErrors.Invalid($"value of '{BackendErrors.Clip(key)}'", "is not valid Unicode text");
        }
        return null;
    }

    private static string? CheckKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return BackendErrors.Invalid("key", "is empty");
        if (key.Length > MaxKeyLength) return BackendErrors.Invalid("key", $"is longer than {MaxKeyLength} characters");
        return HasControl(key) || HasBrokenSurrogate(key) ? BackendErrors.Invalid("key", "holds control characters or broken text") : null;
    }

    private static bool HasControl(string value)
    {
        foreach (var c in value)
        {
            if (char.IsControl(c)) return true;
        }
        // Reached when no control character was found, so callers get both tests from one call.
        return HasBrokenSurrogate(value);
    }

    // text that cannot be stored as UTF-8 as it is
    private static bool HasBrokenSurrogate(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsHighSurrogate(c))
            {
                // A high surrogate needs a low one right after it. For "a" plus an emoji, i=1
                // finds the pair, skips to 2, and the loop ends with false.
                if (i + 1 >= value.Length || !char.IsLowSurrogate(value[i + 1])) return true;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                // Proper pairs were skipped above, so a low surrogate met here stands alone.
                return true;
            }
            else if (c == '\0')
            {
                // PostgreSQL text columns cannot hold U+0000.
                return true;
            }
        }
        return false;
    }
}
