namespace Overprint.Vision.Recognition.Features;

/// <summary>Encoded image formats the recognition service accepts.</summary>
public enum ImageFormat
{
    Unknown,
    Jpeg,
    Png,
}
