namespace Overprint.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> sizes a screen-overlay canvas.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is a fixed number of pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's layout, scaled to the window.</summary>
    ScaleWithScreenSize,

    /// <summary>One canvas unit keeps its physical size: more pixels on a denser display.</summary>
    ConstantPhysicalSize,
}
