namespace Overprint.Engine.UI;

/// <summary>How a canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Laid over the whole window, in front of the 3D scene; the engine drives its rectangle.</summary>
    ScreenSpaceOverlay,

    /// <summary>A rectangle in the 3D scene, placed by its transform and seen through a camera.</summary>
    WorldSpace,
}
