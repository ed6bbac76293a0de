using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;

namespace Ferrum.Backend.Security;

/// <summary>
/// Argon2id password hashes in the usual encoded form
/// (<c>$argon2id$v=19$m=19456,t=2,p=1$salt$hash</c>), so a stored hash carries its own cost and a
/// later raise of the cost still verifies old hashes. The default cost is the lowest one the
/// password-storage guidance recommends for Argon2id (19 MiB, 2 passes, 1 lane). Hashes are
/// compared in constant time.
/// </summary>
public sealed class PasswordHasher
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    /// <summary>Shortest password accepted for a new account address.</summary>
    public const int MinPasswordLength = 8;

    /// <summary>Longest password accepted (hashing cost must not grow with hostile input).</summary>
    public const int MaxPasswordLength = 256;

    public PasswordHasher(int memoryKiB = 19456, int iterations = 2, int parallelism = 1)
    {
        MemoryKiB = memoryKiB;
        Iterations = iterations;
        Parallelism = parallelism;
        // checked against a hash of the same cost when the address is unknown, so both answers take as long
        _decoy = Hash("decoy password that matches nothing");
    }

    private readonly string _decoy;

    public int MemoryKiB { get; }

    public int Iterations { get; }

    public int Parallelism { get; }

    public string Hash(string password)
    {
        ArgumentException.ThrowIfNullOrEmpty(password);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Compute(password, salt, MemoryKiB, Iterations, Parallelism, HashBytes);
        return string.Create(CultureInfo.InvariantCulture,
            $"$argon2id$v=19$m={MemoryKiB},t={Iterations},p={Parallelism}${Encode(salt)}${Encode(hash)}");
    }

    /// <summary>True when <paramref name="password"/> matches <paramref name="encoded"/>; a malformed hash never matches.</summary>
    public bool Verify(string password, string? encoded)
    {
        if (string.IsNullOrEmpty(password))
        {
            // the hash function takes no empty input; an empty password matches nothing but costs the same
            Verify("\0", encoded);
            return false;
        }
        if (encoded is null)
        {
            Verify(password, _decoy);
            return false;
        }
        if (!TryParse(encoded, out var m, out var t, out var p, out var salt, out var expected)) return false;
        var actual = Compute(password, salt, m, t, p, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the time of one verification without a stored hash (an unknown address).</summary>
    public void VerifyDecoy(string password) => Verify(password, _decoy);

    private static byte[] Compute(string password, byte[] salt, int memoryKiB, int iterations, int parallelism, int length)
    {
        var bytes = Encoding.UTF8.GetBytes(password);
        try
        {
            using var argon = new Argon2id(bytes)
            {
                Salt = salt,
                MemorySize = memoryKiB,
                Iterations = iterations,
                DegreeOfParallelism = parallelism,
            };
            return argon.GetBytes(length);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    private static bool TryParse(string encoded, out int m, out int t, out int p, out byte[] salt, out byte[] hash)
    {
        m = t = p = 0;
        salt = hash = [];
        var parts = encoded.Split('$');
        // "", "argon2id", "v=19", "m=..,t=..,p=..", salt, hash
        if (parts.Length != 6 || parts[0].Length != 0 || parts[1] != "argon2id" || parts[2] != "v=19") return false;
        foreach (var setting in parts[3].Split(','))
        {
            var kv = setting.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out var value)) return false;
            switch (kv[0])
            {
                case "m": m = value; break;
                case "t": t = value; break;
                case "p": p = value; break;
                default: return false;
            }
        }
        // a stored hash with an absurd cost is damage, not a reason to exhaust the machine
        if (m is < 8 or > 1 << 20 || t is < 1 or > 16 || p is < 1 or > 16) return false;
        try
        {
            salt = Decode(parts[4]);
            hash = Decode(parts[5]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length >= 8 && hash.Length >= 16;
    }

    private static string Encode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=');

    private static byte[] Decode(string text)
    {
        var padded = text.PadRight(text.Length + (4 - text.Length % 4) % 4, '=');
        return Convert.FromBase64String(padded);
    }
}
