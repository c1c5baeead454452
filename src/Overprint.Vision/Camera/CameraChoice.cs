using System.Globalization;

namespace Overprint.Vision.Camera;

/// <summary>What kind of camera source to use.</summary>
public enum CameraKind
{
    Webcam,
    File,
    Virtual,
}

/// <summary>
/// A camera source as the command line names it: <c>webcam[:N]</c> (V4L2 device N, default 0),
/// <c>file:PATH</c> (a video file, looping) or <c>virtual[:SCRIPT]</c> (the virtual desk, on a scripted path when given).
/// </summary>
public sealed record CameraChoice(CameraKind Kind, int Device = 0, string? Path = null)
{
    public static CameraChoice Virtual { get; } = new(CameraKind.Virtual);

    /// <summary>The choice named by <paramref name="text"/>; null with the reason when it names none.</summary>
    public static CameraChoice? Parse(string text, out string? problem)
    {
        problem = null;
        var (kind, rest) = text.IndexOf(':', StringComparison.Ordinal) is var colon and >= 0 ? (text[..colon], text[(colon + 1)..]) : (text, null);
        switch (kind)
        {
            case "webcam" when rest is null:
                return new CameraChoice(CameraKind.Webcam);
            case "webcam" when int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var device) && device <= 63:
                return new CameraChoice(CameraKind.Webcam, device);
            case "file" when !string.IsNullOrWhiteSpace(rest):
                return new CameraChoice(CameraKind.File, Path: rest);
            case "virtual" when rest is null:
                return Virtual;
            case "virtual" when !string.IsNullOrWhiteSpace(rest):
                return new CameraChoice(CameraKind.Virtual, Path: rest);
            default:
                problem = $"'{text}' is not a camera: use webcam[:N], file:PATH or virtual[:SCRIPT]";
                return null;
        }
    }

    /// <summary>A frame size written WIDTHxHEIGHT (from 16x16 to 7680x4320); null when it is not one.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 7680 && h is >= 16 and <= 4320
            ? (w, h)
            : null;
    }

    public override string ToString() => Kind switch
    {
        CameraKind.Webcam => $"webcam:{Device}",
        CameraKind.File => $"file:{Path}",
        _ => Path is null ? "virtual" : $"virtual:{Path}",
    };
}
