/*
 * Turns a camera frame into a grey image once, then derives the flow pyramid, halved levels,
 * smoothed pixels and ORB features from it on first request. Each result is kept in a field or
 * list, so later requests return the same object. The frame owns the Mats it hands out: callers
 * must not dispose them or use them after Dispose. The lazy members fill their caches without a
 * lock, so two threads must not ask for them at once.
 */
using OpenCvSharp;
using Overprint.Engine.Capture;

namespace Overprint.Vision.Tracking;

/// <summary>A camera frame as the tracker works on it: greyscale, with its pyramids and features made when first asked for.</summary>
internal sealed class TrackerFrame : IDisposable
{
    public const int FlowLevels = 3;
    public static readonly Size FlowWindow = new(21, 21);
    private readonly List<Mat> _levels = [];
    private readonly List<byte[]> _levelPixels = [];
    private Mat[]? _flowPyramid;
    private (KeyPoint[] KeyPoints, Mat Descriptors)? _features;

    public TrackerFrame(CameraFrame frame)
    {
        Sequence = frame.Sequence;
        Timestamp = frame.Timestamp;
        Intrinsics = frame.Intrinsics;
        Gray = ToGray(frame);
        // Gray is level 0 of the halved levels, so Level(0) returns it and Dispose releases it
        // with the others.
        _levels.Add(Gray);
    }

    public long Sequence { get; }

    public double Timestamp { get; }

    public CameraIntrinsics Intrinsics { get; }

    internal Mat Gray { get; }

    public int Width => Gray.Width;

    public int Height => Gray.Height;

    /// <summary>The Lucas-Kanade pyramid, with the borders the flow needs.</summary>
    internal Mat[] FlowPyramid
    {
        get
        {
            if (_flowPyramid is null)
            {
                // Each level comes as an image followed by its derivatives. The border is padded
                // for FlowWindow, so the flow must not be run with a larger window.
                Cv2.BuildOpticalFlowPyramid(Gray, out var pyramid, FlowWindow, FlowLevels, true, BorderTypes.Reflect101, BorderTypes.Constant, true);
                _flowPyramid = pyramid;
            }

            return _flowPyramid;
        }
    }

    /// <summary>The frame halved <paramref name="level"/> times.</summary>
    internal Mat Level(int level)
    {
        // Builds the missing levels in order, each from the one before: Level(2) on a new frame
        // makes 1, then 2, so 640 x 480 ends at 160 x 120.
        while (_levels.Count <= level)
        {
            var next = new Mat();
            Cv2.PyrDown(_levels[^1], next);
            _levels.Add(next);
        }

        return _levels[level];
    }

    /// <summary>The pixels of <see cref="Level"/> smoothed as <see cref="SparseAlignment"/> needs them, rows packed, made once.</summary>
    internal byte[] SmoothLevel(int level)
    {
        while (_levelPixels.Count <= level)
        {
            // The count is the next missing level. Only the blurred copy is disposed here; the
            // level itself stays in the list.
            using var smooth = SparseAlignment.Smooth(Level(_levelPixels.Count));
            smooth.GetArray(out byte[] pixels);
            _levelPixels.Add(pixels);
        }

        return _levelPixels[level];
    }

    /// <summary>ORB features of the whole frame, made once.</summary>
    internal (KeyPoint[] KeyPoints, Mat Descriptors) Features
    {
        get
        {
            if (_features is null)
            {
                using var orb = ORB.Create(1000, 1.2f, 8, 15, 0, 2, ORBScoreType.Harris, 31, 12);
                var descriptors = new Mat();
                orb.DetectAndCompute(Gray, null, out var keyPoints, descriptors);
                _features = (keyPoints, descriptors);
            }

            return _features.Value;
        }
    }

    public void Dispose()
    {
        foreach (var level in _levels)
        {
            level.Dispose();
        }

        foreach (var level in _flowPyramid ?? [])
        {
            level.Dispose();
        }

        _features?.Descriptors.Dispose();
    }

    private static Mat ToGray(CameraFrame frame)
    {
        var type = frame.Layout switch
        {
            PixelLayout.Gray8 => MatType.CV_8UC1,
            PixelLayout.Bgr24 => MatType.CV_8UC3,
            _ => MatType.CV_8UC4,
        };
        // Wraps the frame's pixels with their stride; each branch below then writes to a Mat of
        // its own.
        using var wrapped = Mat.FromPixelData(frame.Height, frame.Width, type, frame.Pixels, frame.Stride);
        var gray = new Mat();
        switch (frame.Layout)
        {
            case PixelLayout.Gray8:
                wrapped.CopyTo(gray);
                break;
            case PixelLayout.Bgr24:
                Cv2.CvtColor(wrapped, gray, ColorConversionCodes.BGR2GRAY);
                break;
            // Every layout other than Gray8 and Bgr24 is read as four channels in RGBA order.
            default:
                Cv2.CvtColor(wrapped, gray, ColorConversionCodes.RGBA2GRAY);
                break;
        }

        return gray;
    }
}
