using System.Security.Cryptography;
using System.Text;

namespace Ferrum.Backend.Security;

/// <summary>
/// Session tickets and realtime tokens: 256 random bits, written as URL-safe base64. The store
/// keeps only their SHA-256, so a copy of the database does not hand out live sessions.
/// </summary>
public static class Secrets
{
    public const int TokenBytes = 32;

    public static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[TokenBytes];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The hash under which a token is stored and looked up.</summary>
    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>True when the text could be a token this backend made (length and alphabet), before any lookup.</summary>
    public static bool LooksLikeToken(string? token)
    {
        if (token is null || token.Length != 43) return false;
        foreach (var c in token)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        }
        return true;
    }
}
