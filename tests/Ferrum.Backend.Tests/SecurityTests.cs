/*
 * Checks the three building blocks of sign-in: password hashing with Argon2id, normalising of
 * e-mail addresses, and random tokens with their hashes. They are tested one by one, without a
 * store or a client. Most cases concern bad input, which has to come back as false and not as an
 * exception, because the checks assert on the returned value.
 */
using Ferrum.Backend.Security;
using Xunit;

namespace Ferrum.Backend.Tests;

public sealed class SecurityTests
{
    // a cheap cost keeps the tests fast; the encoding and comparison are the same at any cost
    private static readonly PasswordHasher _hasher = new(memoryKiB: 1024, iterations: 1);

    [Fact]
    public void A_password_hash_is_salted_carries_its_cost_and_matches_only_its_password()
    {
        var first = _hasher.Hash("correct horse battery");
        var second = _hasher.Hash("correct horse battery");
        // The prefix repeats the constructor's arguments: memoryKiB 1024 becomes m=1024 and
        // iterations 1 becomes t=1. Verify reads the cost from here, so a change of format would
        // affect hashes already stored.
        Assert.StartsWith("$argon2id$v=19$m=1024,t=1,p=1$", first, StringComparison.Ordinal);
        // The same password gives two different strings because each hash has its own salt, yet
        // both verify below.
        Assert.NotEqual(first, second);
        Assert.DoesNotContain("correct", first, StringComparison.Ordinal);
        Assert.True(_hasher.Verify("correct horse battery", first));
        Assert.True(_hasher.Verify("correct horse battery", second));
        Assert.False(_hasher.Verify("correct horse batterY", first));
        Assert.False(_hasher.Verify("", first));
        // a hash made at another cost still verifies: the cost travels with it
        Assert.True(new PasswordHasher(memoryKiB: 2048, iterations: 2).Verify("correct horse battery", first));
    }

    /// <summary>
    /// The rows spoil different parts: no hash at all, plain text, another Argon2 variant, empty
    /// fields, text that is not Base64, a memory cost of roughly 95 GiB, and an unknown extra
    /// parameter. Each must simply not match.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("correct horse battery")]
    [InlineData("$argon2i$v=19$m=1024,t=1,p=1$c2FsdHNhbHRzYWx0$aGFzaGhhc2hoYXNoaGFzaA")]
    [InlineData("$argon2id$v=19$m=1024,t=1,p=1$$")]
    [InlineData("$argon2id$v=19$m=1024,t=1,p=1$!!!$!!!")]
    [InlineData("$argon2id$v=19$m=99999999,t=1,p=1$c2FsdHNhbHRzYWx0$aGFzaGhhc2hoYXNoaGFzaA")]
    [InlineData("$argon2id$v=19$m=1024,t=1,p=1,x=3$c2FsdHNhbHRzYWx0$aGFzaGhhc2hoYXNoaGFzaA")]
    public void A_damaged_stored_hash_never_matches(string stored)
    {
        Assert.False(_hasher.Verify("correct horse battery", stored));
    }

    /// <summary>
    /// Outer spaces are trimmed and the whole address is lowercased, the part before the @
    /// included, while plus tags and non-ASCII letters are kept.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", "ann@example.com")]
    [InlineData("  Ann.Lee+arena@Example.COM ", "ann.lee+arena@example.com")]
    [InlineData("zoë@exämple.de", "zoë@exämple.de")]
    [InlineData("a@b.co", "a@b.co")]
    public void Valid_addresses_are_normalised(string input, string expected)
    {
        Assert.True(EmailAddress.TryNormalize(input, out var normalized));
        Assert.Equal(expected, normalized);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ann")]
    [InlineData("ann@")]
    [InlineData("@example.com")]
    [InlineData("ann@example")]
    [InlineData("ann@@example.com")]
    [InlineData("ann@exa mple.com")]
    [InlineData("an n@example.com")]
    [InlineData("ann@example..com")]
    [InlineData(".ann@example.com")]
    [InlineData("ann..lee@example.com")]
    [InlineData("ann@-example.com")]
    [InlineData("ann'; DROP TABLE players;--@example.com")]
    [InlineData("ann@exa\nmple.com")]
    [InlineData("ann\u0000@example.com")]
    [InlineData("ann@example.com<script>")]
    public void Invalid_addresses_are_refused(string? input)
    {
        Assert.False(EmailAddress.TryNormalize(input, out _));
    }

    [Fact]
    public void Address_length_is_bounded()
    {
        // The part before the @ may have 64 characters but not 65. The last case keeps its labels
        // at 60 characters each and fails on the total: five labels and four dots make 304, and
        // "a@" brings it to 306.
        Assert.True(EmailAddress.TryNormalize(new string('a', 64) + "@" + new string('b', 60) + ".com", out _));
        Assert.False(EmailAddress.TryNormalize(new string('a', 65) + "@example.com", out _));
        Assert.False(EmailAddress.TryNormalize("a@" + string.Join(".", Enumerable.Repeat(new string('b', 60), 5)), out _));
    }

    [Fact]
    public void Tokens_are_256_random_bits_and_stored_as_their_hash()
    {
        // Putting the tokens in a set drops duplicates, so a count of 200 means that no two were
        // equal.
        var tokens = Enumerable.Range(0, 200).Select(_ => Secrets.NewToken()).ToHashSet();
        Assert.Equal(200, tokens.Count);
        Assert.All(tokens, t => Assert.True(Secrets.LooksLikeToken(t)));
        var one = tokens.First();
        Assert.Equal(32, Secrets.HashToken(one).Length);
        // The last character is swapped for a different one whatever it was: 'A' becomes 'B' and
        // anything else becomes 'A'.
        Assert.NotEqual(Secrets.HashToken(one), Secrets.HashToken(one[..^1] + (one[^1] == 'A' ? 'B' : 'A')));
        Assert.False(Secrets.LooksLikeToken(one + "x"));
        // The length is right here, so the refusal comes from the character '/', which is not in
        // the token's alphabet.
        Assert.False(Secrets.LooksLikeToken(one[..^1] + "/"));
        Assert.False(Secrets.LooksLikeToken(null));
    }
}
