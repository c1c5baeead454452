using OpenCvSharp;

namespace Overprint.Vision.Synthesis;

/// <summary>
/// Renders a page as a pinhole camera would see it, over a background, with blur and noise, and
/// gives the ground truth of where the page's corners are.
/// </summary>
public static class ViewSynthesizer
{
    internal static SynthesizedView Render(Mat page, ViewParameters view, Mat? background = null, int frameWidth = 640, int frameHeight = 480, int seed = 0)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(view);
        var corners = ProjectCorners(page.Width, page.Height, view, frameWidth, frameHeight);
        var frame = new Mat(frameHeight, frameWidth, MatType.CV_8UC1, new Scalar(128));
        if (background is not null)
        {
            Cv2.Resize(background, frame, new Size(frameWidth, frameHeight));
        }

        var source = new[] { new Point2f(0, 0), new Point2f(page.Width, 0), new Point2f(page.Width, page.Height), new Point2f(0, page.Height) };
        var destination = corners.Select(p => new Point2f(p.X, p.Y)).ToArray();
        using (var h = Cv2.GetPerspectiveTransform(source, destination))
        {
            Cv2.WarpPerspective(page, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }

        if (view.Brightness != 1)
        {
            frame.ConvertTo(frame, MatType.CV_8UC1, view.Brightness);
        }

        if (view.BlurSigma > 0)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), view.BlurSigma);
        }

        if (view.NoiseSigma > 0)
        {
            using var noise = new Mat(frame.Size(), MatType.CV_16SC1);
            Cv2.SetTheRNG((ulong)seed + 1);
            Cv2.Randn(noise, new Scalar(0), new Scalar(view.NoiseSigma));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC1);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC1);
        }

        return new SynthesizedView(frame, corners);
    }

    /// <summary>Where the page's four corners land in the frame.</summary>
    public static PointF2[] ProjectCorners(int pageWidth, int pageHeight, ViewParameters view, int frameWidth, int frameHeight)
    {
        ArgumentNullException.ThrowIfNull(view);
        var focal = (double)frameWidth;
        var unit = 1.0 / pageHeight; // page height is 1 in world units
        var distance = focal / (view.Scale * frameHeight);
        var tilt = view.Tilt * Math.PI / 180;
        var direction = view.TiltDirection * Math.PI / 180;
        var roll = view.Roll * Math.PI / 180;
        var (ax, ay) = (Math.Cos(direction), Math.Sin(direction));
        var result = new PointF2[4];
        var pageCorners = new[] { (0.0, 0.0), (pageWidth, 0.0), (pageWidth, pageHeight), (0.0, pageHeight) };
        for (var i = 0; i < 4; i++)
        {
            var x = (pageCorners[i].Item1 - (pageWidth / 2.0)) * unit;
            var y = (pageCorners[i].Item2 - (pageHeight / 2.0)) * unit;

            // Roll in the page plane, then tilt about the in-plane axis (ax, ay) by Rodrigues' formula.
            var (rx, ry) = ((x * Math.Cos(roll)) - (y * Math.Sin(roll)), (x * Math.Sin(roll)) + (y * Math.Cos(roll)));
            var along = (rx * ax) + (ry * ay);
            var (px, py) = (rx - (along * ax), ry - (along * ay));
            var cos = Math.Cos(tilt);
            var sin = Math.Sin(tilt);
            var wx = (along * ax) + (px * cos);
            var wy = (along * ay) + (py * cos);

            // The perpendicular component rotates out of the plane: (ax, ay, 0) x (px, py, 0) has only z.
            var wz = ((ax * py) - (ay * px)) * sin;
            var z = distance + wz;
            result[i] = new PointF2(
                (float)((focal * wx / z) + (frameWidth / 2.0) + (view.OffsetX * frameWidth)),
                (float)((focal * wy / z) + (frameHeight / 2.0) + (view.OffsetY * frameHeight)));
        }

        return result;
    }

    /// <summary>The view as a JPEG, as a camera client would send it.</summary>
    internal static byte[] EncodeJpeg(Mat frame, int quality = 85)
    {
        Cv2.ImEncode(".jpg", frame, out var bytes, [(int)ImwriteFlags.JpegQuality, quality]);
        return bytes;
    }
}
