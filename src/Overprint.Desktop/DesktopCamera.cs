using Overprint.Desktop.Embedded;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Server.Bundles;
using Overprint.Vision.Camera;

namespace Overprint.Desktop;

/// <summary>Makes the camera source the command line chose: a webcam, a video file or the virtual desk of the sample pages.</summary>
internal static class DesktopCamera
{
    public static ICameraSource? Create(DesktopOptions options)
    {
        var (width, height) = options.CameraSize;
        var intrinsics = Intrinsics(options.CalibrationPath);
        switch (options.Camera.Kind)
        {
            case CameraKind.Webcam:
                return new WebcamSource(options.Camera.Device, width, height, intrinsics);
            case CameraKind.File:
                return new VideoFileSource(options.Camera.Path!, intrinsics);
            default:
                return VirtualDesk(options, intrinsics?.Invoke(width, height) ?? CameraIntrinsics.FromHorizontalFieldOfView(width, height, WebcamSource.DefaultFieldOfView));
        }
    }

    private static VirtualDeskSource? VirtualDesk(DesktopOptions options, CameraIntrinsics intrinsics)
    {
        DeskScript? script = null;
        if (options.Camera.Path is { } path)
        {
            script = DeskScript.Load(path, out var problem);
            if (script is null)
            {
                Log.Error("The virtual desk ignores its script: {0}", problem);
            }
        }

        var markers = Path.Combine(options.DataFolder ?? EmbeddedServices.DefaultDataFolder(), BundlesModule.MarkersFolderName);
        var pages = SamplePages.All.Select(p => (p.TargetName, Picture(markers, p))).ToList();
        var desk = DeskLayout.FromImages(pages, SamplePages.PrintedWidth, intrinsics, script);
        if (desk is null)
        {
            Log.Error("The virtual desk has no page to show");
            return null;
        }

        Log.Info("Camera: the virtual desk, {0}x{1}{2}", intrinsics.Width, intrinsics.Height, script is null ? "; WASD or arrows move, drag orbits, the wheel approaches, R resets, 1-4 switch blur, noise, exposure and the hand" : ", on its scripted path");
        return new VirtualDeskSource(desk);
    }

    // The printed page from the data folder when the services made it, else drawn now.
    private static byte[] Picture(string folder, SamplePage page)
    {
        var path = Path.Combine(folder, page.FileName);
        try
        {
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }
        catch (IOException)
        {
        }

        return SamplePages.Render(page);
    }

    private static Func<int, int, CameraIntrinsics>? Intrinsics(string? calibration)
    {
        if (calibration is null)
        {
            return null;
        }

        // Checked once now, so that a bad file is said at the start and the camera goes on with the default lens.
        if (CameraCalibration.Load(calibration, 640, 480, out var problem) is null)
        {
            Log.Error("The calibration is not used: {0}; the camera is taken to see 60 degrees across", problem);
            return null;
        }

        return (w, h) => CameraCalibration.Load(calibration, w, h, out _) ?? CameraIntrinsics.FromHorizontalFieldOfView(w, h, WebcamSource.DefaultFieldOfView);
    }
}
