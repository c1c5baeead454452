/*
 * Tests the camera sources (video file, webcam, virtual desk) and the readers of calibration files
 * and camera choices. A source delivers frames in the background once started, so its tests poll
 * State and Latest until a condition holds instead of counting calls. The readers return null and
 * a problem text on bad input, and the tests look for the telling part of that text. xUnit builds
 * a new instance for each case, so each has its own temporary folder, deleted in Dispose.
 */
using OpenCvSharp;
using Overprint.Engine.Capture;
using Overprint.TestSupport;
using Overprint.Vision.Camera;
using Overprint.Vision.Synthesis;
using Overprint.Vision.Tests.Support;

namespace Overprint.Vision.Tests.Camera;

public sealed class CameraSourceTests : IDisposable
{
    /// <summary>
    /// An upper bound and not a delay: SpinUntil returns as soon as its condition holds, and gives
    /// false only when this time runs out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("overprint-camera");

    [Fact]
    public void AVideoFilePlaysAsTheCameraAndLoops()
    {
        // Half a second at 30 frames a second: fifteen frames, then the file starts over.
        var path = TestVideos.Make(_folder.FullName, "clip.mp4", 160, 120, 0.5);
        using var source = new VideoFileSource(path);
        Assert.Equal(CameraState.Stopped, source.State);
        source.Start();
        // The clip has 0.5 × 30 = 15 frames, so a sequence above 20 needs a second pass and shows
        // that the numbering goes on across the loop.
        Assert.True(SpinWait.SpinUntil(() => source.Latest is { Sequence: > 20 }, Patience), "the file did not loop");
        // Taken once into a local, because the running source keeps replacing Latest while the
        // assertions read it.
        var frame = source.Latest!;
        Assert.Equal(CameraState.Running, source.State);
        Assert.Equal((160, 120, PixelLayout.Bgr24), (frame.Width, frame.Height, frame.Layout));
        // The clip carries no calibration, so the source is expected to assume a horizontal field
        // of view of 60 degrees.
        Assert.Equal(CameraIntrinsics.FromHorizontalFieldOfView(160, 120, 60), frame.Intrinsics);
        Assert.Null(frame.GroundTruth);
        source.Stop();
        Assert.Equal(CameraState.Stopped, source.State);
    }

    [Theory]
    [InlineData("missing.mp4", "does not exist")]
    [InlineData("notes.mp4", "cannot be opened as a video")]
    public void AFileThatIsNoVideoMakesTheCameraUnavailableWithOneLogLine(string name, string reason)
    {
        var path = Path.Combine(_folder.FullName, name);
        // Only notes.mp4 is written, as plain text; missing.mp4 stays absent to reach the other
        // reason.
        if (name == "notes.mp4")
        {
            File.WriteAllText(path, "these are not frames");
        }

        using var log = new LogCapture();
        // The retry interval is kept small so that further attempts fall within the pause below;
        // with a long one the single log line would prove nothing.
        using var source = new VideoFileSource(path) { RetryInterval = 0.01 };
        source.Start();
        Assert.True(SpinWait.SpinUntil(() => source.State == CameraState.Unavailable, Patience));

        // Retried, but said once.
        SpinWait.SpinUntil(() => false, TimeSpan.FromMilliseconds(100));
        Assert.Null(source.Latest);
        Assert.Contains(reason, source.Problem, StringComparison.Ordinal);
        // Single fails on no line as well as on a repeated one, so this checks both that the
        // problem is logged and that retries stay quiet.
        Assert.Single(log.Lines, l => l.StartsWith($"Camera file {name}: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingWebcamSaysSoOnceAndIsRetried()
    {
        using var log = new LogCapture();
        // Relies on the machine running the tests having no device numbered 63.
        using var source = new WebcamSource(63, 640, 480) { RetryInterval = 0.01 };
        source.Start();
        Assert.True(SpinWait.SpinUntil(() => source.State == CameraState.Unavailable, Patience));
        Assert.Equal("no camera at /dev/video63", source.Problem);
        Assert.Single(log.Lines, l => l == "Camera webcam 63: no camera at /dev/video63");
    }

    [Fact]
    public void TheVirtualDeskDeliversFramesWithTheirTruth()
    {
        using var page = PageGenerator.Generate(4).CvtColor(ColorConversionCodes.GRAY2BGR);
        // The desk gets its own copy of the pixels, so disposing page at the end of the test does
        // not touch the desk's picture.
        var desk = new VirtualDesk([new DeskPage("page", page.Clone(), 0, 0, 0.21)], CameraIntrinsics.FromHorizontalFieldOfView(320, 240, 60));
        using var source = new VirtualDeskSource(desk);
        source.Start();
        Assert.True(SpinWait.SpinUntil(() => source.Latest is { Sequence: >= 2 }, Patience));
        var frame = source.Latest!;
        var truth = Assert.IsType<DeskGroundTruth>(frame.GroundTruth);
        // The page must be in view almost entirely: a fraction within 0.01 of 1.
        Assert.Equal(1, truth.Pages[0].VisibleFraction, 0.01);
        Assert.Equal(desk.Intrinsics, frame.Intrinsics);

        // A frame rendered before the change may still be the latest, so the test waits for one
        // whose truth has the new tilt. Reset is checked the same way, back to 0.
        source.Steer(r => r with { Tilt = 30 });
        Assert.True(SpinWait.SpinUntil(() => source.Latest?.GroundTruth is DeskGroundTruth { Rig.Tilt: 30 }, Patience));
        source.Reset();
        Assert.True(SpinWait.SpinUntil(() => source.Latest?.GroundTruth is DeskGroundTruth { Rig.Tilt: 0 }, Patience));
    }

    [Theory]
    [InlineData("yml", 640, 480)]
    [InlineData("json", 640, 480)]
    [InlineData("yml", 1280, 960)] // calibrated at 640x480, scaled to the frames' size
    public void ACalibrationFileGivesTheIntrinsics(string format, int frameWidth, int frameHeight)
    {
        var path = Path.Combine(_folder.FullName, $"camera.{format}");
        // The block ends before Load is called, because the storage must be closed for the file to
        // be complete.
        using (var storage = new FileStorage(path, FileStorage.Modes.Write))
        {
            // Row by row this gives focal lengths 500 and 510 and centre (320, 240). The two focal
            // lengths differ so that swapping them would show.
            using var k = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new double[] { 500, 0, 320, 0, 510, 240, 0, 0, 1 });
            using var d = Mat.FromPixelData(1, 5, MatType.CV_64FC1, new double[] { 0.1, -0.05, 0, 0, 0.01 });
            storage.Write("image_width", 640);
            storage.Write("image_height", 480);
            storage.Write("camera_matrix", k);
            storage.Write("distortion_coefficients", d);
        }

        var intrinsics = CameraCalibration.Load(path, frameWidth, frameHeight, out var problem);
        Assert.True(problem is null, problem);
        // For 1280x960 frames s is 2, giving focal lengths 1000 and 1020 and centre (640, 480).
        // One factor serves both axes because 640x480 and 1280x960 have the same proportions.
        var s = frameWidth / 640.0;
        // Distortion is set to null here and compared by its elements on the next line, since
        // record equality does not look inside an array. Its coefficients are expected unscaled at
        // either frame size.
        Assert.Equal(new CameraIntrinsics(frameWidth, frameHeight, 500 * s, 510 * s, 320 * s, 240 * s), intrinsics! with { Distortion = null });
        Assert.Equal([0.1, -0.05, 0, 0, 0.01], intrinsics.Distortion!);
    }

    [Theory]
    [InlineData("absent", "does not exist")]
    [InlineData("%YAML:1.0\nimage_width: 640\n", "no 3x3 camera_matrix")]
    [InlineData("this: [is, not", "cannot be read")]
    public void ABadCalibrationFileIsRefusedWithItsReason(string content, string reason)
    {
        var path = Path.Combine(_folder.FullName, "calibration.yml");
        // The word "absent" is a marker for writing no file; the other contents are written as
        // they stand.
        if (content != "absent")
        {
            File.WriteAllText(path, content);
        }

        Assert.Null(CameraCalibration.Load(path, 640, 480, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bare "webcam" means device 0, and the device is also 0 for kinds that have none. A path
    /// keeps its spaces.
    /// </summary>
    [Theory]
    [InlineData("webcam", CameraKind.Webcam, 0, null)]
    [InlineData("webcam:2", CameraKind.Webcam, 2, null)]
    [InlineData("file:/tmp/a b.mp4", CameraKind.File, 0, "/tmp/a b.mp4")]
    [InlineData("virtual", CameraKind.Virtual, 0, null)]
    [InlineData("virtual:path.json", CameraKind.Virtual, 0, "path.json")]
    public void CameraChoicesAreRead(string text, CameraKind kind, int device, string? path)
    {
        Assert.Equal(new CameraChoice(kind, device, path), CameraChoice.Parse(text, out var problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// Covers empty text, a device that is no number or is negative, a file without a path and an
    /// unknown kind; all get the same usage hint.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("webcam:x")]
    [InlineData("webcam:-1")]
    [InlineData("file:")]
    [InlineData("phone")]
    public void OtherCameraChoicesAreRefused(string text)
    {
        Assert.Null(CameraChoice.Parse(text, out var problem));
        Assert.Contains("use webcam[:N], file:PATH or virtual[:SCRIPT]", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already closed the
    /// sources reading from the folder.
    /// </summary>
    public void Dispose() => _folder.Delete(recursive: true);
}
