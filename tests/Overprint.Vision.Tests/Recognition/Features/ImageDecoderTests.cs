/*
 * Checks that ImageDecoder.DecodeGrayMat lays transparent images on white and decodes opaque ones
 * as plain grey. BlackLogo turns a generated page into a PNG whose shapes exist only in the alpha
 * channel; decoding it must give the page back at 8 and 16 bits per channel, with enough features
 * to find. Images without alpha are compared with OpenCV's own grey decoding.
 */
using OpenCvSharp;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Synthesis;

namespace Overprint.Vision.Tests.Recognition.Features;

public class ImageDecoderTests
{
    /// <summary>
    /// A logo as design tools save it: every pixel black, the shapes only in the alpha channel
    /// (the ink of a generated page: darker is more opaque).
    /// </summary>
    private static byte[] BlackLogo(Mat page, bool sixteenBit)
    {
        using var alpha = new Mat();
        // Opacity is 255 minus the grey: a grey of 55 gets alpha 200, and black at that opacity
        // over white shows 255 − 200 = 55 again.
        Cv2.Subtract(new Scalar(255), page, alpha);
        using var black = new Mat(page.Size(), MatType.CV_8UC1, new Scalar(0));
        using var bgra = new Mat();
        Cv2.Merge([black, black, black, alpha], bgra);
        if (!sixteenBit)
        {
            Cv2.ImEncode(".png", bgra, out var bytes);
            return bytes;
        }

        using var wide = new Mat();
        // The factor 257 maps full opacity exactly, 255 × 257 = 65535; 256 would stop at 65280 and
        // leave solid ink slightly transparent.
        bgra.ConvertTo(wide, MatType.CV_16UC4, 257);
        Cv2.ImEncode(".png", wide, out var wideBytes);
        return wideBytes;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_transparent_png_is_laid_on_white_paper(bool sixteenBit)
    {
        using var page = PageGenerator.Generate(5);
        using var decoded = ImageDecoder.DecodeGrayMat(BlackLogo(page, sixteenBit))!;

        // Ink over white is the page itself again.
        using var difference = new Mat();
        Cv2.Absdiff(decoded, page, difference);
        // The largest single difference is checked, so one bad pixel fails where an average would
        // hide it. Two grey levels are allowed.
        Cv2.MinMaxLoc(difference, out _, out double worst);
        Assert.Equal(MatType.CV_8UC1, decoded.Type());
        Assert.True(worst <= 2, $"off by {worst}");
    }

    [Fact]
    public void A_black_logo_with_alpha_has_the_features_of_its_shapes()
    {
        using var page = PageGenerator.Generate(6);
        var png = BlackLogo(page, sixteenBit: false);
        using var decoded = ImageDecoder.DecodeGrayMat(png)!;
        using var hidden = Cv2.ImDecode(png, ImreadModes.Grayscale);
        var extractor = FeatureExtractor.ForTargets();

        // Without compositing only the hidden colour is left: one flat black.
        Assert.Equal(0, extractor.Extract(hidden).Count);
        Assert.True(extractor.Extract(decoded).Count > 300);
    }

    [Theory]
    [InlineData(".png")]
    [InlineData(".jpg")]
    public void An_image_without_alpha_decodes_as_its_grey_pixels(string extension)
    {
        using var page = PageGenerator.Generate(7);
        Cv2.ImEncode(extension, page, out var bytes);
        using var decoded = ImageDecoder.DecodeGrayMat(bytes)!;
        // The reference is decoded from the same bytes because JPEG is lossy: compared with page
        // itself, the difference would not be exactly 0.
        using var expected = Cv2.ImDecode(bytes, ImreadModes.Grayscale);
        Assert.Equal(0, Cv2.Norm(decoded, expected, NormTypes.L1));
    }
}
