namespace Overprint.Vision.Recognition;

/// <summary>Encoded image formats the recognition service accepts.</summary>
public enum ImageFormat
{
    Unknown,
    Jpeg,
    Png,
}
