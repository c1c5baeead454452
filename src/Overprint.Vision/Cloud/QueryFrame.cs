/*
 * Prepares a camera frame for the recognition service: it turns the pixels grey, shrinks them if
 * the longer side exceeds the limit and compresses the result. The scale travels with the JPEG
 * because QueryAsync needs it to map the answered corners back to the frame.
 */
using OpenCvSharp;
using Overprint.Engine.Capture;

namespace Overprint.Vision.Cloud;

/// <summary>A camera frame encoded as the query's JPEG, greyscale, its longer side at most the size the service wants.</summary>
public sealed record QueryFrame(byte[] Jpeg, double Scale)
{
    public const int Quality = 85;

    /// <summary>Encodes <paramref name="frame"/>; <see cref="Scale"/> takes frame pixels to JPEG pixels.</summary>
    public static QueryFrame Encode(CameraFrame frame, int longSide)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // A null conversion marks pixels that are already grey and only need copying; layouts not
        // named here are read as four-byte RGBA.
        var (type, conversion) = frame.Layout switch
        {
            PixelLayout.Gray8 => (MatType.CV_8UC1, (ColorConversionCodes?)null),
            PixelLayout.Bgr24 => (MatType.CV_8UC3, ColorConversionCodes.BGR2GRAY),
            _ => (MatType.CV_8UC4, ColorConversionCodes.RGBA2GRAY),
        };
        using var source = Mat.FromPixelData(frame.Height, frame.Width, type, frame.Pixels);
        using var gray = new Mat();
        if (conversion is { } code)
        {
            Cv2.CvtColor(source, gray, code);
        }
        else
        {
            source.CopyTo(gray);
        }

        // Capped at 1, so a small frame is never enlarged.
        var scale = Math.Min(1.0, (double)longSide / Math.Max(frame.Width, frame.Height));
        if (scale < 1)
        {
            // With a long side of 640, 1920 by 1080 becomes 640 by 360; the floor of 1 keeps a
            // very narrow frame from rounding to nothing.
            Cv2.Resize(gray, gray, new Size(Math.Max(1, (int)Math.Round(frame.Width * scale)), Math.Max(1, (int)Math.Round(frame.Height * scale))), 0, 0, InterpolationFlags.Area);
            // Taken again from the rounded width: 1000 by 1900 at 640 gives 336.84, stored as 337,
            // so the scale becomes 0.337.
            scale = (double)gray.Width / frame.Width;
        }

        Cv2.ImEncode(".jpg", gray, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, Quality));
        return new QueryFrame(jpeg, scale);
    }
}
