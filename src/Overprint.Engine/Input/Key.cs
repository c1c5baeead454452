namespace Overprint.Engine.Input;

/// <summary>The keys that text editing reacts to; printable characters arrive as typed text.</summary>
public enum Key
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Left,
    Right,
    Home,
    End,
}
