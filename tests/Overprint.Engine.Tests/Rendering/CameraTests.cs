using System.Numerics;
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

    public void Dispose() => _host.Dispose();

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
        camera.Transform.Rotation = Transform.FromEuler(new Vector3(-20, 30, 5));

        var (origin, direction) = camera.ScreenPointToRay(new Vector2(x, y));
        var point = camera.WorldToScreenPoint(origin + (direction * 4));

        Assert.Equal(x, point.X, 0.05f);
        Assert.Equal(y, point.Y, 0.05f);
    }
}
