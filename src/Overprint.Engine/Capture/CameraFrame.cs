namespace Overprint.Engine.Capture;

/// <summary>One picture from a camera source, with the camera's intrinsics at the time it was taken.</summary>
/// <remarks>
/// A frame is immutable once published: the source never writes into a frame it has handed out,
/// so the main thread and worker threads (tracker, recognition client) may read it at once.
/// </remarks>
public sealed class CameraFrame
{
    public CameraFrame(long sequence, double timestamp, int width, int height, PixelLayout layout, byte[] pixels, CameraIntrinsics intrinsics, object? groundTruth = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentNullException.ThrowIfNull(intrinsics);
        var size = (long)width * height * BytesPerPixel(layout);
        if (pixels.LongLength < size)
        {
            throw new ArgumentException($"A {width}x{height} {layout} frame needs {size} bytes, not {pixels.LongLength}.", nameof(pixels));
        }

        Sequence = sequence;
        Timestamp = timestamp;
        Width = width;
        Height = height;
        Layout = layout;
        Pixels = pixels;
        Intrinsics = intrinsics;
        GroundTruth = groundTruth;
    }

    /// <summary>Counts up by one per frame of a source, from 1.</summary>
    public long Sequence { get; }

    /// <summary>Seconds on the source's clock when the frame was taken.</summary>
    public double Timestamp { get; }

    public int Width { get; }

    public int Height { get; }

    public PixelLayout Layout { get; }

    /// <summary>Rows top to bottom, tightly packed (stride = width x bytes per pixel).</summary>
    public byte[] Pixels { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>What a synthetic source knows of the frame (the virtual desk's page corners and poses); null for a real camera.</summary>
    public object? GroundTruth { get; }

    public int Stride => Width * BytesPerPixel(Layout);

    public static int BytesPerPixel(PixelLayout layout) => layout switch
    {
        PixelLayout.Gray8 => 1,
        PixelLayout.Bgr24 => 3,
        PixelLayout.Rgba32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(layout), layout, null),
    };
}
