namespace Overprint.Engine.Capture;

/// <summary>
/// A pinhole camera's intrinsics in pixels of a <see cref="Width"/> x <see cref="Height"/> frame:
/// focal lengths, principal point, and the lens distortion coefficients when known (OpenCV's order).
/// </summary>
public sealed record CameraIntrinsics(int Width, int Height, double Fx, double Fy, double Cx, double Cy, IReadOnlyList<double>? Distortion = null)
{
    /// <summary>Intrinsics of an ideal lens with the given horizontal field of view, centred.</summary>
    public static CameraIntrinsics FromHorizontalFieldOfView(int width, int height, double degrees)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (!(degrees > 0 && degrees < 180))
        {
            throw new ArgumentOutOfRangeException(nameof(degrees), degrees, "The field of view lies between 0 and 180 degrees.");
        }

        var f = width / 2.0 / Math.Tan(degrees * Math.PI / 360);
        return new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0);
    }

    /// <summary>The vertical field of view in degrees.</summary>
    public double VerticalFieldOfView => 2 * Math.Atan(Height / 2.0 / Fy) * 180 / Math.PI;

    /// <summary>The same camera for a frame scaled to <paramref name="width"/> x <paramref name="height"/>.</summary>
    public CameraIntrinsics ScaledTo(int width, int height)
    {
        var sx = (double)width / Width;
        var sy = (double)height / Height;
        return this with { Width = width, Height = height, Fx = Fx * sx, Fy = Fy * sy, Cx = Cx * sx, Cy = Cy * sy };
    }
}
