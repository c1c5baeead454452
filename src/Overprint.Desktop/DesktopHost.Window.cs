using Overprint.Desktop.Rendering;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Vision.Camera;
using Raylib_cs;

namespace Overprint.Desktop;

internal static partial class DesktopHost
{
    /// <summary>
    /// Opens the window; false, with the reason logged, when there is no display or it does not
    /// answer. <paramref name="antiAliasing"/> says what edge smoothing it has and why.
    /// </summary>
    private static bool OpenWindow(DesktopOptions options, out string antiAliasing)
    {
        antiAliasing = "none";
        if (WindowSetup.DisplayProblem() is { } problem)
        {
            Log.Error(problem);
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (!WindowSetup.Open(options.Width, options.Height, options.AntiAliasing, out antiAliasing))
        {
            Log.Error("Could not open a window: no display is available (run under a desktop session or xvfb-run)");
            return false;
        }

        return true;
    }

    /// <summary>Frames at the display's rate; Escape does not close the window.</summary>
    private static void PaceFrames()
    {
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    /// <summary>
    /// Runs frames until the window closes, the frame count or time is reached or a stop signal comes;
    /// the exit code (1 when the screenshot was not saved, 130 or 143 after SIGINT or SIGTERM).
    /// </summary>
    private static int RunFrames(EngineLoop loop, RaylibRenderer renderer, DesktopOptions options, StopSignals signals)
    {
        var frame = 0;
        var meter = FrameMeter.Start();
        var started = Raylib.GetTime();
        var series = 0;
        while (signals.ExitCode is null && !Raylib.WindowShouldClose())
        {
            frame++;
            var elapsed = Raylib.GetTime() - started;
            var last = (options.Frames > 0 && frame >= options.Frames) || (options.Seconds > 0 && elapsed >= options.Seconds);
            renderer.CapturePath = last ? options.ScreenshotPath : null;
            // Frame n of the series is the first drawn n intervals in; one a slow frame skips is left out.
            if (!last && options.ScreenshotEvery > 0 && (int)(elapsed / options.ScreenshotEvery) > series)
            {
                series = (int)(elapsed / options.ScreenshotEvery);
                renderer.CapturePath = options.SeriesPath(series);
            }

            DesktopInput.Poll();
            if (Raylib.IsKeyPressed(KeyboardKey.F3))
            {
                renderer.ShowStatistics = !renderer.ShowStatistics;
            }

            if (Raylib.IsKeyPressed(KeyboardKey.F4))
            {
                renderer.ShowTracking = !renderer.ShowTracking;
            }

            if (loop.Find<ICameraSource>() is VirtualDeskSource { Scripted: false } desk)
            {
                DeskSteering.Poll(desk);
            }

            loop.RunOneFrame();
            if (last)
            {
                break;
            }
        }

        var exitCode = 0;
        if (options.ScreenshotPath is not null && !renderer.Captured)
        {
            if (!renderer.CaptureAttempted)
            {
                Log.Error("No frame was drawn, so no screenshot was saved to {0}", options.ScreenshotPath);
            }

            exitCode = 1;
        }

        Log.Info(meter.Report(frame));
        if (signals.ExitCode is { } code)
        {
            Log.Info("Overprint stopped by {0} after {1} frames", signals.Signal, frame);
            return code;
        }

        Log.Info("Overprint stopped after {0} frames", frame);
        return exitCode;
    }
}
