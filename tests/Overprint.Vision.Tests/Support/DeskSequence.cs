/*
 * Renders a scripted desk of generated pages and hands out each camera frame together with the
 * true page positions. The constructor parses the script and builds the desk; each call of Next
 * then moves one counter on, which sets both time and frame number. Target supplies the picture a
 * tracker follows, and MaxError compares its pose with the truth.
 */
using OpenCvSharp;
using Overprint.Engine.Capture;
using Overprint.Vision.Camera;
using Overprint.Vision.Recognition;
using Overprint.Vision.Synthesis;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Tests.Support;

/// <summary>Frames of generated pages on the virtual desk, rendered one by one at 30 frames a second, with their ground truth.</summary>
public sealed class DeskSequence : IDisposable
{
    /// <summary>
    /// Each call of Next renders into this same image, so calls must not overlap.
    /// </summary>
    private readonly Mat _image = new();

    public DeskSequence(string script, int width = 640, int height = 480, int pages = 1)
    {
        var parsed = DeskScript.Parse(script, out var problem) ?? throw new ArgumentException(problem, nameof(script));
        Intrinsics = CameraIntrinsics.FromHorizontalFieldOfView(width, height, 60);
        var list = new List<DeskPage>();
        for (var i = 0; i < pages; i++)
        {
            using var gray = PageGenerator.Generate(40 + i);
            // The grey page is disposed here, while its colour copy lives on in the desk page,
            // where Target reads it.
            list.Add(new DeskPage($"page {i}", gray.CvtColor(ColorConversionCodes.GRAY2BGR), i * 0.25, 0, 0.21, i * 5));
        }

        Desk = new VirtualDesk(list, Intrinsics, script: parsed);
    }

    public VirtualDesk Desk { get; }

    public CameraIntrinsics Intrinsics { get; }

    public long Sequence { get; private set; }

    public static string Still => """{"keyframes": [{"time": 0}]}""";

    /// <summary>The next frame and its truth.</summary>
    public (CameraFrame Frame, DeskGroundTruth Truth) Next()
    {
        var time = Sequence / 30.0;
        var truth = Desk.Render(time, _image, Sequence);
        // Raised between rendering and conversion: the first call renders time 0 with number 0,
        // and its frame carries number 1.
        Sequence++;
        return (FrameConversion.ToFrame(_image, Sequence, time, Intrinsics, truth), truth);
    }

    /// <summary>Page <paramref name="index"/>'s picture as greyscale bytes, as a tracker takes it.</summary>
    public (byte[] Pixels, int Width, int Height) Target(int index = 0)
    {
        using var gray = Desk.Pages[index].Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        gray.GetArray(out byte[] pixels);
        return (pixels, gray.Width, gray.Height);
    }

    public static PointF2[] CornersOf(PagePose pose) => [pose.TopLeft, pose.TopRight, pose.BottomRight, pose.BottomLeft];

    public static double MaxError(PagePose pose, DeskPageTruth truth) => PageQuad.MaxDistance(CornersOf(pose), truth.Corners);

    public void Dispose()
    {
        _image.Dispose();
        Desk.Dispose();
    }
}
