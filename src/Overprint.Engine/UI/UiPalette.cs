using Overprint.Engine.Core;

namespace Overprint.Engine.UI;

/// <summary>The colours and sizes the built-in widgets share, in canvas units of a 1280 x 720 layout.</summary>
public static class UiPalette
{
    public const int TitleSize = 28;
    public const int BodySize = 22;
    public const int SmallSize = 18;

    /// <summary>The smallest side of anything pressed: about 9 mm on a phone, a comfortable mouse target on a desktop.</summary>
    public const float MinimumHitSize = 48;

    public const float Spacing = 16;

    public static Color Text => new(0.95f, 0.96f, 0.98f);

    public static Color MutedText => new(0.72f, 0.75f, 0.8f);

    public static Color Panel => new(0.1f, 0.11f, 0.14f, 0.92f);

    public static Color Backdrop => new(0, 0, 0, 0.55f);

    public static Color Control => new(0.24f, 0.26f, 0.31f);

    public static Color Accent => new(0.16f, 0.55f, 0.9f);

    public static Color Warning => new(0.85f, 0.45f, 0.12f);
}
