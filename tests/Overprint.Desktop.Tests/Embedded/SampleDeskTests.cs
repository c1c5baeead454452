using Overprint.Desktop.Embedded;
using Overprint.Vision.Camera;
using Xunit;

namespace Overprint.Desktop.Tests.Embedded;

public sealed class SampleDeskTests
{
    private static readonly IReadOnlyList<SampleDesk.Placement> Layout = SampleDesk.Layout("/pages");

    [Fact]
    public void EveryPageLiesOnTheDeskApartFromTheOthers()
    {
        Assert.Equal(SamplePages.All.Select(p => p.Number), Layout.Select(p => p.Page.Number));
        Assert.All(Layout, p => Assert.Equal(Path.Combine("/pages", p.Page.FileName), p.ImagePath));
        for (var i = 0; i < Layout.Count; i++)
        {
            for (var j = i + 1; j < Layout.Count; j++)
            {
                var (a, b) = (Bounds(Layout[i]), Bounds(Layout[j]));
                var apart = a.Right < b.Left || b.Right < a.Left || a.Bottom < b.Top || b.Bottom < a.Top;
                Assert.True(apart, $"pages {i + 1} and {j + 1} overlap");
            }
        }
    }

    [Fact]
    public void TheRoadScriptRestsAboveEachPageInTurnAndEndsOverTheBareDesk()
    {
        var script = DeskScript.Parse(SampleDesk.RoadScript("/pages", restSeconds: 8, moveSeconds: 2), out var problem);

        Assert.Null(problem);
        Assert.NotNull(script);
        Assert.False(script.Loop);
        Assert.Equal((4 * (8 + 2)) + 8, script.Duration, 6);
        var home = new DeskCameraRig(0, 0, 1);
        for (var i = 0; i < Layout.Count; i++)
        {
            var resting = script.At((i * 10) + 4, home).Rig;
            Assert.Equal(Layout[i].Centre.X, resting.X, tolerance: 1e-3);
            Assert.Equal(Layout[i].Centre.Y, resting.Y, tolerance: 1e-3);
            Assert.Equal(0, resting.Tilt);
        }

        var end = script.At(script.Duration, home).Rig;
        Assert.All(Layout, p => Assert.True(Math.Abs(end.X - p.Centre.X) > 0.4, "the path ends above a page"));
    }

    // The box around a page's four corners on the desk.
    private static (double Left, double Top, double Right, double Bottom) Bounds(SampleDesk.Placement p)
    {
        var (sin, cos) = Math.SinCos(p.Angle * Math.PI / 180);
        var corners = new[] { (0.0, 0.0), (p.Width, 0.0), (p.Width, p.Height), (0.0, p.Height) }
            .Select(c => (X: p.X + (cos * c.Item1) - (sin * c.Item2), Y: p.Y + (sin * c.Item1) + (cos * c.Item2)))
            .ToList();
        return (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }
}
