/*
 * Checks Sha256 against fixed digests and against the platform's own implementation, then checks
 * the overload that writes into a caller's span. Together they cover the digest itself, the
 * padding and the bounds of the output.
 */
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Core;

public sealed class Sha256Tests
{
    /// <summary>
    /// The longest text is 56 bytes, so its padding spills into a second block.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void HashData_GivesThePublishedDigests(string text, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(Sha256.HashData(System.Text.Encoding.ASCII.GetBytes(text))));
    }

    /// <summary>Lengths round the block and padding edges (55/56 bytes leave no room for the length), and a long one.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(1000)]
    [InlineData(1 << 20)]
    public void HashData_MatchesThePlatformsSha256(int length)
    {
        var data = new byte[length];
        // Seeding with the length gives the same bytes on every run, so a failure can be repeated.
        new Random(length).NextBytes(data);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
    }

    [Fact]
    public void HashData_WritesIntoAGivenSpan_AndRefusesOneTooShort()
    {
        var data = new byte[] { 1, 2, 3 };
        // The digest takes 32 bytes; the 8 beyond it must stay untouched, and a target one byte
        // short is refused.
        var into = new byte[40];
        Sha256.HashData(data, into);
        Assert.Equal(Sha256.HashData(data), into[..32]);
        Assert.All(into[32..], b => Assert.Equal(0, b));
        Assert.Throws<ArgumentException>(() => Sha256.HashData(data, new byte[31]));
    }
}
