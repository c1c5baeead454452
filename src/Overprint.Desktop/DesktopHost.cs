using Overprint.Desktop.Media;
using Overprint.Desktop.Embedded;
using Overprint.Desktop.Rendering;
using Overprint.Engine.Core;
using Overprint.Engine.Media;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;
using Raylib_cs;

namespace Overprint.Desktop;

/// <summary>The desktop host: a native window that runs the engine's frame loop at the display rate and draws the scene.</summary>
internal static class DesktopHost
{
    public static int Run(DesktopOptions options)
    {
        // Taken first, so that Ctrl+C or SIGTERM during the start still ends the app cleanly.
        using var signals = new StopSignals();
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        using var file = OpenLogFile(options.LogPath ?? DefaultLogPath());
        if (file is not null)
        {
            Log.AddSink(file);
        }
        ApplicationInfo.IsEditor = options.Editor;

        if (WindowSetup.DisplayProblem() is { } problemWithDisplay)
        {
            Log.Error(problemWithDisplay);
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (!WindowSetup.Open(options.Width, options.Height, options.AntiAliasing, out var antiAliasing))
        {
            Log.Error("Could not open a window: no display is available (run under a desktop session or xvfb-run)");
            return 1;
        }

        var exitCode = 0;
        EmbeddedServices? services = null;
        string? problem = null;
        try
        {
            if (options.Port > 0)
            {
                (services, problem) = StartServices(options.DataFolder ?? EmbeddedServices.DefaultDataFolder(), options.Port);
            }

            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
            Raylib.SetExitKey(KeyboardKey.Null);

            using var loop = new EngineLoop(new StopwatchClock()) { IsEditor = options.Editor };
            using var renderer = new RaylibRenderer(loop);
            VideoPlayer.BackendFactory = LibVlcVideoBackend.CreateOrNull;
            Log.Info("Overprint {0} (engine {1}) on {2}{3}", ApplicationInfo.Version, ApplicationInfo.EngineVersion, ApplicationInfo.Platform, options.Editor ? ", editor mode" : "");
            DeskScene.Build(services?.BaseAddress, problem);
            Log.Info("Drawing with {0}", antiAliasing);

            var frame = 0;
            var meter = FrameMeter.Start();
            while (signals.ExitCode is null && !Raylib.WindowShouldClose())
            {
                frame++;
                var last = options.Frames > 0 && frame >= options.Frames;
                renderer.CapturePath = last ? options.ScreenshotPath : null;
                DesktopInput.Poll();
                if (Raylib.IsKeyPressed(KeyboardKey.F3))
                {
                    renderer.ShowStatistics = !renderer.ShowStatistics;
                }

                loop.RunOneFrame();
                if (last)
                {
                    break;
                }
            }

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
                exitCode = code;
            }
            else
            {
                Log.Info("Overprint stopped after {0} frames", frame);
            }
        }
        finally
        {
            if (services is not null)
            {
                services.DisposeAsync().AsTask().GetAwaiter().GetResult();
                Log.Info("Embedded services stopped");
            }

            Raylib.CloseWindow();
            if (file is not null)
            {
                Log.RemoveSink(file);
            }
            Log.RemoveSink(console);
        }

        return exitCode;
    }

    /// <summary>
    /// The sample content and the services in the data folder, prepared on a worker thread while the
    /// window shows what is being done; null services, and what that means for the user, when they cannot run.
    /// </summary>
    private static (EmbeddedServices? Services, string? Problem) StartServices(string dataFolder, int port)
    {
        var start = new EmbeddedStart(dataFolder, port);
        var running = Task.Run(start.Run);
        using (var view = new StartupView())
        {
            // Closing the window now ends the app once the start is through; the work cannot stop halfway safely.
            while (!running.IsCompleted)
            {
                Raylib.WindowShouldClose();
                view.Draw(start.Progress);
            }
        }

        return (running.GetAwaiter().GetResult(), start.Problem);
    }

    /// <summary>The log file sink, or null with a warning on the console when the file cannot be written.</summary>
    internal static RollingFileLogSink? OpenLogFile(string path)
    {
        try
        {
            var sink = new RollingFileLogSink(path);
            // The sink opens its file on the first line; open it once here so that a bad path shows now.
            using (new FileStream(sink.FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }

            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Cannot write the log file {0} ({1}); logging to the console only", path, e.Message);
            return null;
        }
    }

    private static string DefaultLogPath()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrWhiteSpace(state))
        {
            state = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        }

        return Path.Combine(state, "overprint", "overprint.log");
    }
}
