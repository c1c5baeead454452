/*
 * Renders a simulated desk with printed pages and checks that each picture agrees with the truth
 * data returned beside it. A DeskSequence is built from JSON keyframes and effects, its
 * Desk.Render draws one moment into a Mat, and the returned truth gives pose, corners and visible
 * fraction per page. The geometry tests compare pose, corners and pixels with one another; the
 * effect tests render a pair or series of frames and compare image statistics. Each test builds
 * its own desk, so no state passes between them.
 */
using System.Numerics;
using OpenCvSharp;
using Overprint.Vision.Camera;
using Overprint.Vision.Tests.Support;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Tests.Camera;

public class VirtualDeskTests
{
    /// <summary>
    /// The rows add offsets to the home pose, from no change at all to a tilted, turned and rolled
    /// camera further away, so a sign or order mistake in one angle cannot hide behind zeros.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(50, 0, 0, 0)]
    [InlineData(70, 30, 0, 0.3)]
    [InlineData(20, -45, 90, 0.1)]
    public void TheTruePoseProjectsOntoTheTrueCorners(double tilt, double yaw, double roll, double distance)
    {
        using var desk = new DeskSequence(DeskSequence.Still);
        var home = desk.Desk.Home;
        desk.Desk.Rig = home with { Tilt = tilt, Yaw = yaw, Roll = roll, Distance = home.Distance + distance };
        var page = desk.Desk.Render(0, new Mat()).Pages[0];
        var k = desk.Intrinsics;
        // Pose units are page widths: the page runs from 0 to 1 in x and from 0 to height divided
        // by width in y. A page 480 wide and 640 high would end at y = 1.333.
        var aspect = (float)(desk.Desk.Pages[0].Height / desk.Desk.Pages[0].Width);
        // The order must match page.Corners, which the loop compares by index: top left, top
        // right, bottom right, bottom left.
        Vector3[] pagePoints = [new(0, 0, 0), new(1, 0, 0), new(1, aspect, 0), new(0, aspect, 0)];
        for (var i = 0; i < 4; i++)
        {
            var c = Vector3.Transform(pagePoints[i], page.Rotation) + page.Translation;
            // A point behind the camera would still divide into plausible pixel coordinates, so
            // the depth is checked before the projection.
            Assert.True(c.Z > 0);
            Assert.Equal(k.Fx * c.X / c.Z + k.Cx, page.Corners[i].X, 0.05);
            Assert.Equal(k.Fy * c.Y / c.Z + k.Cy, page.Corners[i].Y, 0.05);
        }
    }

    [Fact]
    public void ItStartsLookingStraightDownAtTheFirstPageWhollyInView()
    {
        using var desk = new DeskSequence(DeskSequence.Still, pages: 2);
        var (frame, truth) = desk.Next();
        var page = truth.Pages[0];
        Assert.Equal(1, page.VisibleFraction, 0.01);
        Assert.All(page.Corners, c => Assert.InRange(c.X, 0, frame.Width));
        Assert.All(page.Corners, c => Assert.InRange(c.Y, 0, frame.Height));

        // Straight down: the page faces the camera, its top edge level.
        Assert.True(Geometry.Rotations.AngleBetween(page.Rotation, Quaternion.Identity) < 0.01);
        Assert.Equal(page.Corners[0].Y, page.Corners[1].Y, 0.01);
    }

    [Fact]
    public void ThePagesPixelsAreWhereTheTruthSays()
    {
        // An oblique view is used because head-on, swapped corners or a wrong perspective could go
        // unnoticed.
        using var desk = new DeskSequence("""{"keyframes": [{"time": 0, "tilt": 40, "yaw": 25}]}""");
        using var image = new Mat();
        var truth = desk.Desk.Render(0, image).Pages[0];
        using var gray = image.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var target = desk.Desk.Pages[0].Image.CvtColor(ColorConversionCodes.BGR2GRAY);

        // Warped back by the true corners, the frame shows the page (blurred by the view, not displaced).
        using var h = Cv2.GetPerspectiveTransform(truth.Corners.Select(c => new Point2f(c.X, c.Y)).ToArray(), [new(0, 0), new(target.Width, 0), new(target.Width, target.Height), new(0, target.Height)]);
        using var back = new Mat();
        // The result takes the size of the page image, so both pictures share one pixel grid and
        // can be compared without a search.
        Cv2.WarpPerspective(gray, back, h, target.Size());
        using var blurred = new Mat();
        Cv2.GaussianBlur(target, blurred, new Size(0, 0), 2);
        using var backBlurred = new Mat();
        Cv2.GaussianBlur(back, backBlurred, new Size(0, 0), 2);
        using var score = new Mat();
        // Image and template are equally large, so the score has a single element, at (0, 0). The
        // normalised coefficient ignores overall brightness and contrast, leaving displacement and
        // content to lower it.
        Cv2.MatchTemplate(backBlurred, blurred, score, TemplateMatchModes.CCoeffNormed);
        Assert.True(score.At<float>(0, 0) > 0.9, $"correlation {score.At<float>(0, 0):F3}");
    }

    [Fact]
    public void TheHandHidesThePageAsItsCoverageSays()
    {
        using var desk = new DeskSequence("""{"effects": {"occluder": true}, "keyframes": [{"time": 0, "occluder": 0}, {"time": 1, "occluder": 1.2}]}""");
        using var image = new Mat();
        // ToArray runs the three renders at once, in time order, and only the fractions are kept,
        // so sharing one image does no harm.
        var visible = new[] { 0.0, 0.5, 1.0 }.Select(t => desk.Desk.Render(t, image).Pages[0].VisibleFraction).ToArray();
        Assert.Equal(1, visible[0], 0.01);
        Assert.InRange(visible[1], 0.3, 0.7);
        Assert.Equal(0, visible[2], 0.01);
    }

    [Fact]
    public void NoiseHasTheStandardDeviationAsked()
    {
        using var quiet = new DeskSequence(DeskSequence.Still);
        using var noisy = new DeskSequence("""{"effects": {"noise": 3}, "keyframes": [{"time": 0}]}""");
        using var a = new Mat();
        using var b = new Mat();
        quiet.Desk.Render(0, a);
        noisy.Desk.Render(0, b, 5);
        // Both frames become floats before subtracting, because 8-bit subtraction stops at zero
        // and would cut off the negative half of the noise.
        using var diff = new Mat();
        using var wa = new Mat();
        using var wb = new Mat();
        a.ConvertTo(wa, MatType.CV_32FC3);
        b.ConvertTo(wb, MatType.CV_32FC3);
        Cv2.Subtract(wb, wa, diff);
        // Reshape(1) turns the three colour channels into one, so Val0 covers all of them instead
        // of blue alone.
        Cv2.MeanStdDev(diff.Reshape(1), out var mean, out var deviation);
        Assert.InRange(deviation.Val0, 2.4, 3.4);
        Assert.InRange(mean.Val0, -0.5, 0.5);
    }

    [Fact]
    public void ExposureScalesTheBrightness()
    {
        using var desk = new DeskSequence("""{"effects": {"exposure": true}, "keyframes": [{"time": 0, "exposure": 1}, {"time": 1, "exposure": 0.5}]}""");
        using var image = new Mat();
        desk.Desk.Render(0, image);
        // Val1 is the green channel's mean. It is read before the second render overwrites the
        // image.
        var bright = Cv2.Mean(image).Val1;
        desk.Desk.Render(1, image);
        Assert.Equal(0.5, Cv2.Mean(image).Val1 / bright, 0.02);
    }

    [Fact]
    public void MotionBlurSmearsAlongTheMotionOnly()
    {
        // Blur is switched on for both desks, so the keyframed motion is what sets them apart.
        using var still = new DeskSequence("""{"effects": {"motionBlur": true}, "keyframes": [{"time": 0}]}""");
        using var moving = new DeskSequence("""{"effects": {"motionBlur": true}, "keyframes": [{"time": 0}, {"time": 1, "x": 0.5}]}""");
        using var a = new Mat();
        using var b = new Mat();
        still.Desk.Render(0.5, a);
        moving.Desk.Render(0.5, b);
        // Sums the absolute Sobel response. With dx = 1 it measures change across x, which a smear
        // along x averages away; with dy = 1 it measures change across y, which such a smear
        // mostly leaves.
        double Sharpness(Mat m, int dx, int dy)
        {
            using var g = m.CvtColor(ColorConversionCodes.BGR2GRAY);
            using var d = new Mat();
            Cv2.Sobel(g, d, MatType.CV_32F, dx, dy);
            return Cv2.Norm(d, NormTypes.L1);
        }

        // The camera moves along x: horizontal edges soften, vertical ones much less.
        Assert.True(Sharpness(b, 1, 0) < 0.7 * Sharpness(a, 1, 0));
        Assert.True(Sharpness(b, 0, 1) > 0.5 * Sharpness(a, 0, 1));
    }

    [Fact]
    public void RenderingTheSameTimeDrawsTheSameFrame()
    {
        using var desk = new DeskSequence("""{"effects": {"noise": 2, "motionBlur": true}, "keyframes": [{"time": 0}, {"time": 1, "tilt": 30}]}""");
        using var a = new Mat();
        using var b = new Mat();
        // The third argument is the same in both calls, since the noise has to repeat exactly for
        // the difference to be zero in every channel.
        desk.Desk.Render(0.4, a, 12);
        desk.Desk.Render(0.4, b, 12);
        using var diff = new Mat();
        Cv2.Absdiff(a, b, diff);
        Assert.Equal(0, Cv2.CountNonZero(diff.Reshape(1)));
    }

    [Fact]
    public void BeyondTheHorizonTheCameraSeesAWall()
    {
        using var desk = new DeskSequence("""{"keyframes": [{"time": 0, "tilt": 80}]}""");
        using var image = new Mat();
        desk.Desk.Render(0, image);
        // At takes row before column, so this is the middle of the top row, and Vec3b holds blue,
        // green, red. The bottom row must differ, or a frame filled with the wall colour would
        // pass.
        var top = image.At<Vec3b>(0, image.Width / 2);
        Assert.Equal(new Vec3b(52, 58, 64), top);
        Assert.NotEqual(top, image.At<Vec3b>(image.Height - 1, image.Width / 2));
        Assert.True(PageQuad.Problem([.. desk.Desk.Render(0, image).Pages[0].Corners]) is null);
    }
}
