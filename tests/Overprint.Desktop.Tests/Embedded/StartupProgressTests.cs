/*
 * Checks how consecutive start-up steps share one progress bar. Begin names a step and the
 * fraction at which it ends, and the step's own reports from 0 to 1 are mapped onto its stretch of
 * the bar.
 */
using Overprint.Desktop.Embedded;
using Xunit;

namespace Overprint.Desktop.Tests.Embedded;

public sealed class StartupProgressTests
{
    [Theory]
    [InlineData(0.0, 0.2)]
    [InlineData(0.5, 0.6)]
    [InlineData(1.0, 1.0)]
    [InlineData(2.0, 1.0)] // a step cannot move the bar past its own end
    public void AStepMovesTheBarFromItsStartToItsEnd(double stepDone, double expected)
    {
        var progress = new StartupProgress();
        progress.Begin("first", 0.2).Done();

        // The second step runs from 0.2 to 1.0, so half of it gives 0.2 + 0.5 x 0.8 = 0.6.
        progress.Begin("second", 1.0).Report(stepDone);

        Assert.Equal(expected, progress.Fraction, 6);
        Assert.Equal("second", progress.Message);
    }

    [Fact]
    public void TheBarNeverGoesBack()
    {
        var progress = new StartupProgress();
        var step = progress.Begin("drawing", 0.5);
        // 0.8 of a step ending at 0.5 puts the bar at 0.4, and neither lower report below may pull
        // it back.
        step.Report(0.8);

        step.Report(0.1);
        progress.Begin("a step that ends before where the bar is", 0.1).Done();

        Assert.Equal(0.4, progress.Fraction, 6);
    }

    [Fact]
    public void AStepCanSayWhatItIsDoingWithoutMovingTheBar()
    {
        var progress = new StartupProgress();
        // Typed as IProgress<string>, so Report takes a text instead of a fraction.
        IProgress<string> step = progress.Begin("Drawing the sample pages", 0.5);

        step.Report("Drawing sample page 2 of 4");

        Assert.Equal("Drawing sample page 2 of 4", progress.Message);
        Assert.Equal(0, progress.Fraction);
    }
}
