using Overprint.Engine.Assets;

namespace Overprint.App.Presentation;

/// <summary>The video screen's icons, drawn as white shapes on transparent pixels.</summary>
internal static class VideoScreenIcons
{
    private const int Size = 64;

    /// <summary>A triangle pointing right.</summary>
    public static Texture2D Play() => Draw((x, y) =>
    {
        // Rows from the top; the triangle spans x 16..52 and narrows towards its tip.
        var halfHeight = (52 - x) * (24f / 36f);
        return x >= 16 && x <= 52 && MathF.Abs(y - 31.5f) <= halfHeight;
    });

    /// <summary>Four corner brackets opening outwards: enter fullscreen.</summary>
    public static Texture2D Fullscreen() => Draw(Brackets);

    /// <summary>The four brackets turned inwards, their corners at the centre: leave fullscreen.</summary>
    public static Texture2D ExitFullscreen() => Draw((x, y) =>
    {
        // Each quadrant's bracket mirrored within its quadrant, so the corners point to the middle.
        var mx = x < Size / 2 ? (Size / 2) - 1 - x : (Size / 2) + (Size - 1 - x);
        var my = y < Size / 2 ? (Size / 2) - 1 - y : (Size / 2) + (Size - 1 - y);
        return Brackets(mx, my);
    });

    private static bool Brackets(int x, int y)
    {
        const int margin = 8, length = 18, thickness = 6;
        var nearLeft = x >= margin && x < margin + thickness;
        var nearRight = x < Size - margin && x >= Size - margin - thickness;
        var nearTop = y >= margin && y < margin + thickness;
        var nearBottom = y < Size - margin && y >= Size - margin - thickness;
        var inLeftBand = x >= margin && x < margin + length;
        var inRightBand = x < Size - margin && x >= Size - margin - length;
        var inTopBand = y >= margin && y < margin + length;
        var inBottomBand = y < Size - margin && y >= Size - margin - length;
        return ((nearLeft || nearRight) && (inTopBand || inBottomBand)) || ((nearTop || nearBottom) && (inLeftBand || inRightBand));
    }

    private static Texture2D Draw(Func<int, int, bool> inside)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var i = ((y * Size) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = inside(x, y) ? (byte)255 : (byte)0;
            }
        }

        return new Texture2D(Size, Size, pixels);
    }
}
