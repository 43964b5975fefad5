/*
 * Compares Md5 with the platform's own MD5 on generated data, and with one fixed digest that
 * depends on neither.
 */
using Dashway.Host.Platform;

namespace Dashway.Host.Tests.Platform;

public class Md5Tests
{
    // Lengths around the block edges (55, 56, 63, 64, 65 bytes) and several blocks.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(36)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(1000)]
    public void DigestIsTheStandardOne(int length)
    {
        // Padding adds at least nine bytes, so 55 bytes still fit one 64-byte block while 56 need
        // a second; 119 and 120 straddle the next edge.
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var mine = new byte[Md5.HashSize];

        Md5.HashData(data, mine);

        Assert.Equal(System.Security.Cryptography.MD5.HashData(data), mine);
    }

    [Fact]
    public void KnownDigest()
    {
        var hash = new byte[Md5.HashSize];
        Md5.HashData("The quick brown fox jumps over the lazy dog"u8, hash);
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", Convert.ToHexStringLower(hash));
    }
}
