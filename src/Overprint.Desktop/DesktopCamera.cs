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
        var choice = options.Camera ?? Found(VideoDevices());
        switch (choice.Kind)
        {
            case CameraKind.Webcam:
                return new WebcamSource(choice.Device, width, height, intrinsics);
            case CameraKind.File:
                return new VideoFileSource(choice.Path!, intrinsics);
            default:
                return VirtualDesk(options, choice, intrinsics?.Invoke(width, height) ?? CameraIntrinsics.FromHorizontalFieldOfView(width, height, WebcamSource.DefaultFieldOfView));
        }
    }

    /// <summary>The camera when none is chosen: the webcam of the lowest video device (such as "video0") when there is one, else the virtual desk.</summary>
    internal static CameraChoice Found(IEnumerable<string> devices)
    {
        var numbers = devices
            .Select(d => d.StartsWith("video", StringComparison.Ordinal) && int.TryParse(d.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1)
            .Where(n => n is >= 0 and <= 63)
            .Order()
            .ToList();
        if (numbers.Count == 0)
        {
            Log.Info("No webcam found: the camera is the virtual desk with the sample pages (choose one with --camera)");
            return CameraChoice.Virtual;
        }

        Log.Info("Camera: webcam {0} found (--camera virtual shows the virtual desk with the sample pages instead)", numbers[0]);
        return new CameraChoice(CameraKind.Webcam, numbers[0]);
    }

    // V4L2's device files; none on systems without them.
    private static IEnumerable<string> VideoDevices()
    {
        try
        {
            return OperatingSystem.IsLinux() && Directory.Exists("/dev") ? Directory.EnumerateFileSystemEntries("/dev", "video*").Select(Path.GetFileName).OfType<string>().ToList() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static VirtualDeskSource? VirtualDesk(DesktopOptions options, CameraChoice choice, CameraIntrinsics intrinsics)
    {
        DeskScript? script = null;
        if (choice.Path is { } path)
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
