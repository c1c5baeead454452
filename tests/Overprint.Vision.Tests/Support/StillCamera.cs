using OpenCvSharp;
using Overprint.Engine.Capture;
using Overprint.Vision.Synthesis;

namespace Overprint.Vision.Tests.Support;

/// <summary>A camera source that shows what the test puts in front of it, one new frame per call to <see cref="Show"/>.</summary>
public sealed class StillCamera : ICameraSource
{
    public const int Width = 640;
    public const int Height = 480;

    private CameraFrame? _latest;
    private long _sequence;

    public string Description => "still camera";

    public CameraState State { get; set; } = CameraState.Running;

    public string? Problem => State == CameraState.Unavailable ? "unplugged" : null;

    public CameraFrame? Latest => _latest;

    public static CameraIntrinsics Intrinsics { get; } = CameraIntrinsics.FromHorizontalFieldOfView(Width, Height, 60);

    /// <summary>Where the last page shown lies in the frame.</summary>
    public PointF2[]? Corners { get; private set; }

    /// <summary>Shows generated page <paramref name="seed"/> as a camera would see it.</summary>
    public void ShowPage(int seed, double scale = 0.8, double tilt = 15)
    {
        using var page = PageGenerator.Generate(seed);
        using var background = new Mat(Height, Width, MatType.CV_8UC1, new Scalar(100));
        using var view = ViewSynthesizer.Render(page, new ViewParameters(scale, tilt, 40, BlurSigma: 0.6, NoiseSigma: 2), background, Width, Height, seed);
        Corners = view.Corners;
        Show(view.Frame);
    }

    /// <summary>Shows an even grey: nothing worth a query.</summary>
    public void ShowBlank()
    {
        using var blank = new Mat(Height, Width, MatType.CV_8UC1, new Scalar(170));
        Corners = null;
        Show(blank);
    }

    /// <summary>A new frame with the same picture.</summary>
    public void Again()
    {
        var last = _latest ?? throw new InvalidOperationException("Nothing was shown yet.");
        _latest = new CameraFrame(++_sequence, _sequence / 30.0, last.Width, last.Height, last.Layout, last.Pixels, last.Intrinsics);
    }

    public void Show(Mat gray)
    {
        var pixels = new byte[gray.Width * gray.Height];
        gray.GetArray(out byte[] data);
        data.CopyTo(pixels, 0);
        _latest = new CameraFrame(++_sequence, _sequence / 30.0, gray.Width, gray.Height, PixelLayout.Gray8, pixels, Intrinsics);
    }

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
