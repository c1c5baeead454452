/*
 * Tests the smoothing filter for its two opposing aims, little jitter at rest and little lag in
 * motion, using the tracker's default settings. Each test feeds one filter in time order at 30
 * values a second, because every output depends on the values before it.
 */
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Tests.Tracking;

public class OneEuroFilterTests
{
    private const double Dt = 1.0 / 30;

    [Fact]
    public void AStillValueStopsJittering()
    {
        var filter = new OneEuroFilter(TrackerSettings.Default.SmoothingMinCutoff, TrackerSettings.Default.SmoothingBeta);
        var random = new Random(5);
        var output = new List<double>();
        for (var i = 0; i < 600; i++)
        {
            var jitter = (random.NextDouble() - 0.5) * 0.6; // a standard deviation of about 0.17
            var y = filter.Filter(100 + jitter, Dt);
            // The first 61 outputs are left out, so settling from the start does not count as
            // jitter.
            if (i > 60)
            {
                output.Add(y);
            }
        }

        var mean = output.Average();
        var deviation = Math.Sqrt(output.Average(v => (v - mean) * (v - mean)));
        Assert.True(deviation < 0.1, $"deviation {deviation:F3}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    public void AConstantMotionLagsLessThanOneFrame(double pixelsPerFrame)
    {
        var filter = new OneEuroFilter(TrackerSettings.Default.SmoothingMinCutoff, TrackerSettings.Default.SmoothingBeta);
        var y = 0.0;
        for (var i = 0; i < 120; i++)
        {
            y = filter.Filter(i * pixelsPerFrame, Dt);
        }

        // Dividing by the speed turns pixels into frames: at 5 pixels a frame the last input is
        // 595, so an output of 592.5 lags by 0.5.
        var lagFrames = (119 * pixelsPerFrame - y) / pixelsPerFrame;
        Assert.InRange(lagFrames, 0, 1);
    }

    [Fact]
    public void AResetFilterTakesTheNextValueAsItIs()
    {
        var filter = new OneEuroFilter(1, 0);
        filter.Filter(0, Dt);
        filter.Filter(0, Dt);
        filter.Reset();
        Assert.Equal(50, filter.Filter(50, Dt));
    }
}
