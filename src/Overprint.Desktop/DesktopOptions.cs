using Overprint.Vision.Camera;

namespace Overprint.Desktop;

/// <summary>How the desktop host runs: window size, unattended frame count and screenshot, editor mode.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Frames to run before exiting; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }

    /// <summary>Seconds to run, from the first frame, before exiting; 0 for no limit. With <see cref="Frames"/>, whichever comes first.</summary>
    public double Seconds { get; init; }

    /// <summary>Where to save the last frame as PNG, or null.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds between the frames saved beside <see cref="ScreenshotPath"/> while running; 0 saves only the last.</summary>
    public double ScreenshotEvery { get; init; }

    /// <summary>The file of the <paramref name="n"/>th frame saved while running: the screenshot's name with -001, -002 and so on.</summary>
    public string? SeriesPath(int n) =>
        ScreenshotPath is null ? null : Path.Combine(Path.GetDirectoryName(ScreenshotPath) ?? "", $"{Path.GetFileNameWithoutExtension(ScreenshotPath)}-{n:000}{Path.GetExtension(ScreenshotPath)}");

    public bool Editor { get; init; }

    /// <summary>The embedded services' data folder, or null for the default in the user's data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The loopback port of the embedded services; 0 runs without them.</summary>
    public int Port { get; init; } = 5080;

    /// <summary>How edges are smoothed; by default by what the GPU can afford.</summary>
    public Rendering.AntiAliasing AntiAliasing { get; init; } = Rendering.AntiAliasing.Auto;

    /// <summary>The file of the user's permission answers, or null for the default in the user's configuration folder.</summary>
    public string? PermissionsPath { get; init; }

    /// <summary>The rolling log file, or null for the default in the user's state folder.</summary>
    public string? LogPath { get; init; }

    /// <summary>Recognition client settings given on the command line, by their setting keys.</summary>
    public IReadOnlyDictionary<string, string> Recognition { get; init; } = new Dictionary<string, string>();

    /// <summary>The camera source; null for the first webcam found, else the virtual desk.</summary>
    public CameraChoice? Camera { get; init; }

    /// <summary>The frame size asked of a webcam, and the virtual desk's frame size.</summary>
    public (int Width, int Height) CameraSize { get; init; } = (1280, 720);

    /// <summary>A calibration file in OpenCV's storage format, or null for a 60 degree lens.</summary>
    public string? CalibrationPath { get; init; }

    /// <summary>Starts with the tracking overlay shown (F4 toggles it).</summary>
    public bool TrackingOverlay { get; init; }
}
