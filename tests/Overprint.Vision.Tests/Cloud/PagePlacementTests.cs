using System.Numerics;
using Overprint.Vision.Cloud;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Tests.Cloud;

public sealed class PagePlacementTests
{
    private static PagePose Pose(Quaternion rotation, Vector3 translation) =>
        new(PageTrackingState.Tracked, 1, default, default, default, default, rotation, translation);

    [Fact]
    public void A_page_held_head_on_puts_its_centre_ahead_of_the_camera_facing_it()
    {
        // Page corner at (-0.5, -0.75, 4) page widths: its centre is on the optical axis, 4 widths away.
        var (position, rotation) = PagePlacement.RelativeToCamera(Pose(Quaternion.Identity, new Vector3(-0.5f, -0.75f, 4)), 0.2f, 1.5f);

        AssertNear(new Vector3(0, 0, -0.8f), position);
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, rotation));
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rotation));
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rotation));
    }

    [Theory]
    [InlineData(30, 0)]
    [InlineData(0, 45)]
    [InlineData(-20, 60)]
    public void Content_points_land_where_the_tracker_sees_the_page(float tiltDegrees, float rollDegrees)
    {
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * MathF.PI / 180) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathF.PI / 180);
        var t = new Vector3(0.1f, -0.3f, 3);
        const float Width = 0.3f;
        const float Aspect = 1.4f;
        var (position, rotation) = PagePlacement.RelativeToCamera(Pose(r, t), Width, Aspect);

        // The page's top-right corner, in content metres (x right, y up from the centre), and in page units (x right, y down from the top left).
        var content = new Vector3(Width / 2, Width * Aspect / 2, 0);
        var page = new Vector3(1, 0, 0);
        var opencv = (Vector3.Transform(page, r) + t) * Width;
        var expected = new Vector3(opencv.X, -opencv.Y, -opencv.Z);
        AssertNear(expected, position + Vector3.Transform(content, rotation));

        // +z of the content points out of the paper, towards the camera's side of the page.
        var outward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(Vector3.Dot(outward, -position) > 0);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
