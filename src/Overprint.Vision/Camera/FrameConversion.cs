/*
 * Turns an OpenCV image into a frame with its own tightly packed 24-bit BGR bytes, so a capture
 * loop can reuse one Mat for the next picture as soon as the call returns.
 */
using System.Runtime.InteropServices;
using OpenCvSharp;
using Overprint.Engine.Capture;

namespace Overprint.Vision.Camera;

/// <summary>Camera frames from OpenCV images.</summary>
public static class FrameConversion
{
    /// <summary>A frame holding a copy of <paramref name="image"/> (BGR, grey or BGRA turned BGR).</summary>
    internal static CameraFrame ToFrame(Mat image, long sequence, double timestamp, CameraIntrinsics intrinsics, object? groundTruth = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var bgr = image.Channels() switch
        {
            3 => null,
            1 => image.CvtColor(ColorConversionCodes.GRAY2BGR),
            _ => image.CvtColor(ColorConversionCodes.BGRA2BGR),
        };
        var source = bgr ?? image;
        var (w, h) = (source.Width, source.Height);
        var pixels = new byte[w * h * 3];
        var row = w * 3;
        // Rows of a Mat can have gaps between them, so one block copy is right only for continuous
        // data. Otherwise each row goes to y * row: at 640 pixels wide, row 2 starts at byte 3840.
        if (source.IsContinuous())
        {
            Marshal.Copy(source.Data, pixels, 0, pixels.Length);
        }
        else
        {
            for (var y = 0; y < h; y++)
            {
                Marshal.Copy(source.Ptr(y), pixels, y * row, row);
            }
        }

        return new CameraFrame(sequence, timestamp, w, h, PixelLayout.Bgr24, pixels, intrinsics, groundTruth);
    }
}
