namespace Overprint.Engine.Input;

/// <summary>The keys that text editing and the app's shortcuts react to; printable characters also arrive as typed text.</summary>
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
    Space,
    F1,
}
