/*
 * Holds the project's own Sha256 to the platform's digest, over whole and piecewise input, and to
 * one known value.
 */
using System.Security.Cryptography;
using Zelvor.Replays;

namespace Zelvor.Desktop.Tests.Replays;

public class Sha256Tests
{
    // the lengths around a block's padding boundaries, several blocks, and a file's size
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(1000)]
    [InlineData(300_000)]
    public void Gives_the_platforms_digest_whole_and_fed_in_uneven_pieces(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var expected = SHA256.HashData(data);
        Assert.Equal(expected, Sha256.HashData(data));

        var sha = new Sha256();
        // Piece sizes run 1, 4, 13, 40, 24, 73, 26 and so on, so the cuts fall at shifting places
        // within the 64-byte blocks; Math.Min trims the last piece. With length 0 nothing is
        // appended.
        for (int at = 0, piece = 1; at < length; at += piece, piece = piece * 3 % 97 + 1)
            sha.Append(data.AsSpan(at, Math.Min(piece, length - at)));
        Assert.Equal(expected, sha.GetHashAndReset());
        // and starts over after a digest
        sha.Append(data);
        Assert.Equal(expected, sha.GetHashAndReset());
    }

    /// <summary>
    /// A fixed value keeps one check independent of the platform's implementation.
    /// </summary>
    [Fact]
    public void The_known_digest_of_abc()
    {
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", Convert.ToHexString(Sha256.HashData("abc"u8)));
    }
}
