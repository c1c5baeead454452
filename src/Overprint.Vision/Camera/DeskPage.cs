using OpenCvSharp;

namespace Overprint.Vision.Camera;

/// <summary>A printed page lying on the virtual desk: its picture, and where it lies.</summary>
/// <remarks>
/// The page's top left corner is at (<see cref="X"/>, <see cref="Y"/>) on the desk, its top edge
/// turned <see cref="Angle"/> degrees from the desk's x axis; it is <see cref="Width"/> metres wide
/// and as high as its picture's aspect makes it. The desk owns <see cref="Image"/> (BGR) from then on.
/// </remarks>
public sealed class DeskPage
{
    internal DeskPage(string name, Mat image, double x, double y, double width, double angle = 0)
    {
        Name = name;
        Image = image;
        X = x;
        Y = y;
        Width = width;
        Angle = angle;
    }

    public string Name { get; }

    internal Mat Image { get; }

    public double X { get; }

    public double Y { get; }

    public double Width { get; }

    public double Angle { get; }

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
