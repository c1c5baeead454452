using Overprint.Desktop.Embedded;
using Overprint.Desktop.Media;
using Overprint.Desktop.Rendering;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Engine.Media;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;
using Overprint.Vision;
using Overprint.Vision.Tracking;
using Raylib_cs;

namespace Overprint.Desktop;

/// <summary>
/// The desktop host: a native window that runs the engine's frame loop at the display rate and draws the scene.
/// </summary>
/// <remarks>
/// The desktop app's composition root: <see cref="Run"/> says, in order, what the running app is made of.
/// The parts: <see cref="DesktopLogging"/>, the window and frame loop (DesktopHost.Window.cs), the embedded services (DesktopHost.Services.cs),
/// the camera, tracker, cloud recognition and the app's scene (DesktopHost.Recognition.cs, <see cref="RecognitionRoad"/>).
/// </remarks>
internal static partial class DesktopHost
{
    public static int Run(DesktopOptions options)
    {
        // Taken first, so that Ctrl+C or SIGTERM during the start still ends the app cleanly.
        using var signals = new StopSignals();
        using var logging = DesktopLogging.Start(options.LogPath);
        ApplicationInfo.IsEditor = options.Editor;
        if (!OpenWindow(options, out var antiAliasing))
        {
            return 1;
        }

        EmbeddedServices? services = null;
        try
        {
            var (running, address, problem) = options.Port > 0
                ? StartServices(options.DataFolder ?? EmbeddedServices.DefaultDataFolder(), options.Port)
                : (null, null, null);
            services = running;
            PaceFrames();

            using var loop = new EngineLoop(new StopwatchClock());
            using var renderer = new RaylibRenderer(loop);
            InstallBackEnds(loop, options);
            renderer.ShowTracking = options.TrackingOverlay;
            Log.Info("Overprint {0} (engine {1}) on {2}{3}", ApplicationInfo.Version, ApplicationInfo.EngineVersion, ApplicationInfo.Platform, options.Editor ? ", editor mode" : "");
            using var recognition = StartRecognition(loop, options, address);
            ProblemBanner.Build(recognition.Scene.Shell.Canvas.Transform, problem);
            Log.Info("Drawing with {0}", antiAliasing);

            return RunFrames(loop, renderer, options, signals);
        }
        finally
        {
            if (services is not null)
            {
                services.DisposeAsync().AsTask().GetAwaiter().GetResult();
                Log.Info("Embedded services stopped");
            }

            Raylib.CloseWindow();
        }
    }

    /// <summary>The platform back ends of the desktop, installed for the life of the loop.</summary>
    private static void InstallBackEnds(EngineLoop loop, DesktopOptions options)
    {
        loop.Install<IVideoBackendFactory>(new LibVlcVideoBackendFactory());
        loop.Install<IUrlOpener>(SystemBrowser.Instance);
        VisionRuntime.QuietLibraryLog();
        // Installed stopped: the scene's permission gate starts it once the camera is granted.
        if (DesktopCamera.Create(options) is { } camera)
        {
            // Started by the camera gate once the user allows the camera (DesktopPlatform).
            loop.Install<ICameraSource>(camera);
        }

        loop.Install<IPageTracker>(new PageTracker());
        DesktopPlatform.Install(loop, options);
    }
}
