namespace Overprint.Engine.Rendering;

/// <summary>The size of the window's drawing area in pixels, and its scale for high-density displays; set by the host each frame.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    /// <summary>Physical pixels per logical pixel (1 on ordinary displays, 2 on many HiDPI ones).</summary>
    public static float Scale { get; set; } = 1f;
}
