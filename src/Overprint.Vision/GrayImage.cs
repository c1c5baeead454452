using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Overprint.Vision;

/// <summary>
/// A greyscale image held by the vision code. Callers outside it see its size and pixels;
/// the OpenCV matrix behind it stays inside.
/// </summary>
public sealed class GrayImage : IDisposable
{
    internal GrayImage(Mat mat)
    {
        if (mat.Type() != MatType.CV_8UC1)
        {
            throw new ArgumentException($"A grey image has one byte per pixel, not {mat.Type()}", nameof(mat));
        }

        Mat = mat;
    }

    internal Mat Mat { get; }

    public int Width => Mat.Cols;

    public int Height => Mat.Rows;

    /// <summary>A copy of rows of <paramref name="width"/> bytes, each starting <paramref name="stride"/> bytes after the last.</summary>
    public static GrayImage FromPixels(ReadOnlySpan<byte> pixels, int width, int height, int stride)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfLessThan(stride, width);
        if (pixels.Length < (long)stride * (height - 1) + width)
        {
            throw new ArgumentException($"{width}x{height} pixels with a stride of {stride} need {(long)stride * (height - 1) + width} bytes, not {pixels.Length}", nameof(pixels));
        }

        var mat = new Mat(height, width, MatType.CV_8UC1);
        for (var y = 0; y < height; y++)
        {
            Marshal.Copy(pixels.Slice(y * stride, width).ToArray(), 0, mat.Ptr(y), width);
        }

        return new GrayImage(mat);
    }

    /// <summary>The pixels, rows packed.</summary>
    public byte[] ToPixels()
    {
        var pixels = new byte[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            Marshal.Copy(Mat.Ptr(y), pixels, y * Width, Width);
        }

        return pixels;
    }

    public void Dispose() => Mat.Dispose();
}
