namespace Overprint.Engine.UI;

/// <summary>The space of a draw command's corners.</summary>
public enum UiSpace
{
    /// <summary>Screen pixels: origin top left, y down, z zero.</summary>
    Screen,

    /// <summary>World coordinates, drawn through the 3D camera.</summary>
    World,
}
