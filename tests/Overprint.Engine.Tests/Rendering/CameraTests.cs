/*
 * Checks the camera's mapping between scene points and window pixels in both directions. The tests
 * place a camera, project points with WorldToScreenPoint and compare them with known pixels, or
 * send a pixel out through ScreenPointToRay and project a point of that ray back. The last test
 * adds the intrinsics of a physical camera, where the picture keeps its own aspect inside the
 * window. Screen is static state, so the constructor sets its size and Dispose puts it back.
 */
using System.Numerics;
using Overprint.Engine.Capture;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TestHost _host = new();

    public CameraTests()
    {
        Screen.Width = 800;
        Screen.Height = 600;
    }

    public void Dispose()
    {
        // The size set by a test would otherwise leak into later tests.
        _host.Dispose();
        (Screen.Width, Screen.Height) = (1280, 720);
    }

    [Fact]
    public void APointAheadProjectsToTheCentreAndRightIsRight()
    {
        var camera = _host.Add<Camera>("cam");
        camera.Transform.Position = new Vector3(0, 0, 5);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 0));

        Assert.Equal(400, centre.X, 0.01f);
        Assert.Equal(300, centre.Y, 0.01f);
        // Z holds the distance ahead of the camera: it stands at z = 5 and looks along negative z,
        // so the origin is 5 away.
        Assert.Equal(5, centre.Z, 0.01f);
        Assert.True(right.X > 400);
        Assert.True(up.Y < 300); // screen y grows downwards
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 500)]
    [InlineData(799, 1)]
    public void AScreenPointsRayPassesThroughWhatProjectsThere(float x, float y)
    {
        var camera = _host.Add<Camera>("cam");
        camera.Transform.Position = new Vector3(1, 2, 3);
        // Turned about all three axes, so a mistake in one rotation cannot hide behind a straight
        // view.
        camera.Transform.Rotation = Transform.FromEuler(new Vector3(-20, 30, 5));

        var (origin, direction) = camera.ScreenPointToRay(new Vector2(x, y));
        // Any distance along the ray must land on the same pixel; 4 is just one choice.
        var point = camera.WorldToScreenPoint(origin + (direction * 4));

        Assert.Equal(x, point.X, 0.05f);
        Assert.Equal(y, point.Y, 0.05f);
    }

    [Theory]
    [InlineData(800, 600)] // the frame's own aspect
    [InlineData(1280, 600)] // wider: bars left and right
    [InlineData(640, 900)] // taller: bars above and below
    public void WithIntrinsicsAFramePixelAndTheSceneSeenThereMeetOnOneWindowPixel(int windowWidth, int windowHeight)
    {
        Screen.Width = windowWidth;
        Screen.Height = windowHeight;
        var camera = _host.Add<Camera>("cam");
        // The focal lengths differ and the centre is not at 320, 240, so swapped axes or an
        // assumed middle would show up.
        var k = new CameraIntrinsics(640, 480, 520, 515, 300, 260);
        camera.Intrinsics = k;
        var (bx, by, bw, bh) = camera.Viewport;
        Assert.Equal(640f / 480f, bw / bh, 0.001f);
        // The picture is as large as the window allows, so it fills at least one of the two
        // directions.
        Assert.True(bw == windowWidth || bh == windowHeight);

        // A point in the physical camera's frame (x right, y down, z ahead) is the scene point (x, -y, -z).
        foreach (var (x, y, z) in new[] { (0.0, 0.0, 2.0), (0.3, -0.2, 1.5), (-0.5, 0.4, 3.0) })
        {
            // Pinhole projection into the physical frame: the point (0, 0, 2) gives u = 300 and v
            // = 260, the centre itself.
            var u = (k.Fx * x / z) + k.Cx;
            var v = (k.Fy * y / z) + k.Cy;
            var screen = camera.WorldToScreenPoint(new Vector3((float)x, (float)-y, (float)-z));
            var s = bw / k.Width;
            // Half a pixel is added because u counts from pixel centres while the window counts
            // from edges. In a 1280 by 600 window the picture is 800 wide, so s is 1.25 and u =
            // 300 lands 375.625 right of bx.
            Assert.Equal(bx + ((u + 0.5) * s), screen.X, 0.05);
            Assert.Equal(by + ((v + 0.5) * s), screen.Y, 0.05);
            Assert.Equal(z, screen.Z, 0.001);

            var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var back = camera.WorldToScreenPoint(origin + (direction * 2));
            Assert.Equal(screen.X, back.X, 0.05f);
            Assert.Equal(screen.Y, back.Y, 0.05f);
        }
    }
}
