/*
 * Pins ContentHash to the XxHash128 of the bytes, whether they are hashed as a whole or appended
 * in pieces.
 */
using System.IO.Hashing;
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Xunit;

namespace Overprint.Engine.Tests.Caching;

public sealed class ContentHashTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    public void TheContentHashIsTheBuildersXxhash128OfTheBytes(int length)
    {
        var bytes = new byte[length];
        // Seeded by the length, so each row hashes the same bytes in every run.
        new Random(length).NextBytes(bytes);

        Assert.Equal(BundleHash.FromBytes(XxHash128.Hash(bytes)), ContentHash.Of(bytes));
    }

    [Fact]
    public void ARunningHashGivesTheSameValueAsTheWhole()
    {
        var bytes = new byte[5000];
        new Random(3).NextBytes(bytes);
        var running = new XxHash128();
        // The uneven split, 1234 and then 3766 bytes, must not change the result.
        running.Append(bytes.AsSpan(0, 1234));
        running.Append(bytes.AsSpan(1234));

        Assert.Equal(ContentHash.Of(bytes), ContentHash.Of(running));
    }
}
