/*
 * Checks the 128-bit bundle hash as a value: its text form, its byte form, its equality and its
 * notion of validity. The text and byte tests go out and back, so that the four words, the 32
 * digits and the 16 bytes must agree on a single order.
 */
using Overprint.Engine.Assets;
using Xunit;

namespace Overprint.Engine.Tests.Assets;

public sealed class BundleHashTests
{
    /// <summary>
    /// Every word fills eight digits with its leading zeros, highest digit first, so the third word
    /// prints as 00000000 rather than 0. Parsing takes upper case too, though printing gives lower
    /// case.
    /// </summary>
    [Fact]
    public void PrintingGives32LowercaseDigitsWordByWordAndParsingReadsThemBack()
    {
        var hash = new BundleHash(0x01234567, 0x89ABCDEF, 0, 0xFFFFFFFF);

        var text = hash.ToString();

        Assert.Equal("0123456789abcdef00000000ffffffff", text);
        Assert.Equal(hash, BundleHash.Parse(text));
        Assert.Equal(hash, BundleHash.Parse(text.ToUpperInvariant()));
    }

    /// <summary>
    /// The last three rows have the right length and fail on a single character. A sign or a
    /// leading space must be refused even though number parsers often let them pass.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcdef00000000fffffff")] // 31 digits
    [InlineData("0123456789abcdef00000000ffffffff0")] // 33 digits
    [InlineData("0123456789abcdeg00000000ffffffff")]
    [InlineData("+123456789abcdef00000000ffffffff")]
    [InlineData(" 123456789abcdef00000000ffffffff")]
    public void AnythingBut32HexadecimalDigitsDoesNotParse(string? text)
    {
        Assert.False(BundleHash.TryParse(text, out var hash));
        Assert.Equal(BundleHash.Zero, hash);
        // The null row ends with TryParse; every other row must also make Parse throw a
        // FormatException.
        if (text is not null)
        {
            Assert.Throws<FormatException>(() => BundleHash.Parse(text));
        }
    }

    /// <summary>
    /// One nonzero word at either end is enough to make a hash valid, so the check must look beyond
    /// a single word.
    /// </summary>
    [Fact]
    public void OnlyTheAllZeroHashIsInvalid()
    {
        Assert.False(BundleHash.Zero.IsValid);
        Assert.False(default(BundleHash).IsValid);
        Assert.True(new BundleHash(0, 0, 0, 1).IsValid);
        Assert.True(new BundleHash(1, 0, 0, 0).IsValid);
    }

    [Fact]
    public void HashesAreEqualExactlyWhenAllFourWordsAre()
    {
        var a = new BundleHash(1, 2, 3, 4);

        Assert.True(a == new BundleHash(1, 2, 3, 4));
        Assert.Equal(a.GetHashCode(), new BundleHash(1, 2, 3, 4).GetHashCode());
        Assert.True(a != new BundleHash(1, 2, 3, 5));
        Assert.False(a.Equals(new BundleHash(4, 3, 2, 1)));
    }

    /// <summary>
    /// The first byte holds the highest digits of the first word: DE AD BE EF reads as 0xDEADBEEF
    /// and prints as deadbeef, whatever the byte order of the machine.
    /// </summary>
    [Fact]
    public void BytesAreReadInPrintOrder()
    {
        byte[] bytes = [0xDE, 0xAD, 0xBE, 0xEF, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

        var hash = BundleHash.FromBytes(bytes);
        var written = new byte[16];
        hash.WriteBytes(written);

        Assert.Equal(Convert.ToHexStringLower(bytes), hash.ToString());
        Assert.Equal(bytes, written);
    }
}
