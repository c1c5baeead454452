namespace Overprint.Engine.Input;

/// <summary>The buttons of a mouse, or a touch as the primary button.</summary>
[Flags]
public enum PointerButtons
{
    None = 0,
    Primary = 1,
    Secondary = 2,
    Middle = 4,
}
