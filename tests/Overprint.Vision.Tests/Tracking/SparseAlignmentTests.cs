/*
 * Tests the fit that refines a homography from template to picture, using pages warped by a known
 * matrix. Picture makes the view, Smooth must be applied to it before its pixels go to Align, and
 * Error measures the result against Truth at the template's corners. Besides the accurate fit, the
 * tests cover a different page in the right place and a start that lies outside the picture.
 */
using OpenCvSharp;
using Overprint.Vision.Recognition;
using Overprint.Vision.Geometry;
using Overprint.Vision.Synthesis;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Tests.Tracking;

public class SparseAlignmentTests
{
    // A page warped into a 320x240 picture by a known homography; the fit starts about where the flow leaves it, a pixel or two off.
    private static readonly Matrix3 Truth = new(0.9, 0.12, 40, -0.08, 0.85, 30, 0.0004, -0.0003, 1);

    [Theory]
    [InlineData(1.0, 0.0)] // plain
    [InlineData(0.5, 40.0)] // darker and lifted
    [InlineData(1.4, -30.0)] // brighter
    public void FindsTheHomographyFromAPixelOrTwoOff(double gain, double offset)
    {
        using var template = PageGenerator.Generate(11, 200, 260);
        using var picture = Picture(template, gain, offset);
        var alignment = SparseAlignment.Create(template, 1600);
        using var smooth = SparseAlignment.Smooth(picture);
        smooth.GetArray(out byte[] pixels);
        // The factor on the right acts first: the template is stretched by 0.4 percent, warped by
        // Truth, then shifted by 1.2 and -0.8 picture pixels.
        var start = Matrix3.Translation(1.2, -0.8) * Truth * Matrix3.Scale(1.004, 0.996);
        // Makes sure the start is really off; otherwise the limit of 0.25 below would prove
        // nothing about the fit.
        Assert.True(Error(start, template) > 1.5);

        var aligned = alignment.Align(pixels, picture.Width, picture.Height, start, 10);

        Assert.NotNull(aligned);
        Assert.True(Error(aligned.Value.Warp, template) < 0.25, $"corner error {Error(aligned.Value.Warp, template):F3} px");
        Assert.True(aligned.Value.Correlation > 0.95, $"correlation {aligned.Value.Correlation:F3}");
    }

    [Fact]
    public void TheCorrelationOfTheWrongPlaceIsLow()
    {
        using var template = PageGenerator.Generate(11, 200, 260);
        using var other = PageGenerator.Generate(12, 200, 260);
        using var picture = Picture(other, 1, 0);
        using var smooth = SparseAlignment.Smooth(picture);
        smooth.GetArray(out byte[] pixels);

        var aligned = SparseAlignment.Create(template, 1600).Align(pixels, picture.Width, picture.Height, Truth, 10);

        // The start is exactly right and only the content differs, so either no fit or a weak
        // correlation is accepted.
        Assert.True(aligned is null || aligned.Value.Correlation < 0.5, $"correlation {aligned?.Correlation:F3}");
    }

    [Fact]
    public void APageOutsideThePictureGivesNoFit()
    {
        using var template = PageGenerator.Generate(11, 200, 260);
        using var picture = Picture(template, 1, 0);
        using var smooth = SparseAlignment.Smooth(picture);
        smooth.GetArray(out byte[] pixels);

        // A shift of 1000 pixels puts the whole template to the right of the 320 pixel wide
        // picture.
        var aligned = SparseAlignment.Create(template, 1600).Align(pixels, picture.Width, picture.Height, Matrix3.Translation(1000, 0) * Truth, 10);

        Assert.Null(aligned);
    }

    [Fact]
    public void ThePixelsSpreadOverTheWholeTemplate()
    {
        using var template = PageGenerator.Generate(11, 200, 260);

        var alignment = SparseAlignment.Create(template, 400);

        Assert.Equal(400, alignment.Count);
    }

    private static Mat Picture(Mat page, double gain, double offset)
    {
        var picture = new Mat();
        using var h = Truth.ToMat(MatType.CV_64FC1);
        // Truth maps page to picture, and WarpPerspective inverts it for sampling. Uncovered
        // pixels become 128 before the gain, so they end at 104 for gain 0.5 and offset 40.
        Cv2.WarpPerspective(page, picture, h, new Size(320, 240), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(128));
        // Values are clipped to 0..255: with gain 1.4 and offset -30, a pixel of 250 would be 320
        // and becomes 255.
        picture.ConvertTo(picture, MatType.CV_8UC1, gain, offset);
        return picture;
    }

    /// <summary>
    /// Corners are pixel positions, so a 200 pixel wide page ends at x = 199.
    /// </summary>
    private static PointF2[] Corners(Matrix3 h, Mat page) =>
        [h.Map(0, 0), h.Map(page.Width - 1, 0), h.Map(page.Width - 1, page.Height - 1), h.Map(0, page.Height - 1)];

    /// <summary>
    /// Takes the worst corner rather than the mean, so one misplaced corner cannot hide behind
    /// three good ones.
    /// </summary>
    private static double Error(Matrix3 h, Mat page) =>
        Corners(h, page).Zip(Corners(Truth, page)).Max(p => Math.Sqrt(Math.Pow(p.First.X - p.Second.X, 2) + Math.Pow(p.First.Y - p.Second.Y, 2)));
}
