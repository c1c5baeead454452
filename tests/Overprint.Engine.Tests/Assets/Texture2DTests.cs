/*
 * Checks that encoded images decode to RGBA pixels and that unusable input is refused. The sound
 * images are made in memory with an image writer and decoded again, so no image files are needed.
 * Bad bytes must give an InvalidDataException, while a pixel array that does not suit its size
 * must give an argument exception from the constructor.
 */
using Overprint.Engine.Assets;
using StbImageWriteSharp;
using Xunit;

namespace Overprint.Engine.Tests.Assets;

public sealed class Texture2DTests
{
    [Fact]
    public void APngDecodesToItsRgbaPixels()
    {
        byte[] rgb = [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30];
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgb, 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlue, png);

        var texture = Texture2D.FromEncodedImage(png.ToArray());

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // The source has three bytes per pixel and the result four: every pixel gains an alpha of
        // 255, so 12 bytes become 16, with the rows in the order they were written.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 255 }, texture.Pixels.ToArray());
    }

    [Fact]
    public void AJpegDecodesToItsSize()
    {
        var rgb = Enumerable.Repeat((byte)128, 16 * 8 * 3).ToArray();
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);

        var texture = Texture2D.FromEncodedImage(jpeg.ToArray());

        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // JPEG is lossy, so the grey value 128 is only expected to come back within 8 steps.
        Assert.InRange(texture.Pixels.Span[0], 120, 136);
    }

    /// <summary>
    /// The rows are no bytes at all, the first half of the PNG signature followed by other bytes,
    /// and bytes without any signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void BytesThatAreNotAnImageAreRefused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => Texture2D.FromEncodedImage(bytes));
    }

    [Fact]
    public void ATruncatedPngIsRefused()
    {
        var rgb = Enumerable.Range(0, 32 * 32 * 3).Select(i => (byte)(i * 31)).ToArray();
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgb, 32, 32, StbImageWriteSharp.ColorComponents.RedGreenBlue, png);
        var bytes = png.ToArray();

        // The first half still has a valid signature and header, so the damage shows only when the
        // pixel data runs out. The image must then be refused, not returned half filled.
        Assert.Throws<InvalidDataException>(() => Texture2D.FromEncodedImage(bytes[..(bytes.Length / 2)]));
    }

    /// <summary>
    /// A 2 by 2 texture needs 16 bytes, so 15 is one short. The last row has the right length for
    /// its size, which leaves the dimension limit as the reason for refusing it.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(Texture2D.MaxDimension + 1, 1, (Texture2D.MaxDimension + 1) * 4)]
    public void PixelsMustMatchTheSize(int width, int height, int length)
    {
        // ThrowsAny also accepts exceptions derived from ArgumentException, such as the one for
        // values out of range.
        Assert.ThrowsAny<ArgumentException>(() => new Texture2D(width, height, new byte[length]));
    }
}
