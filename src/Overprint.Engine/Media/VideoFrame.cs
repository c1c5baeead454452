namespace Overprint.Engine.Media;

/// <summary>One decoded picture: RGBA8, rows from the top, <c>Width × Height × 4</c> bytes; <paramref name="Number"/> counts published frames.</summary>
public readonly record struct VideoFrame(int Width, int Height, byte[] Pixels, long Number);
