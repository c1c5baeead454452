/*
 * Feeds hand-made camera frames to a CameraFeed and checks what reaches the CameraBackground, the
 * Camera and the status label on the same object tree. Each test sets the source's Latest, State
 * or Problem and then runs a frame of the host loop, in which the feed picks the change up. The
 * source has to be installed in the loop before the feed runs, which the constructor takes care
 * of.
 */
using Overprint.Engine.Capture;
using Overprint.Engine.Rendering;
using Overprint.Engine.Testing;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.Engine.Tests.Capture;

public sealed class CameraFeedTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly HandSource _source = new();
    private readonly CameraFeed _feed;
    private readonly Text _label;

    public CameraFeedTests()
    {
        _host.Loop.Install<ICameraSource>(_source);
        var camera = _host.Add<Camera>("AR Camera");
        // A still picture is in place from the start, so the tests can see that the feed takes it
        // away. Its 16 bytes are 2 x 2 pixels of four bytes.
        camera.SceneObject.AddComponent<CameraBackground>().Still = new Overprint.Engine.Assets.Texture2D(2, 2, new byte[16]);
        _feed = camera.SceneObject.AddComponent<CameraFeed>();
        _label = _host.Add<Text>("Status");
        _feed.StatusLabel = _label;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheNewestFrameIsDrawnAsTheLiveBackgroundWithItsIntrinsics()
    {
        var k = CameraIntrinsics.FromHorizontalFieldOfView(2, 1, 60);
        _source.Latest = new CameraFrame(7, 0.5, 2, 1, PixelLayout.Bgr24, [1, 2, 3, 4, 5, 6], k);
        _host.RunFrame();

        var background = _feed.GetComponent<CameraBackground>()!;
        Assert.NotNull(background.Frame);
        // Blue-green-red input comes out as RGBA: 1, 2, 3 turns into 3, 2, 1 with alpha 255.
        Assert.Equal(new byte[] { 3, 2, 1, 255, 6, 5, 4, 255 }, background.Frame.Pixels.ToArray());
        Assert.Same(k, _feed.GetComponent<Camera>()!.Intrinsics);
        Assert.Equal(7, _feed.ShownSequence);

        // The same frame is not handed to the renderer again.
        var version = background.Frame.Version;
        // The sequence number stays at 7 for these three frames, so the version must not move;
        // number 8 below raises it by exactly one.
        _host.RunFrames(3);
        Assert.Equal(version, background.Frame.Version);
        _source.Latest = new CameraFrame(8, 0.6, 2, 1, PixelLayout.Gray8, [10, 20], k);
        _host.RunFrame();
        Assert.Equal(version + 1, background.Frame.Version);
        // A grey value is repeated over the three colours.
        Assert.Equal(new byte[] { 10, 10, 10, 255, 20, 20, 20, 255 }, background.Frame.Pixels.ToArray());
    }

    [Fact]
    public void ALostCameraShowsAPlainNoCameraStateUntilItIsBack()
    {
        var k = CameraIntrinsics.FromHorizontalFieldOfView(2, 1, 60);
        _source.Latest = new CameraFrame(1, 0, 2, 1, PixelLayout.Gray8, [1, 2], k);
        _host.RunFrame();
        Assert.False(_label.SceneObject.ActiveSelf);

        _source.State = CameraState.Unavailable;
        _source.Problem = "the camera /dev/video0 stopped delivering frames (unplugged?)";
        _host.RunFrame();
        var background = _feed.GetComponent<CameraBackground>()!;
        // Both pictures must be gone, so that neither an old frame nor the still passes for a live
        // view.
        Assert.Null(background.Frame);
        Assert.Null(background.Still);
        Assert.True(_label.SceneObject.ActiveSelf);
        // The source's Problem is put into the label word for word.
        Assert.Equal("No camera (the camera /dev/video0 stopped delivering frames (unplugged?)). Trying again…", _label.Content);

        _source.State = CameraState.Running;
        _source.Latest = new CameraFrame(2, 1, 2, 1, PixelLayout.Gray8, [3, 4], k);
        _host.RunFrame();
        Assert.NotNull(background.Frame);
        Assert.False(_label.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Its state is set by the test; starting and stopping do nothing.
    /// </summary>
    private sealed class HandSource : ICameraSource
    {
        public string Description => "test camera";

        public CameraState State { get; set; } = CameraState.Running;

        public string? Problem { get; set; }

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
