using Overprint.Engine.Capture;

namespace Overprint.Vision.Cloud;

/// <summary>
/// A cheap look at a camera frame before it is sent: on a sparse grid of points it counts the sharp
/// steps in brightness between neighbouring pixels. A blurred frame has none (blur spreads every step
/// over many pixels), and so has a frame of a blank wall or desk; both are not worth a query.
/// </summary>
public static class FrameQuality
{
    /// <summary>Grid points across the frame's width (and as many per row step down its height).</summary>
    public const int GridColumns = 160;

    /// <summary>A step between neighbours at least this large (of 255) counts as sharp.</summary>
    public const int SharpStep = 20;

    /// <summary>The share of grid points on a sharp step that a frame needs.</summary>
    public const double MinSharpShare = 0.004;

    /// <summary>The share of grid points that lie on a sharp step.</summary>
    public static double SharpShare(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var bpp = CameraFrame.BytesPerPixel(frame.Layout);
        var step = Math.Max(1, frame.Width / GridColumns);
        var pixels = frame.Pixels;
        var stride = frame.Stride;
        var sharp = 0;
        var points = 0;
        for (var y = step / 2; y < frame.Height - 1; y += step)
        {
            var row = y * stride;
            for (var x = step / 2; x < frame.Width - 1; x += step)
            {
                var at = row + (x * bpp);
                var here = Luma(pixels, at, frame.Layout);
                var right = Luma(pixels, at + bpp, frame.Layout);
                var below = Luma(pixels, at + stride, frame.Layout);
                if (Math.Abs(here - right) >= SharpStep || Math.Abs(here - below) >= SharpStep)
                {
                    sharp++;
                }

                points++;
            }
        }

        return points == 0 ? 0 : (double)sharp / points;
    }

    public static bool IsWorthSending(CameraFrame frame) => SharpShare(frame) >= MinSharpShare;

    private static int Luma(byte[] p, int i, PixelLayout layout) => layout switch
    {
        PixelLayout.Gray8 => p[i],
        PixelLayout.Bgr24 => (p[i] + (2 * p[i + 1]) + p[i + 2]) >> 2,
        _ => (p[i] + (2 * p[i + 1]) + p[i + 2]) >> 2,
    };
}
