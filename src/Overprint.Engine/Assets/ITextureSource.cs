namespace Overprint.Engine.Assets;

/// <summary>
/// Pixels that a renderer can put on screen: a decoded picture, a video frame, anything that yields
/// RGBA8 rows.
/// </summary>
/// <remarks>
/// Read on the main thread only. A renderer keeps its own copy on the graphics device and uploads the
/// pixels again whenever <see cref="PixelVersion"/> differs from the version it uploaded last.
/// </remarks>
public interface ITextureSource
{
    int Width { get; }

    int Height { get; }

    /// <summary>Changes every time the pixels change; a picture that never changes keeps one value.</summary>
    long PixelVersion { get; }

    /// <summary>Width × height × 4 bytes, red, green, blue and alpha per pixel, rows from the top.</summary>
    ReadOnlyMemory<byte> Pixels { get; }
}
