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

    /// <summary>A generated page of text and shapes (<see cref="Synthesis.PageGenerator"/>), for a desk without printed pages of its own.</summary>
    public static DeskPage Generated(string name, int seed, double x, double y, double width)
    {
        using var gray = Synthesis.PageGenerator.Generate(seed);
        return new DeskPage(name, gray.CvtColor(ColorConversionCodes.GRAY2BGR), x, y, width);
    }

    /// <summary>A page whose picture is the PNG or JPEG file at <paramref name="path"/>; null when the file cannot be read as an image.</summary>
    public static DeskPage? FromFile(string name, string path, double x, double y, double width, double angle = 0)
    {
        Mat? image;
        try
        {
            image = File.Exists(path) ? Cv2.ImRead(path, ImreadModes.Color) : null;
        }
        catch (OpenCVException)
        {
            image = null;
        }

        if (image is null || image.Empty())
        {
            image?.Dispose();
            return null;
        }

        return new DeskPage(name, image, x, y, width, angle);
    }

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
