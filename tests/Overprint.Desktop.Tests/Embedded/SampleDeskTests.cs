/*
 * Checks the camera path that SampleDesk writes as a script, by parsing it and sampling the rig at
 * chosen times on a desk laid out from the sample pages. InView projects a page into the frame to
 * tell whether the camera could see it.
 */
using Overprint.Desktop.Embedded;
using Overprint.Engine.Capture;
using Overprint.Vision.Camera;
using Xunit;

namespace Overprint.Desktop.Tests.Embedded;

public sealed class SampleDeskTests
{
    [Fact]
    public void TheRoadScriptRestsAboveEachPageInTurnLeavesTheRowBetweenPagesAndEndsOverTheBareDesk()
    {
        var pages = SamplePages.All.Select(p => (p.TargetName, SamplePages.Render(p))).ToList();
        using var desk = DeskLayout.FromImages(pages, SamplePages.PrintedWidth, CameraIntrinsics.FromHorizontalFieldOfView(640, 480, 60))!;

        var script = DeskScript.Parse(SampleDesk.RoadScript(desk.Pages, restSeconds: 8, moveSeconds: 2), out var problem);

        Assert.Null(problem);
        Assert.NotNull(script);
        Assert.False(script.Loop);
        // A page takes 8 s of rest and two moves of 2 s, 12 s in all; the last page needs only the
        // move away, and 8 s over the bare desk follow: 48 - 2 + 8 = 54 s.
        Assert.Equal((4 * (8 + 2 + 2)) - 2 + 8, script.Duration, 6);
        for (var i = 0; i < desk.Pages.Count; i++)
        {
            // Page i rests from 12i to 12i + 8 s, so this samples the middle of its rest.
            var resting = script.At((i * 12) + 4, desk.Home).Rig;
            Assert.Equal(desk.Pages[i].Centre.X, resting.X, tolerance: 1e-3);
            Assert.Equal(desk.Pages[i].Centre.Y, resting.Y, tolerance: 1e-3);
            Assert.Equal(desk.Pages[i].Angle, resting.Yaw, tolerance: 1e-2);
            Assert.Equal(0, resting.Tilt);
        }

        // Between two pages, and at the end, the camera sees none of them.
        var bare = Enumerable.Range(0, desk.Pages.Count - 1).Select(i => (i * 12) + 10.0).Append(script.Duration);
        // The times are 10 s, 22 s and so on, where the move away from one page ends and the move
        // to the next begins.
        Assert.All(bare, t =>
        {
            var rig = script.At(t, desk.Home).Rig;
            Assert.All(desk.Pages, p => Assert.False(InView(p, rig, desk.Intrinsics), $"page {p.Name} is in view at {t} s"));
        });
    }

    // Whether any of the page's picture can reach the frame: its corners' bounding box meets the frame.
    private static bool InView(DeskPage page, DeskCameraRig rig, CameraIntrinsics k)
    {
        // The box encloses the whole outline, so a turned page may count as in view when only an
        // empty corner of its box meets the frame; asserting false is the stricter check.
        var corners = VirtualDesk.Corners(VirtualDesk.PageToFrame(page, rig, k), page.Image.Width, page.Image.Height);
        return corners.Max(c => c.X) > 0 && corners.Min(c => c.X) < k.Width && corners.Max(c => c.Y) > 0 && corners.Min(c => c.Y) < k.Height;
    }
}
