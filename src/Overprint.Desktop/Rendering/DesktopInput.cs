using System.Text;
using Overprint.Engine.Input;
using Raylib_cs;
using EngineKey = Overprint.Engine.Input.Key;

namespace Overprint.Desktop.Rendering;

/// <summary>
/// Reads the window's mouse and keyboard once per frame into the engine's input state. A button
/// pressed and released within one frame is reported held for this frame and released the next.
/// </summary>
internal static class DesktopInput
{
    private static readonly Dictionary<KeyboardKey, EngineKey> Keys = new()
    {
        [KeyboardKey.Backspace] = EngineKey.Backspace,
        [KeyboardKey.Delete] = EngineKey.Delete,
        [KeyboardKey.Enter] = EngineKey.Enter,
        [KeyboardKey.KpEnter] = EngineKey.Enter,
        [KeyboardKey.Escape] = EngineKey.Escape,
        [KeyboardKey.Tab] = EngineKey.Tab,
        [KeyboardKey.Left] = EngineKey.Left,
        [KeyboardKey.Right] = EngineKey.Right,
        [KeyboardKey.Home] = EngineKey.Home,
        [KeyboardKey.End] = EngineKey.End,
        [KeyboardKey.Space] = EngineKey.Space,
        [KeyboardKey.F1] = EngineKey.F1,
    };

    private static readonly PointerButtonQueue Buttons = new();
    private static RawButtonEvents? _raw;
    private static bool _rawTried;

    // Shortcuts act once per press; only editing keys repeat while held.
    private static readonly HashSet<EngineKey> Shortcuts = [EngineKey.Space, EngineKey.F1];

    public static void Poll()
    {
        var polled = PointerButtons.None;
        foreach (var (raylibButton, button) in new[] { (MouseButton.Left, PointerButtons.Primary), (MouseButton.Right, PointerButtons.Secondary), (MouseButton.Middle, PointerButtons.Middle) })
        {
            if (Raylib.IsMouseButtonDown(raylibButton) || Raylib.IsMouseButtonPressed(raylibButton))
            {
                polled |= button;
            }
        }

        // Every press and release, also of a click shorter than a frame, as the X server reports them.
        if (!_rawTried)
        {
            _rawTried = true;
            _raw = RawButtonEvents.TryOpen();
        }

        var ours = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        _raw?.Drain((button, pressed) =>
        {
            if (ours || !pressed)
            {
                Buttons.Add(button, pressed);
            }
        });

        Pointer.SetScroll(Raylib.GetMouseWheelMove());
        Pointer.SetState(Raylib.GetMousePosition(), Buttons.Next(polled));

        var typed = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }

        var pressed = new List<EngineKey>();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (Keys.TryGetValue(k, out var key))
            {
                pressed.Add(key);
            }
        }

        // Keys held down repeat like typing does.
        foreach (var (raylibKey, key) in Keys)
        {
            if (!Shortcuts.Contains(key) && Raylib.IsKeyPressedRepeat(raylibKey))
            {
                pressed.Add(key);
            }
        }

        Keyboard.SetState(typed.ToString(), pressed);
    }
}
