/*
 * Checks the path of a camera picture to the screen background. ToRgba is tested directly for the
 * pixel layouts, then a full run installs a camera source on the loop and pumps frames until the
 * background shows the source's Latest picture in RGBA.
 */
using Overprint.Engine.Capture;
using Overprint.Engine.Rendering;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Rendering;

public sealed class CameraFeedTests
{
    private static readonly CameraIntrinsics Lens = CameraIntrinsics.FromHorizontalFieldOfView(2, 1, 60);

    /// <summary>
    /// Each case is a picture of two pixels. Grey 10 becomes 10, 10, 10 with alpha 255;
    /// blue-green-red 1, 2, 3 is turned round to 3, 2, 1 with alpha 255; RGBA passes unchanged, its
    /// own alpha included.
    /// </summary>
    [Theory]
    [InlineData(PixelLayout.Gray8, new byte[] { 10, 200 }, new byte[] { 10, 10, 10, 255, 200, 200, 200, 255 })]
    [InlineData(PixelLayout.Bgr24, new byte[] { 1, 2, 3, 4, 5, 6 }, new byte[] { 3, 2, 1, 255, 6, 5, 4, 255 })]
    [InlineData(PixelLayout.Rgba32, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Every_layout_becomes_rgba(PixelLayout layout, byte[] pixels, byte[] rgba)
    {
        var output = new byte[8];
        CameraFeed.ToRgba(new CameraFrame(1, 0, 2, 1, layout, pixels, Lens), output);

        Assert.Equal(rgba, output);
    }

    [Fact]
    public void The_background_shows_the_newest_frame_of_the_installed_camera()
    {
        using var host = new TestHost();
        var camera = new Source();
        host.Loop.Install<ICameraSource>(camera);
        var background = host.Add<CameraBackground>("AR Camera");
        background.SceneObject.AddComponent<CameraFeed>();

        camera.Latest = new CameraFrame(1, 0, 2, 1, PixelLayout.Gray8, [10, 20], Lens);
        // Waits for the result instead of counting frames, and fails after ten seconds.
        host.PumpUntil(() => background.Frame is { Width: 2 }, TimeSpan.FromSeconds(10), "the first frame");
        Assert.Equal(new byte[] { 10, 10, 10, 255, 20, 20, 20, 255 }, background.Frame!.Pixels.ToArray());

        // The new picture is one pixel wide instead of two, so the width alone tells which one the
        // background holds.
        camera.Latest = new CameraFrame(2, 0, 1, 1, PixelLayout.Gray8, [99], Lens);
        host.PumpUntil(() => background.Frame.Width == 1, TimeSpan.FromSeconds(10), "the second frame");
        Assert.Equal(new byte[] { 99, 99, 99, 255 }, background.Frame.Pixels.ToArray());
    }

    private sealed class Source : ICameraSource
    {
        public string Description => "test";

        public CameraState State => CameraState.Running;

        public string? Problem => null;

        public CameraFrame? Latest { get; set; }

        public void Start()
        {
        }

        public void Stop()
        {
        }

        public void Dispose()
        {
        }
    }
}
