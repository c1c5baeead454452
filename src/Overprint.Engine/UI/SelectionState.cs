namespace Overprint.Engine.UI;

/// <summary>What the pointer is doing to a widget.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
