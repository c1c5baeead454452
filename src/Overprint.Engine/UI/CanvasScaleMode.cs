namespace Overprint.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> sizes a screen-overlay canvas.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is a fixed number of pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's layout, scaled to the window.</summary>
    ScaleWithScreenSize,

    /// <summary>One canvas unit keeps its size on the display: scaled by the display's pixels per logical pixel.</summary>
    ConstantPhysicalSize,
}
