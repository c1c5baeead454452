/*
 * Checks that ImageProbe reads the format and size of a JPEG or PNG from its encoded bytes and
 * returns false when they give no size. The valid images are encoded on the spot by OpenCV. One
 * further test hands ImageDecoder a false JPEG start.
 */
using OpenCvSharp;
using Overprint.Vision.Recognition.Features;

namespace Overprint.Vision.Tests.Recognition.Features;

public class ImageProbeTests
{
    [Theory]
    [InlineData(".jpg", ImageFormat.Jpeg, 321, 123)]
    [InlineData(".png", ImageFormat.Png, 64, 900)]
    public void The_size_is_read_from_the_header(string extension, ImageFormat format, int width, int height)
    {
        // Mat takes rows before columns, so height comes first; the unequal sides make a swapped
        // result fail.
        using var image = new Mat(height, width, MatType.CV_8UC1, new Scalar(77));
        Cv2.ImEncode(extension, image, out var bytes);

        Assert.True(ImageProbe.TryReadSize(bytes, out var found, out var w, out var h));
        Assert.Equal((format, width, height), (found, w, h));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x01, 0x00 })]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61 })]
    public void Headers_that_say_no_size_are_refused(byte[] bytes) => Assert.False(ImageProbe.TryReadSize(bytes, out _, out _, out _));

    [Fact]
    public void Bytes_that_only_start_like_a_jpeg_do_not_decode()
    {
        byte[] bytes = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14];
        Assert.Null(ImageDecoder.DecodeGrayMat(bytes));
    }
}
