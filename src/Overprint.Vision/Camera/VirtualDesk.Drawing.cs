/*
 * Paints the layers of a synthetic camera picture and measures how much of each page stays
 * visible. Render draws the desk, then the pages in list order so that later ones lie on top, then
 * the hand; the truths are taken before exposure, blur and noise change the pixels. Positions pass
 * between page, desk and frame through 3x3 homographies, multiplied right to left. The mask, the
 * shrunken pages and the noise field are kept between frames, so these steps must run on one
 * thread at a time.
 */
using OpenCvSharp;
using Overprint.Vision.Geometry;
using Overprint.Vision.Tracking;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Camera;

public sealed partial class VirtualDesk
{
    /// <summary>The time between two frames that motion blur assumes for a script, in seconds.</summary>
    public const double FrameInterval = 1.0 / 30;

    // The shutter is open for half of the frame interval.
    private const double Shutter = 0.5;
    /// <summary>
    /// The visibility mask has a quarter of the frame's width and height, so frame areas are
    /// divided by 16 before they are compared with mask counts.
    /// </summary>
    private const int MaskScale = 4;
    /// <summary>
    /// Extra rows and columns of the noise field: a read offset of 0 to 63 still leaves a whole
    /// frame inside it.
    /// </summary>
    private const int NoiseMargin = 64;
    private static readonly Scalar Wall = new(52, 58, 64);
    private static readonly Scalar Skin = new(118, 148, 206);
    private static readonly Scalar SkinEdge = new(84, 108, 160);
    /// <summary>
    /// Built on first use, so a desk drawn without noise does not pay for it; Dispose checks
    /// whether it exists.
    /// </summary>
    private readonly Lazy<(Mat Positive, Mat Negative)> _noise;
    /// <summary>
    /// Filled by Shrunk as sizes are needed and released in Dispose. The key holds no picture
    /// content, so a page's image must not change once it has been drawn.
    /// </summary>
    private readonly Dictionary<(int Page, int Step), Mat> _shrunk = [];

    private static (Mat Texture, Matrix3 ToDesk) MakeDesk(IReadOnlyList<DeskPage> pages, int seed)
    {
        // A wooden-looking plane covering the pages with a wide margin; beyond it the texture mirrors.
        const int Size = 512;
        var (minX, minY, maxX, maxY) = (double.MaxValue, double.MaxValue, double.MinValue, double.MinValue);
        foreach (var p in pages)
        {
            var (cx, cy) = p.Centre;
            // Half the diagonal around the centre encloses the page at any angle: a page of 0.3 by
            // 0.4 gives 0.25.
            var r = Math.Sqrt((p.Width * p.Width) + (p.Height * p.Height)) / 2;
            (minX, minY, maxX, maxY) = (Math.Min(minX, cx - r), Math.Min(minY, cy - r), Math.Max(maxX, cx + r), Math.Max(maxY, cy + r));
        }

        // A square lets one unit serve both axes, and the extra metre leaves at least half a metre
        // beyond the pages on each side.
        var side = Math.Max(maxX - minX, maxY - minY) + 1.0;
        var (ox, oy) = (((minX + maxX) / 2) - (side / 2), ((minY + maxY) / 2) - (side / 2));

        var random = new Random(seed);
        const int Rows = 8;
        const int Cols = 48;
        // Stretched to 512 by 512, a cell becomes 64 pixels tall but only about 11 wide, which
        // makes the long streaks of the grain.
        using var coarse = new Mat(Rows, Cols, MatType.CV_8UC1);
        for (var y = 0; y < Rows; y++)
        {
            for (var x = 0; x < Cols; x++)
            {
                coarse.Set(y, x, (byte)random.Next(70, 130));
            }
        }

        using var grain = new Mat();
        Cv2.Resize(coarse, grain, new Size(Size, Size), 0, 0, InterpolationFlags.Cubic);
        using var fine = new Mat(Size, Size, MatType.CV_8UC1);
        Cv2.Randu(fine, new Scalar(0), new Scalar(24));
        Cv2.GaussianBlur(fine, fine, new Size(0, 0), 1.2);
        Cv2.Add(grain, fine, grain);
        using var blue = new Mat();
        using var green = new Mat();
        // Weaker blue and green tint the grain brown: a grain value of 100 becomes about (55, 80,
        // 100) in BGR order.
        grain.ConvertTo(blue, MatType.CV_8UC1, 0.55);
        grain.ConvertTo(green, MatType.CV_8UC1, 0.8);
        var texture = new Mat();
        Cv2.Merge([blue, green, grain], texture);
        // Desk metres per texture pixel; the matrix puts texture pixel (0, 0) at (ox, oy).
        var unit = side / Size;
        return (texture, new Matrix3(unit, 0, ox, 0, unit, oy, 0, 0, 1));
    }

    private void DrawDesk(Mat frame, Matrix3 deskToFrame)
    {
        var textureToFrame = deskToFrame * _deskTextureToDesk;
        using (var h = textureToFrame.ToMat(MatType.CV_64FC1))
        {
            Cv2.WarpPerspective(_deskTexture, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Reflect101);
        }

        // Rays that do not reach the desk (beyond its horizon) see a wall.
        var frameToDesk = deskToFrame.Inverse();
        var (w, h2) = (frame.Width, frame.Height);
        // Walks the frame's border and clips it at the horizon: corners past the horizon are kept,
        // and a point is added wherever an edge crosses it. Depth changes linearly along an edge,
        // so depths of 0.3 and -0.1 put the crossing at t = 0.75.
        var corners = new[] { (0.0, 0.0), (w, 0.0), (w, h2), (0.0, h2) };
        var sky = new List<Point>();
        for (var i = 0; i < 4; i++)
        {
            var (ax, ay) = corners[i];
            var (bx, by) = corners[(i + 1) % 4];
            var da = frameToDesk.Depth(ax, ay);
            var db = frameToDesk.Depth(bx, by);
            if (da <= WallDepth)
            {
                sky.Add(new Point(ax, ay));
            }

            if ((da <= WallDepth) != (db <= WallDepth))
            {
                var t = (WallDepth - da) / (db - da);
                sky.Add(new Point(ax + ((bx - ax) * t), ay + ((by - ay) * t)));
            }
        }

        // When all four corners see the desk the list is empty and nothing is painted.
        if (sky.Count >= 3)
        {
            Cv2.FillConvexPoly(frame, sky, Wall);
        }
    }

    private Matrix3? DrawPage(Mat frame, int index, Matrix3 deskToFrame)
    {
        var page = Pages[index];
        var h = deskToFrame * PageToDesk(page);
        var (iw, ih) = (page.Image.Width, page.Image.Height);
        // A corner level with or behind the camera has no usable projection, so the page is not
        // drawn. The null also tells Truth to report no corners and a visible share of 0.
        if (h.Depth(0, 0) <= WallDepth || h.Depth(iw, 0) <= WallDepth || h.Depth(iw, ih) <= WallDepth || h.Depth(0, ih) <= WallDepth)
        {
            return null;
        }

        var corners = Corners(h, iw, ih);
        var roi = Bounds(corners, frame.Width, frame.Height);
        // A page outside the frame draws nothing but keeps its homography, so its true corners are
        // still reported.
        if (roi.Width <= 0 || roi.Height <= 0)
        {
            return h;
        }

        // A sensor pixel averages the page over its area: warp from a copy shrunk to about the page's size in the frame.
        var scale = Math.Sqrt(Math.Abs(PageQuad.Area(corners)) / ((double)iw * ih));
        var (image, toImage) = Shrunk(index, scale);
        using var region = new Mat(frame, roi);
        // Read right to left: shrunken pixels back to page pixels, then to the frame, then to the
        // region by taking off its origin.
        using var shifted = (Matrix3.Translation(-roi.X, -roi.Y) * h * toImage.Inverse()).ToMat(MatType.CV_64FC1);
        // The transparent border leaves the desk and earlier pages untouched where the region lies
        // outside this page.
        Cv2.WarpPerspective(image, region, shifted, roi.Size, InterpolationFlags.Linear, BorderTypes.Transparent);
        return h;
    }

    // The page's picture shrunk by 2^(-step/2) for the largest step that is still at least as sharp as the frame needs.
    private (Mat Image, Matrix3 ToImage) Shrunk(int index, double scale)
    {
        var page = Pages[index].Image;
        // A scale of 0.3 gives 3.47, so step 3 and a factor of 0.354, just above what the frame
        // needs. Rounding down keeps the copy from being too coarse; step 12 is a factor of 1/64.
        var step = scale >= 1 ? 0 : Math.Min(12, (int)Math.Floor(-2 * Math.Log2(scale)));
        if (step == 0)
        {
            return (page, Matrix3.Identity);
        }

        var key = (index, step);
        if (!_shrunk.TryGetValue(key, out var image))
        {
            var f = Math.Pow(2, -step / 2.0);
            image = new Mat();
            Cv2.Resize(page, image, new Size(Math.Max(2, (int)Math.Round(page.Width * f)), Math.Max(2, (int)Math.Round(page.Height * f))), 0, 0, InterpolationFlags.Area);
            _shrunk[key] = image;
        }

        // The true ratios are taken from the rounded sizes, as they can differ from f and from
        // each other. The offset (ax - 1) / 2 lines up pixel centres: at ax = 0.5 the middle of
        // pixels 0 and 1, which is 0.5, lands on pixel 0.
        var (ax, ay) = ((double)image.Width / page.Width, (double)image.Height / page.Height);
        return (image, new Matrix3(ax, 0, (ax - 1) / 2, 0, ay, (ay - 1) / 2, 0, 0, 1));
    }

    /// <summary>
    /// The whole-pixel box around the points, slightly widened and cut to the frame. Points wholly
    /// outside collapse to an empty box: x from 700 to 800 in a 640 wide frame gives x0 = x1 = 640.
    /// </summary>
    private static Rect Bounds(IEnumerable<PointF2> points, int width, int height)
    {
        var list = points.ToList();
        var x0 = Math.Clamp((int)Math.Floor(list.Min(p => p.X)) - 1, 0, width);
        var y0 = Math.Clamp((int)Math.Floor(list.Min(p => p.Y)) - 1, 0, height);
        var x1 = Math.Clamp((int)Math.Ceiling(list.Max(p => p.X)) + 2, 0, width);
        var y1 = Math.Clamp((int)Math.Ceiling(list.Max(p => p.Y)) + 2, 0, height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // A flat hand lying on the page, its fingertips at the coverage line, its arm off the page's left edge.
    private static Point[]? OccluderPolygon(Matrix3 pageToFrame, DeskPage page, double coverage)
    {
        var iw = page.Image.Width;
        var ih = page.Image.Height;
        // Outline points are fractions of the page's width and height, so values below 0 or above
        // 1 lie off the page. With a coverage of 0.5 the fingers start at 0.38 and their tips
        // reach 0.5.
        var outline = new List<(double X, double Y)> { (-0.6, -0.15), (coverage - 0.12, -0.15) };
        const int Fingers = 4;
        const int Steps = 10;
        for (var f = 0; f < Fingers; f++)
        {
            for (var s = 0; s <= Steps; s++)
            {
                // Each finger a half-sine bump of the front edge, fingers from the top to the bottom of the page.
                var along = (f + ((double)s / Steps)) / Fingers;
                var bump = Math.Sin(Math.PI * s / Steps);
                outline.Add((coverage - 0.12 + (0.12 * bump), -0.1 + (along * 1.2)));
            }
        }

        outline.Add((coverage - 0.12, 1.15));
        outline.Add((-0.6, 1.15));
        var points = new Point[outline.Count];
        for (var i = 0; i < outline.Count; i++)
        {
            var (x, y) = (outline[i].X * iw, outline[i].Y * ih);
            // One point behind the camera would tear the polygon apart, so the whole hand is left
            // out, both from the picture and from the visible share.
            if (pageToFrame.Depth(x, y) <= WallDepth)
            {
                return null;
            }

            var p = pageToFrame.Map(x, y);
            // Points near the horizon can map extremely far away; the clamp keeps them within what
            // an integer point can hold.
            points[i] = new Point(Math.Clamp(p.X, -1e5f, 1e5f), Math.Clamp(p.Y, -1e5f, 1e5f));
        }

        return points;
    }

    private static void DrawHand(Mat frame, Point[] polygon)
    {
        Cv2.FillPoly(frame, [polygon], Skin, LineTypes.AntiAlias);
        Cv2.Polylines(frame, [polygon], true, SkinEdge, 2, LineTypes.AntiAlias);
    }

    // The share of a page's area that is in the frame and not covered by the hand or by pages lying on it.
    private double VisibleFraction(int index, PointF2[] corners, Matrix3?[] homographies, Point[]? occluder)
    {
        // The area of the whole page, including what is outside the frame, so a page half out of
        // view scores about 0.5. A page of 400 by 400 frame pixels counts 10,000 here.
        var area = Math.Abs(PageQuad.Area(corners)) / (MaskScale * MaskScale);
        if (area < 1)
        {
            return 0;
        }

        _mask.SetTo(Scalar.All(0));
        Cv2.FillConvexPoly(_mask, Scaled(corners), Scalar.All(255));
        // Pages later in the list were drawn on top, so their shapes are erased from this page's
        // mask.
        for (var j = index + 1; j < Pages.Count; j++)
        {
            if (homographies[j] is { } above)
            {
                Cv2.FillConvexPoly(_mask, Scaled(Corners(above, Pages[j].Image.Width, Pages[j].Image.Height)), Scalar.All(0));
            }
        }

        if (occluder is not null)
        {
            Cv2.FillPoly(_mask, [occluder.Select(p => new Point(p.X / MaskScale, p.Y / MaskScale)).ToArray()], Scalar.All(0));
        }

        // The fill also counts pixels on the outline, so the count can slightly exceed the exact
        // area.
        return Math.Min(1, Cv2.CountNonZero(_mask) / area);
    }

    private static Point[] Scaled(PointF2[] corners) =>
        corners.Select(p => new Point(Math.Clamp(p.X / MaskScale, -1e5f, 1e5f), Math.Clamp(p.Y / MaskScale, -1e5f, 1e5f))).ToArray();

    private static void ApplyExposure(Mat frame, double gain)
    {
        // The conversion saturates: a value of 200 at a gain of 1.35 becomes 255, not 270.
        if (Math.Abs(gain - 1) > 1e-6)
        {
            frame.ConvertTo(frame, MatType.CV_8UC3, gain);
        }
    }

    private void ApplyMotionBlur(Mat frame, DeskCameraRig previous, DeskCameraRig current)
    {
        // The picture's motion at its centre during the open shutter.
        var (cx, cy) = (Intrinsics.Cx, Intrinsics.Cy);
        var now = DeskToFrame(current, Intrinsics);
        var before = DeskToFrame(previous, Intrinsics);
        // The desk point now at the principal point is mapped through the previous pose; how far
        // it moved stands for the motion of the whole picture.
        var deskPoint = now.Inverse().Map(cx, cy);
        if (float.IsNaN(deskPoint.X))
        {
            return;
        }

        var was = before.Map(deskPoint.X, deskPoint.Y);
        var (dx, dy) = ((cx - was.X) * Shutter, (cy - was.Y) * Shutter);
        var length = Math.Sqrt((dx * dx) + (dy * dy));
        // Written as a negation so that a NaN length also leaves the frame sharp, as does a motion
        // too short to see.
        if (!(length >= 1.5))
        {
            return;
        }

        // A length of 10 gives radius 5 and an 11 by 11 kernel; the cap of 24 limits the trail to
        // 48 pixels.
        var radius = (int)Math.Min(Math.Ceiling(length / 2), 24);
        var size = (2 * radius) + 1;
        using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        var (ux, uy) = (dx / length, dy / length);
        // About two taps per pixel leave no gaps in the line. Since t stays within plus or minus
        // radius, x and y stay inside the kernel.
        var taps = (int)Math.Ceiling(length * 2);
        for (var i = 0; i <= taps; i++)
        {
            var t = (((double)i / taps) - 0.5) * Math.Min(length, 2 * radius);
            var x = (int)Math.Round(radius + (t * ux));
            var y = (int)Math.Round(radius + (t * uy));
            kernel.Set(y, x, kernel.At<float>(y, x) + 1);
        }

        var sum = Cv2.Sum(kernel).Val0;
        // Weights that add up to 1 keep the brightness unchanged.
        kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / sum);
        Cv2.Filter2D(frame, frame, MatType.CV_8UC3, kernel, borderType: BorderTypes.Replicate);
    }

    private void ApplyNoise(Mat frame, double sigma, long frameIndex)
    {
        // One noise field made once, read at an offset chosen per frame: cheap, and frames differ.
        var (positive, negative) = _noise.Value;
        // The offset depends only on the frame index and the seed, so redrawing a frame gives the
        // same noise.
        var random = new Random(unchecked((int)(frameIndex * 7919) ^ Seed));
        var roi = new Rect(random.Next(NoiseMargin), random.Next(NoiseMargin), frame.Width, frame.Height);
        var scale = sigma / NoiseUnit;
        using var up = new Mat(positive, roi);
        using var down = new Mat(negative, roi);
        if (Math.Abs(scale - 1) < 1e-3)
        {
            Cv2.Add(frame, up, frame);
            Cv2.Subtract(frame, down, frame);
            return;
        }

        Cv2.ScaleAdd(up, scale, frame, frame);
        using var scaled = new Mat();
        down.ConvertTo(scaled, MatType.CV_8UC3, scale);
        Cv2.Subtract(frame, scaled, frame);
    }

    /// <summary>
    /// The spread of the stored field in grey levels; a sigma of 8 therefore reads it at scale 2.
    /// </summary>
    private const double NoiseUnit = 4;

    private static (Mat Positive, Mat Negative) MakeNoise(int width, int height, int seed)
    {
        // Signed values are needed first, because the 8-bit conversions cut negatives to 0. A
        // sample of -5 ends up as 0 in the positive half and 5 in the negative one, which
        // ApplyNoise adds and subtracts.
        using var noise = new Mat(height + NoiseMargin, width + NoiseMargin, MatType.CV_16SC3);
        Cv2.SetTheRNG((ulong)seed + 17);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(NoiseUnit));
        var positive = new Mat();
        var negative = new Mat();
        noise.ConvertTo(positive, MatType.CV_8UC3);
        using var flipped = new Mat();
        Cv2.Subtract(Scalar.All(0), noise, flipped);
        flipped.ConvertTo(negative, MatType.CV_8UC3);
        return (positive, negative);
    }
}
