/*
 * Composes one synthetic photograph per call and returns it as JPEG bytes together with the true
 * page corners and a label of the effects applied. The frame starts as a crop of the background,
 * receives the warped page, and is then changed in place by each step, passing through floating
 * point for the light and back to bytes for the rest. Random choices come from the caller's
 * generator, which also seeds the noise, so their order decides what a given seed produces.
 */
using OpenCvSharp;
using Overprint.Vision;
using Overprint.Vision.Recognition;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Index;
using Overprint.Vision.Synthesis;

namespace Overprint.Bench.Recognition;

/// <summary>
/// Renders a colour picture as a camera sees it printed on a page lying over a sharp real
/// background: perspective, a lighting gradient across the frame, at times a specular glare on the
/// page and a hand-like shape over part of it, then blur, sensor noise and JPEG compression.
/// </summary>
internal static class PhotoViews
{
    /// <summary>
    /// The lighting and glare buffers are built from these two constants, so every frame handed to
    /// those steps must have exactly this size.
    /// </summary>
    private const int FrameWidth = 640;
    private const int FrameHeight = 480;

    // Skin tones in BGR, from light to dark.
    private static readonly Scalar[] Skin = [new(173, 196, 234), new(140, 170, 224), new(110, 150, 198), new(80, 110, 160), new(55, 75, 110)];

    /// <summary>
    /// The page and background are read but not changed or disposed. The conditions text is
    /// "plain", "glare", "hand" or "glare+hand", which lets callers group results by it.
    /// </summary>
    public static byte[] Render(Mat page, ViewParameters view, Mat background, Random random, out PointF2[] corners, out string conditions)
    {
        corners = ViewSynthesizer.ProjectCorners(page.Width, page.Height, view, FrameWidth, FrameHeight);
        using var frame = Backdrop(background, random);
        var source = new[] { new Point2f(0, 0), new Point2f(page.Width, 0), new Point2f(page.Width, page.Height), new Point2f(0, page.Height) };
        var destination = corners.Select(p => new Point2f(p.X, p.Y)).ToArray();
        using (var h = Cv2.GetPerspectiveTransform(source, destination))
        {
            // The transparent border leaves pixels outside the page as they were, so the backdrop
            // must already be in the frame.
            Cv2.WarpPerspective(page, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }

        var applied = new List<string>();
        using var wide = new Mat();
        // Values from 0 to 1 in floating point let light and glare combine without rounding or
        // clipping in between; the conversion back to bytes clips whatever exceeds white.
        frame.ConvertTo(wide, MatType.CV_32FC3, 1 / 255.0);
        LightingGradient(wide, random, view.Brightness);
        if (random.NextDouble() < 0.35)
        {
            Glare(wide, corners, random);
            applied.Add("glare");
        }

        wide.ConvertTo(frame, MatType.CV_8UC3, 255);
        // Drawn after the lighting, so the skin keeps its flat colour, but before blur and noise,
        // which then affect it like the rest of the picture.
        if (random.NextDouble() < 0.3)
        {
            Hand(frame, corners, random);
            applied.Add("hand");
        }

        if (view.BlurSigma > 0)
        {
            // A zero kernel size makes OpenCV derive it from the sigma.
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), view.BlurSigma);
        }

        if (view.NoiseSigma > 0)
        {
            // Signed 16-bit values keep the negative half of the noise; in bytes it would clip to
            // zero and the noise could only brighten.
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            // Seeds OpenCV's own generator from the caller's, so the noise repeats with the rest
            // of the frame. Adding 1 keeps the seed from being zero.
            Cv2.SetTheRNG((ulong)random.Next() + 1);
            Cv2.Randn(noise, new Scalar(0, 0, 0), new Scalar(view.NoiseSigma, view.NoiseSigma, view.NoiseSigma));
            using var noisy = new Mat();
            frame.ConvertTo(noisy, MatType.CV_16SC3);
            Cv2.Add(noisy, noise, noisy);
            noisy.ConvertTo(frame, MatType.CV_8UC3);
        }

        conditions = applied.Count == 0 ? "plain" : string.Join('+', applied);
        return ViewSynthesizer.EncodeJpeg(frame, 85);
    }

    /// <summary>A frame-sized part of the background at a random place and scale, left sharp.</summary>
    private static Mat Backdrop(Mat background, Random random)
    {
        // The smallest scale that covers the frame, enlarged by a factor from 1 up to 2. A 1280 by
        // 720 background needs max(0.5, 0.667) = 0.667, so it becomes between about 854 by 480 and
        // twice that.
        var scale = Math.Max(FrameWidth / (double)background.Width, FrameHeight / (double)background.Height) * (1 + random.NextDouble());
        using var scaled = new Mat();
        // Rounding up and the lower bounds keep the result from falling a pixel short of the
        // frame, which would make the ranges for the random offsets below invalid.
        Cv2.Resize(background, scaled, new Size(Math.Max(FrameWidth, (int)Math.Ceiling(background.Width * scale)), Math.Max(FrameHeight, (int)Math.Ceiling(background.Height * scale))), 0, 0, InterpolationFlags.Area);
        var x = random.Next(scaled.Width - FrameWidth + 1);
        var y = random.Next(scaled.Height - FrameHeight + 1);
        // The cropped view shares memory with the scaled picture, which is released on return, so
        // the pixels are copied out.
        return new Mat(scaled, new Rect(x, y, FrameWidth, FrameHeight)).Clone();
    }

    /// <summary>Light falling off across the frame from one side, by up to half, with a slight colour cast.</summary>
    private static void LightingGradient(Mat frame, Random random, double brightness)
    {
        var angle = random.NextDouble() * 2 * Math.PI;
        var (dx, dy) = (Math.Cos(angle), Math.Sin(angle));
        // The loss of light from one end to the other lies between 15 and 50 percent.
        var fall = 0.15 + (random.NextDouble() * 0.35);
        // Channels are in BGR order: blue and red each lose up to a tenth while green stays, which
        // tints the light.
        var cast = new[] { 1 - (random.NextDouble() * 0.1), 1.0, 1 - (random.NextDouble() * 0.1) };
        var values = new float[FrameHeight * FrameWidth * 3];
        var diagonal = Math.Sqrt((FrameWidth * FrameWidth) + (FrameHeight * FrameHeight));
        for (var y = 0; y < FrameHeight; y++)
        {
            for (var x = 0; x < FrameWidth; x++)
            {
                // Position along the light's direction, 0.5 at the centre and within 0 to 1 over
                // the frame. With a diagonal of 800 and light along x, the left edge gives 0.5 -
                // 320 / 800 = 0.1; at a fall of 0.5 and brightness 1 its gain is 0.95.
                var t = 0.5 + ((((x - (FrameWidth / 2.0)) * dx) + ((y - (FrameHeight / 2.0)) * dy)) / diagonal);
                var g = brightness * (1 - (fall * t));
                var at = ((y * FrameWidth) + x) * 3;
                (values[at], values[at + 1], values[at + 2]) = ((float)(g * cast[0]), (float)(g * cast[1]), (float)(g * cast[2]));
            }
        }

        using var gain = Mat.FromPixelData(FrameHeight, FrameWidth, MatType.CV_32FC3, values);
        Cv2.Multiply(frame, gain, frame);
    }

    /// <summary>A specular highlight: a soft spot on the page washed out towards white.</summary>
    private static void Glare(Mat frame, PointF2[] corners, Random random)
    {
        // Staying between 0.15 and 0.85 in both directions keeps the centre of the spot on the
        // page, away from its edges.
        var (u, v) = (0.15 + (random.NextDouble() * 0.7), 0.15 + (random.NextDouble() * 0.7));
        var top = Lerp(corners[0], corners[1], u);
        var bottom = Lerp(corners[3], corners[2], u);
        var centre = Lerp(top, bottom, v);
        // The square root of the page's area in the frame scales the spot with the page: 300 by
        // 400 pixels gives about 346, hence a radius of roughly 28 to 80.
        var size = Math.Sqrt(Area(corners));
        var radius = size * (0.08 + (random.NextDouble() * 0.15));
        var strength = 0.5 + (random.NextDouble() * 0.45);
        using var spot = new Mat(FrameHeight, FrameWidth, MatType.CV_32FC1, new Scalar(0));
        Cv2.Ellipse(spot, new RotatedRect(new Point2f(centre.X, centre.Y), new Size2f(radius * 2, radius * (1 + random.NextDouble())), (float)(random.NextDouble() * 180)), new Scalar(strength), -1);
        Cv2.GaussianBlur(spot, spot, new Size(0, 0), Math.Max(2, radius / 2));
        using var spot3 = new Mat();
        Cv2.Merge([spot, spot, spot], spot3);
        using var towardWhite = new Mat();
        // Adds a share of each pixel's distance to white instead of a fixed amount: a value of 0.2
        // under a spot of 0.5 becomes 0.2 + 0.8 * 0.5 = 0.6.
        Cv2.Subtract(new Scalar(1, 1, 1), frame, towardWhite);
        Cv2.Multiply(towardWhite, spot3, towardWhite);
        Cv2.Add(frame, towardWhite, frame);
    }

    /// <summary>A hand-like shape from the nearest frame edge over part of the page: a palm and four fingers.</summary>
    private static void Hand(Mat frame, PointF2[] corners, Random random)
    {
        // The two corners are drawn independently, so the point may lie on a side, on a diagonal
        // or at a corner.
        var edge = Lerp(corners[random.Next(4)], corners[random.Next(4)], random.NextDouble());
        var centre = Lerp(Lerp(corners[0], corners[2], 0.5), edge, 0.6 + (random.NextDouble() * 0.4));
        var size = Math.Sqrt(Area(corners));
        var palm = size * (0.12 + (random.NextDouble() * 0.1));
        // The arctangent points from the frame's centre out to the hand; adding half a turn aims
        // the fingers back inwards.
        var angle = Math.Atan2(centre.Y - (FrameHeight / 2.0), centre.X - (FrameWidth / 2.0)) + Math.PI;
        var colour = Skin[random.Next(Skin.Length)];
        var c = new Point((int)centre.X, (int)centre.Y);

        // The arm reaches in from beyond the frame, away from the frame's centre.
        var arm = new Point((int)(centre.X - (Math.Cos(angle) * FrameWidth)), (int)(centre.Y - (Math.Sin(angle) * FrameWidth)));
        Cv2.Line(frame, c, arm, colour, (int)(palm * 1.4), LineTypes.AntiAlias);
        Cv2.Ellipse(frame, new RotatedRect(new Point2f(c.X, c.Y), new Size2f((float)(palm * 2), (float)(palm * 1.7)), (float)(angle * 180 / Math.PI)), colour, -1, LineTypes.AntiAlias);
        // The fingers fan out at -0.42, -0.14, 0.14 and 0.42 radians about the hand's direction.
        // Their roots sit at 0.8 of the palm's size from its centre, so they overlap the palm and
        // leave no gap.
        for (var f = 0; f < 4; f++)
        {
            var spread = angle + ((f - 1.5) * 0.28);
            var length = palm * (1.3 + (random.NextDouble() * 0.5));
            var root = new Point((int)(centre.X + (Math.Cos(spread) * palm * 0.8)), (int)(centre.Y + (Math.Sin(spread) * palm * 0.8)));
            var tip = new Point((int)(root.X + (Math.Cos(spread) * length)), (int)(root.Y + (Math.Sin(spread) * length)));
            Cv2.Line(frame, root, tip, colour, Math.Max(3, (int)(palm * 0.38)), LineTypes.AntiAlias);
        }
    }

    private static PointF2 Lerp(PointF2 a, PointF2 b, double t) => new((float)(a.X + ((b.X - a.X) * t)), (float)(a.Y + ((b.Y - a.Y) * t)));

    /// <summary>
    /// Shoelace formula over four corners given in order around the shape; the absolute value makes
    /// the direction of travel irrelevant. A 300 by 400 rectangle sums to 240,000 and gives
    /// 120,000.
    /// </summary>
    private static double Area(PointF2[] q)
    {
        double area = 0;
        for (var i = 0; i < 4; i++)
        {
            area += (q[i].X * q[(i + 1) % 4].Y) - (q[(i + 1) % 4].X * q[i].Y);
        }

        return Math.Abs(area) / 2;
    }
}
