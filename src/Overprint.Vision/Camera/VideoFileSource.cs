/*
 * Plays a video file through FFMPEG as if it were a live camera. Capture reads each picture into
 * one reused Mat, publishes a copy of it and waits until the next frame is due on a stopwatch. At
 * the end of the file it rewinds and goes on until the stop event is set. A missing, unreadable or
 * empty file is reported through Fail and ends Capture.
 */
using System.Diagnostics;
using OpenCvSharp;
using Overprint.Engine.Capture;

namespace Overprint.Vision.Camera;

/// <summary>A video file played as the camera at its own frame rate, looping.</summary>
public sealed class VideoFileSource(string path, Func<int, int, CameraIntrinsics>? intrinsics = null) : CaptureSource
{
    public override string Description => $"file {Path.GetFileName(path)}";

    protected override void Capture(ManualResetEventSlim stop)
    {
        if (!File.Exists(path))
        {
            Fail($"the video file {path} does not exist");
            return;
        }

        using var capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        if (!capture.IsOpened())
        {
            Fail($"the file {path} cannot be opened as a video");
            return;
        }

        // A rate of zero, NaN or 1000 and more fails the pattern and becomes 30, which keeps the
        // interval below finite.
        var fps = capture.Fps is > 0 and < 1000 ? capture.Fps : 30;
        var interval = 1 / fps;
        using var image = new Mat();
        CameraIntrinsics? k = null;
        var clock = Stopwatch.StartNew();
        var due = 0.0;
        var framesThisPass = 0;
        while (!stop.IsSet)
        {
            if (!capture.Read(image) || image.Empty())
            {
                // Rewinding after a pass without frames would loop without end, so the count
                // starts again at each rewind.
                if (framesThisPass == 0)
                {
                    Fail($"the file {path} holds no video frames");
                    return;
                }

                // The end: play it again from the start.
                capture.Set(VideoCaptureProperties.PosFrames, 0);
                framesThisPass = 0;
                continue;
            }

            framesThisPass++;
            k ??= intrinsics?.Invoke(image.Width, image.Height) ?? CameraIntrinsics.FromHorizontalFieldOfView(image.Width, image.Height, WebcamSource.DefaultFieldOfView);
            Publish(FrameConversion.ToFrame(image, NextSequence(), clock.Elapsed.TotalSeconds, k));
            // Adding to the due time, not to the current time, keeps small delays from piling up.
            due += interval;
            if (due < clock.Elapsed.TotalSeconds - 1)
            {
                // Fell far behind (a paused process): keep time from now rather than rushing.
                due = clock.Elapsed.TotalSeconds;
            }

            if (!WaitUntil(clock, due, stop))
            {
                return;
            }
        }
    }
}
