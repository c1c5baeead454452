/*
 * Checks the geometry of SimulatedView: the size Transform gives a view of a 640 by 480 image, and
 * the affine matrix that maps image points into it. Invert turns that matrix round, and a point
 * sent through both must return to six decimal places.
 */
using Overprint.Vision.Recognition.Features;


namespace Overprint.Vision.Tests.Recognition.Features;

public class SimulatedViewTests
{
    [Theory]
    [InlineData(1f, 0.5f, 0f, 320, 480)]   // a 60 degree tilt about the vertical axis halves the width
    [InlineData(1f, 0.5f, 90f, 640, 240)]  // about the horizontal axis, the height
    [InlineData(0.5f, 1f, 0f, 320, 240)]   // a distant camera halves both
    public void TheViewHasTheSizeOfTheSqueezedImage(float scale, float squeeze, float angle, int width, int height)
    {
        var (_, size) = new SimulatedView(scale, squeeze, angle, 100).Transform(640, 480);
        Assert.Equal((width, height), (size.Width, size.Height));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(135f)]
    public void PointsMappedIntoAViewAndBackReturnToWhereTheyWere(float angle)
    {
        var (forward, size) = new SimulatedView(0.7f, 0.5f, angle, 100).Transform(640, 480);
        var back = SimulatedView.Invert(forward);

        foreach (var (x, y) in new[] { (0.0, 0.0), (640.0, 0.0), (320.0, 240.0), (17.0, 455.0) })
        {
            // The six numbers are two rows of three: forward[2] and forward[5] are the shift,
            // which is where (0, 0) lands.
            var vx = (forward[0] * x) + (forward[1] * y) + forward[2];
            var vy = (forward[3] * x) + (forward[4] * y) + forward[5];
            // The view has to hold the mapped points, the image's corners among them; 0.01 pixel
            // allows for rounding.
            Assert.InRange(vx, -0.01, size.Width + 0.01);
            Assert.InRange(vy, -0.01, size.Height + 0.01);
            Assert.Equal(x, (back[0] * vx) + (back[1] * vy) + back[2], 6);
            Assert.Equal(y, (back[3] * vx) + (back[4] * vy) + back[5], 6);
        }
    }
}
