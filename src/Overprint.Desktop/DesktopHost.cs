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
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        using var file = OpenLogFile(options.LogPath ?? DefaultLogPath());
        if (file is not null)
        {
            Log.AddSink(file);
        }
        ApplicationInfo.IsEditor = options.Editor;

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("Could not open a window: no display is available (run under a desktop session or xvfb-run -a)");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Overprint");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window: no display is available (run under a desktop session or xvfb-run)");
            return 1;
        }

        var exitCode = 0;
        EmbeddedServices? services = null;
        try
        {
            if (options.Port > 0)
            {
                services = StartServices(options.DataFolder ?? EmbeddedServices.DefaultDataFolder(), options.Port);
            }

            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
            Raylib.SetExitKey(KeyboardKey.Null);

            using var loop = new EngineLoop(new StopwatchClock()) { IsEditor = options.Editor };
            using var renderer = new RaylibRenderer(loop);
            using var platform = DesktopPlatform.Install(loop, options);
            VideoPlayer.BackendFactory = LibVlcVideoBackend.CreateOrNull;
            Log.Info("Overprint {0} (engine {1}) on {2}{3}", ApplicationInfo.Version, ApplicationInfo.EngineVersion, ApplicationInfo.Platform, options.Editor ? ", editor mode" : "");
            DeskScene.Build(services?.BaseAddress);

            var frame = 0;
            while (!Raylib.WindowShouldClose())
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

            Log.Info("Overprint stopped after {0} frames", frame);
        }
        finally
        {
            services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Raylib.CloseWindow();
            if (file is not null)
            {
                Log.RemoveSink(file);
            }
            Log.RemoveSink(console);
        }

        return exitCode;
    }

    /// <summary>The sample content and the services in the data folder; null, with the reason in the log, when they cannot run.</summary>
    private static EmbeddedServices? StartServices(string dataFolder, int port)
    {
        // The window waits until the services run; say why, there and in the log.
        DrawWaitingFrame("Starting the services and preparing the sample content...");
        Log.Info("Starting the embedded services on 127.0.0.1:{0} (a first start in a data folder makes the sample content and the recognition vocabulary, which takes a while)", port);
        try
        {
            Directory.CreateDirectory(dataFolder);
            SampleContent.EnsureSampleVideo(dataFolder);
            SampleBundles.Ensure(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            Log.Error("The embedded services cannot use the data folder {0} ({1}); the app runs without them (choose another folder with --data)", dataFolder, e.Message);
            return null;
        }

        var services = EmbeddedServices.Start(dataFolder, port);
        services?.PointConfigurationAtServices();
        return services;
    }

    private static void DrawWaitingFrame(string message)
    {
        var path = FontLocator.Find();
        var font = path is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, 24, null, 0);
        var size = Raylib.MeasureTextEx(font, message, 24, 0);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 30, 255));
        Raylib.DrawTextEx(font, message, new System.Numerics.Vector2((Raylib.GetScreenWidth() - size.X) / 2, (Raylib.GetScreenHeight() - size.Y) / 2), 24, 0, new Raylib_cs.Color(230, 230, 230, 255));
        Raylib.EndDrawing();
        if (path is not null)
        {
            Raylib.UnloadFont(font);
        }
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
