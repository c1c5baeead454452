using Overprint.Desktop.Embedded;
using Overprint.Engine.Capture;
using Overprint.Vision.Camera;
using Xunit;

namespace Overprint.Desktop.Tests.Embedded;

public sealed class SampleDeskTests
{
    [Fact]
    public void TheRoadScriptRestsAboveEachPageInTurnAndEndsOverTheBareDesk()
    {
        var pages = SamplePages.All.Select(p => (p.TargetName, SamplePages.Render(p))).ToList();
        using var desk = DeskLayout.FromImages(pages, SamplePages.PrintedWidth, CameraIntrinsics.FromHorizontalFieldOfView(640, 480, 60))!;

        var script = DeskScript.Parse(SampleDesk.RoadScript(desk.Pages, restSeconds: 8, moveSeconds: 2), out var problem);

        Assert.Null(problem);
        Assert.NotNull(script);
        Assert.False(script.Loop);
        Assert.Equal((4 * (8 + 2)) + 8, script.Duration, 6);
        for (var i = 0; i < desk.Pages.Count; i++)
        {
            var resting = script.At((i * 10) + 4, desk.Home).Rig;
            Assert.Equal(desk.Pages[i].Centre.X, resting.X, tolerance: 1e-3);
            Assert.Equal(desk.Pages[i].Centre.Y, resting.Y, tolerance: 1e-3);
            Assert.Equal(desk.Pages[i].Angle, resting.Yaw, tolerance: 1e-2);
            Assert.Equal(0, resting.Tilt);
        }

        var end = script.At(script.Duration, desk.Home).Rig;
        Assert.All(desk.Pages, p => Assert.True(Math.Abs(end.X - p.Centre.X) > 0.4, "the path ends above a page"));
    }
}
