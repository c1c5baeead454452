namespace Overprint.Engine.Capture;

/// <summary>How the bytes of a camera frame hold its pixels.</summary>
public enum PixelLayout
{
    /// <summary>One byte per pixel, luminance.</summary>
    Gray8,

    /// <summary>Three bytes per pixel: blue, green, red (OpenCV's order).</summary>
    Bgr24,

    /// <summary>Four bytes per pixel: red, green, blue, alpha (the renderer's texture order).</summary>
    Rgba32,
}
