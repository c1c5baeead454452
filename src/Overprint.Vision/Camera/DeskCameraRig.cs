using Overprint.Vision.Geometry;

namespace Overprint.Vision.Camera;

/// <summary>
/// Where the virtual desk's camera stands: it looks at point (<see cref="X"/>, <see cref="Y"/>) of the
/// desk from <see cref="Distance"/> away, turned by <see cref="Yaw"/> about the desk's normal, tilted
/// <see cref="Tilt"/> degrees from straight down and rolled <see cref="Roll"/> degrees about its axis.
/// </summary>
/// <remarks>
/// The desk's frame: x right, y down the page, z into the desk; the desk is the plane z = 0 and
/// lengths are in metres. The camera's frame is OpenCV's (x right, y down, z forward); at zero yaw,
/// tilt and roll it looks straight down with the page's top at the top of the picture.
/// </remarks>
public readonly record struct DeskCameraRig(double X, double Y, double Distance, double Yaw = 0, double Tilt = 0, double Roll = 0)
{
    /// <summary>The steepest tilt the rig accepts, in degrees.</summary>
    public const double MaxTilt = 80;

    /// <summary>Camera to desk rotation.</summary>
    public Matrix3 Rotation =>
        Matrix3.RotationZ(Radians(Yaw)) * Matrix3.RotationX(Radians(Tilt)) * Matrix3.RotationZ(Radians(Roll));

    /// <summary>The camera's centre in the desk's frame.</summary>
    public (double X, double Y, double Z) Position
    {
        get
        {
            var (fx, fy, fz) = Rotation.Apply(0, 0, 1);
            return (X - (Distance * fx), Y - (Distance * fy), -(Distance * fz));
        }
    }

    /// <summary>The rig with its values brought into range: distance at least 2 cm, tilt between 0 and <see cref="MaxTilt"/>.</summary>
    public DeskCameraRig Clamped() => this with { Distance = Math.Max(0.02, Distance), Tilt = Math.Clamp(Tilt, 0, MaxTilt) };

    /// <summary>Moves the looked-at point by (<paramref name="right"/>, <paramref name="down"/>) as the picture shows them.</summary>
    public DeskCameraRig Panned(double right, double down)
    {
        var (s, c) = Math.SinCos(Radians(Yaw));
        return this with { X = X + (c * right) - (s * down), Y = Y + (s * right) + (c * down) };
    }

    public static DeskCameraRig Lerp(DeskCameraRig a, DeskCameraRig b, double t) => new(
        a.X + ((b.X - a.X) * t),
        a.Y + ((b.Y - a.Y) * t),
        a.Distance + ((b.Distance - a.Distance) * t),
        a.Yaw + ((b.Yaw - a.Yaw) * t),
        a.Tilt + ((b.Tilt - a.Tilt) * t),
        a.Roll + ((b.Roll - a.Roll) * t));

    private static double Radians(double degrees) => degrees * Math.PI / 180;
}
