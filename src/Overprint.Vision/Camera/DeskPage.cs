using OpenCvSharp;

namespace Overprint.Vision.Camera;

/// <summary>A printed page lying on the virtual desk: its picture, and where it lies.</summary>
/// <remarks>
/// The page's top left corner is at (<see cref="X"/>, <see cref="Y"/>) on the desk, its top edge
/// turned <see cref="Angle"/> degrees from the desk's x axis; it is <see cref="Width"/> metres wide
/// and as high as its picture's aspect makes it. The desk owns <see cref="Image"/> (BGR) from then on.
/// </remarks>
public sealed class DeskPage(string name, Mat image, double x, double y, double width, double angle = 0)
{
    public string Name { get; } = name;

    public Mat Image { get; } = image;

    public double X { get; } = x;

    public double Y { get; } = y;

    public double Width { get; } = width;

    public double Angle { get; } = angle;

    public double Height => Width * Image.Height / Image.Width;

    /// <summary>The page's centre on the desk.</summary>
    public (double X, double Y) Centre
    {
        get
        {
            var (s, c) = Math.SinCos(Angle * Math.PI / 180);
            return (X + (c * Width / 2) - (s * Height / 2), Y + (s * Width / 2) + (c * Height / 2));
        }
    }
}
