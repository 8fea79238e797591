/*
 * Pins how secrets are compared, hashed and proved: by exact text, as lowercase hex SHA-256, and
 * against a stored hash that only the very same secret matches.
 */
using Zephra.Server.Net;

namespace Zephra.Server.Tests.Net;

public sealed class SecretTextTests
{
    /// <summary>
    /// Long enough to show a comparison that stops early: one pair differs only in the 600th
    /// character, another only in length after the first.
    /// </summary>
    private static readonly string Long = new('k', 600);

    public static TheoryData<string, string, bool> Pairs() => new()
    {
        { "Zephra7", "Zephra7", true },
        { "Zephra7", "zephra7", false },
        { "Zephra7", "Zephra77", false },
        { "", "", true },
        { "", "x", false },
        { "ключ-7", "ключ-7", true },
        { "ключ-7", "ключ-8", false },
        { Long, Long, true },
        { Long, Long[..^1] + "j", false },
        { Long, "k", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void SameIsOrdinalEqualityOfTheWholeText(string given, string expected, bool same) =>
        Assert.Equal(same, SecretText.Same(given, expected));

    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    public void HashIsTheLowercaseHexSha256OfTheUtf8Text(string secret, string hash) => Assert.Equal(hash, SecretText.Hash(secret));

    [Fact]
    public void OnlyTheSecretItselfProvesItsHash()
    {
        var secret = SecretText.NewSecret();
        var stored = SecretText.Hash(secret);

        Assert.Equal(64, secret.Length);
        Assert.True(SecretText.Proves(secret, stored));
        // Case counts, because the changed letters give another hash.
        Assert.False(SecretText.Proves(secret.ToUpperInvariant(), stored));
        Assert.False(SecretText.Proves(SecretText.NewSecret(), stored));
        // A missing secret is answered with false, not with an exception.
        Assert.False(SecretText.Proves(null, stored));
    }
}
