using OpenCvSharp;

namespace Overprint.Vision.Recognition.Features;

/// <summary>Decodes JPEG and PNG bytes to greyscale, refusing what is not such an image.</summary>
public static class ImageDecoder
{
    /// <summary>
    /// A greyscale image, or null when the bytes do not decode. A PNG with an alpha channel is
    /// laid on white first, as it looks printed on paper: its transparent parts are the paper,
    /// whatever colour they hide.
    /// </summary>
    public static GrayImage? DecodeGray(ReadOnlySpan<byte> data) => DecodeGrayMat(data) is { } mat ? new GrayImage(mat) : null;

    internal static Mat? DecodeGrayMat(ReadOnlySpan<byte> data)
    {
        var format = ImageProbe.FormatOf(data);
        if (format == ImageFormat.Unknown)
        {
            return null;
        }

        try
        {
            if (format == ImageFormat.Png && DecodeTransparent(data) is { } composited)
            {
                return composited;
            }

            var mat = Cv2.ImDecode(data, ImreadModes.Grayscale);
            if (mat.Empty())
            {
                mat.Dispose();
                return null;
            }

            return mat;
        }
        catch (OpenCVException)
        {
            return null;
        }
    }

    /// <summary>A PNG with alpha, composited on white and made grey; null when it has no alpha.</summary>
    private static Mat? DecodeTransparent(ReadOnlySpan<byte> data)
    {
        using var raw = Cv2.ImDecode(data, ImreadModes.Unchanged);
        if (raw.Empty() || raw.Channels() != 4)
        {
            return null;
        }

        // 16-bit PNGs decode as 16-bit: work in floats from 0 to 1 either way.
        using var pixels = new Mat();
        raw.ConvertTo(pixels, MatType.CV_32FC4, raw.Depth() == MatType.CV_16U ? 1 / 65535.0 : 1 / 255.0);
        var channels = Cv2.Split(pixels);
        try
        {
            using var colour = new Mat();
            Cv2.Merge([channels[0], channels[1], channels[2]], colour);
            using var grey = new Mat();
            Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);

            // grey * alpha + white * (1 - alpha) = 1 - alpha * (1 - grey)
            using var ink = new Mat();
            Cv2.Subtract(new Scalar(1), grey, ink);
            Cv2.Multiply(ink, channels[3], ink);
            Cv2.Subtract(new Scalar(1), ink, ink);
            var result = new Mat();
            ink.ConvertTo(result, MatType.CV_8UC1, 255);
            return result;
        }
        finally
        {
            foreach (var channel in channels)
            {
                channel.Dispose();
            }
        }
    }
}
