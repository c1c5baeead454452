namespace Overprint.Engine.Rendering;

/// <summary>
/// The window the engine draws into: its size in pixels and its pixel density. The host sets them
/// when the window opens or changes; tests set them directly.
/// </summary>
/// <remarks>
/// Screen points are in pixels with the origin at the top-left corner of the window and y growing
/// downwards, as the window reports the pointer.
/// </remarks>
public static class Screen
{
    /// <summary>The density assumed when the host knows none, in dots per inch.</summary>
    public const float DefaultDpi = 96f;

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Pixels per inch of the display.</summary>
    public static float Dpi { get; private set; } = DefaultDpi;

    public static void SetSize(int width, int height, float dpi = DefaultDpi)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen is at least one pixel wide and high, not {width}x{height}.");
        }

        if (!(dpi > 0) || float.IsInfinity(dpi))
        {
            throw new ArgumentOutOfRangeException(nameof(dpi), "The pixel density must be a positive number.");
        }

        Width = width;
        Height = height;
        Dpi = dpi;
    }
}
