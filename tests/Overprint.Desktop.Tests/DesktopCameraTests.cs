using Overprint.Vision.Camera;
using Xunit;

namespace Overprint.Desktop.Tests;

public sealed class DesktopCameraTests
{
    [Theory]
    [InlineData(new string[0], CameraKind.Virtual, 0)]
    [InlineData(new[] { "video0", "video1" }, CameraKind.Webcam, 0)]
    [InlineData(new[] { "video2", "video10" }, CameraKind.Webcam, 2)] // the lowest number, not the first name
    [InlineData(new[] { "video-loopback", "videodev" }, CameraKind.Virtual, 0)] // names that are no capture device
    [InlineData(new[] { "video99" }, CameraKind.Virtual, 0)] // beyond the devices a webcam choice can name
    public void WithoutAChoiceTheFirstWebcamFoundIsTakenElseTheVirtualDesk(string[] devices, CameraKind kind, int device)
    {
        var choice = DesktopCamera.Found(devices);

        Assert.Equal(kind, choice.Kind);
        Assert.Equal(device, choice.Device);
    }
}
