/*
 * Pins down the geometry of synthesised views and the repeatability of generated pages. The
 * projection tests need no image, since ProjectCorners works from page size, view and frame size
 * alone.
 */
using Overprint.Vision.Synthesis;

namespace Overprint.Vision.Tests.Synthesis;

public class ViewSynthesizerTests
{
    [Fact]
    public void AHeadOnViewAtScaleOneFillsTheFrameHeightCentred()
    {
        // Fitting 640 page rows into 480 frame rows scales by 0.75. The 280 columns left over
        // split into 140 on each side, hence 140 and 500.
        var corners = ViewSynthesizer.ProjectCorners(480, 640, new ViewParameters(1.0), 640, 480);

        // The page is 3:4, so 360 pixels wide when 480 high.
        Assert.Equal(140, corners[0].X, 1);
        Assert.Equal(0, corners[0].Y, 1);
        Assert.Equal(500, corners[2].X, 1);
        Assert.Equal(480, corners[2].Y, 1);
    }

    [Fact]
    public void ATiltAboutTheVerticalAxisForeshortensTheWidthAndKeepsTheOrder()
    {
        var straight = ViewSynthesizer.ProjectCorners(480, 640, new ViewParameters(0.8), 640, 480);
        var tilted = ViewSynthesizer.ProjectCorners(480, 640, new ViewParameters(0.8, Tilt: 60, TiltDirection: 90), 640, 480);

        var straightWidth = straight[1].X - straight[0].X;
        // Perspective can make the top and bottom edges differ, so both are averaged. Cos 60° is
        // 0.5, and the range leaves room around it.
        var tiltedWidth = ((tilted[1].X - tilted[0].X) + (tilted[2].X - tilted[3].X)) / 2;
        Assert.InRange(tiltedWidth / straightWidth, 0.4, 0.6);
        Assert.True(tilted[1].X > tilted[0].X);
    }

    [Fact]
    public void TheSameSeedDrawsTheSamePageAndAnotherSeedADifferentOne()
    {
        using var a = PageGenerator.Generate(3);
        using var b = PageGenerator.Generate(3);
        using var c = PageGenerator.Generate(4);

        Assert.Equal(0, OpenCvSharp.Cv2.Norm(a, b, OpenCvSharp.NormTypes.L1));
        Assert.True(OpenCvSharp.Cv2.Norm(a, c, OpenCvSharp.NormTypes.L1) > 1_000_000);
    }
}
