/*
 * Checks which log lines the on-screen banner shows and for how long. Each test builds a banner on
 * an overlay canvas, with or without a lasting problem, writes to the log and runs frames of the
 * headless host. Time passes only by those frames, so durations are turned into frame counts with
 * the host's step.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Testing;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.Desktop.Tests;

/// <summary>What keeps content from showing is said in the window: the start's problem for good, later errors for a while.</summary>
public sealed class ProblemBannerTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private ProblemBanner Build(string? lasting)
    {
        var canvas = SceneObject().AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var banner = ProblemBanner.Build(canvas.Transform, lasting);
        // One frame lets the new components start before a test writes to the log.
        _host.RunFrame();
        return banner;
    }

    private static Engine.Scene.SceneObject SceneObject() => Engine.Scene.SceneObject.CreateUI("Overlay");

    [Fact]
    public void AnErrorOfTheLogIsShownForAWhileAndThenHidden()
    {
        var banner = Build(null);
        Assert.Null(banner.Shown);

        Log.Error("The video {0} cannot be played", 7);
        _host.RunFrame();
        Assert.Equal("The video 7 cannot be played", banner.Shown);

        // Stops one second short of the limit. The two seconds run below then end about one second
        // past it, so the test does not depend on the exact frame.
        _host.RunFrames((int)((ProblemBanner.ShowSeconds - 1) / _host.Step));
        Assert.NotNull(banner.Shown);
        _host.RunFrames((int)(2 / _host.Step));
        Assert.Null(banner.Shown);
    }

    [Theory]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Log)]
    public void LinesThatAreNoErrorsAreNotShown(LogType type)
    {
        var banner = Build(null);

        if (type == LogType.Warning)
        {
            Log.Warning("Only a warning");
        }
        else
        {
            Log.Info("Only news");
        }

        _host.RunFrame();
        Assert.Null(banner.Shown);
    }

    [Fact]
    public void TheStartsProblemStaysAndIsNotReplaced()
    {
        var banner = Build("Port 5080 is taken");

        Log.Error("A later error");
        // Runs past the time after which an ordinary error would be hidden, so this covers both
        // replacement and expiry.
        _host.RunFrames((int)((ProblemBanner.ShowSeconds + 2) / _host.Step));

        Assert.Equal("Port 5080 is taken", banner.Shown);
    }

    [Fact]
    public void AVeryLongErrorIsCut()
    {
        var banner = Build(null);

        Log.Error(new string('x', 400));
        _host.RunFrame();

        // The 160 characters include the three dots, so 157 of the 400 are kept.
        Assert.Equal(160, banner.Shown!.Length);
        Assert.EndsWith("...", banner.Shown, StringComparison.Ordinal);
    }
}
