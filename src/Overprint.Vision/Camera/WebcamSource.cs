/*
 * Reads a V4L2 camera through OpenCV and publishes each picture with its intrinsics. Capture opens
 * the device, asks for the size and reads into one reused Mat until the stop event is set. A
 * missing, busy or silent camera is reported through Fail and ends Capture.
 */
using System.Diagnostics;
using OpenCvSharp;
using Overprint.Engine.Capture;

namespace Overprint.Vision.Camera;

/// <summary>A V4L2 webcam through OpenCV, at a requested size; retried while missing, busy or unplugged.</summary>
public sealed class WebcamSource(int device, int width, int height, Func<int, int, CameraIntrinsics>? intrinsics = null) : CaptureSource
{
    /// <summary>The horizontal field of view assumed without a calibration, in degrees.</summary>
    public const double DefaultFieldOfView = 60;

    // A camera that delivers nothing for this long counts as unplugged.
    private const double Silence = 2;

    public int Device { get; } = device;

    public override string Description => $"webcam {Device}";

    protected override void Capture(ManualResetEventSlim stop)
    {
        // Checked before opening so that a missing device gets a different message from a busy
        // one.
        if (!File.Exists($"/dev/video{Device}") && OperatingSystem.IsLinux())
        {
            Fail($"no camera at /dev/video{Device}");
            return;
        }

        using var capture = new VideoCapture(Device, VideoCaptureAPIs.V4L2);
        if (!capture.IsOpened())
        {
            Fail($"the camera /dev/video{Device} cannot be opened (busy, or not a capture device)");
            return;
        }

        // The size is only a request that the driver may not meet, so the intrinsics below go by
        // the pictures that arrive.
        capture.Set(VideoCaptureProperties.FrameWidth, width);
        capture.Set(VideoCaptureProperties.FrameHeight, height);
        using var image = new Mat();
        CameraIntrinsics? k = null;
        var clock = Stopwatch.StartNew();
        var lastFrame = 0.0;
        while (!stop.IsSet)
        {
            if (!capture.Read(image) || image.Empty())
            {
                // lastFrame starts at 0, so the first picture has the same two seconds to arrive,
                // counted from the clock's start.
                if (clock.Elapsed.TotalSeconds - lastFrame > Silence)
                {
                    Fail($"the camera /dev/video{Device} stopped delivering frames (unplugged?)");
                    return;
                }

                // Waiting on the stop event keeps failed reads from spinning and still ends at
                // once when asked to stop.
                stop.Wait(TimeSpan.FromMilliseconds(20));
                continue;
            }

            lastFrame = clock.Elapsed.TotalSeconds;
            // Intrinsics hold for one picture size, so they are kept between frames and worked out
            // again when the size changes.
            if (k is null || k.Width != image.Width || k.Height != image.Height)
            {
                k = intrinsics?.Invoke(image.Width, image.Height) ?? CameraIntrinsics.FromHorizontalFieldOfView(image.Width, image.Height, DefaultFieldOfView);
            }

            Publish(FrameConversion.ToFrame(image, NextSequence(), lastFrame, k));
        }
    }
}
