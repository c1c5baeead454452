using OpenCvSharp;

namespace Overprint.Vision.Recognition.Features;

/// <summary>Decodes JPEG and PNG bytes to greyscale, refusing what is not such an image.</summary>
public static class ImageDecoder
{
    /// <summary>A greyscale image, or null when the bytes do not decode.</summary>
    public static Mat? DecodeGray(ReadOnlySpan<byte> data)
    {
        if (ImageProbe.FormatOf(data) == ImageFormat.Unknown)
        {
            return null;
        }

        try
        {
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
}
