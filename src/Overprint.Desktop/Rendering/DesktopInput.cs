using System.Text;
using Overprint.Engine.Input;
using Raylib_cs;
using EngineKey = Overprint.Engine.Input.Key;

namespace Overprint.Desktop.Rendering;

/// <summary>Reads the window's mouse and keyboard once per frame into the engine's input state.</summary>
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

    // Shortcuts act once per press; only editing keys repeat while held.
    private static readonly HashSet<EngineKey> Shortcuts = [EngineKey.Space, EngineKey.F1];

    public static void Poll()
    {
        // A button pressed and released within one frame is reported held for this frame, released the next.
        var held = PointerButtons.None;
        foreach (var (raylibButton, button) in new[] { (MouseButton.Left, PointerButtons.Primary), (MouseButton.Right, PointerButtons.Secondary), (MouseButton.Middle, PointerButtons.Middle) })
        {
            if (Raylib.IsMouseButtonDown(raylibButton) || Raylib.IsMouseButtonPressed(raylibButton))
            {
                held |= button;
            }
        }

        Pointer.SetScroll(Raylib.GetMouseWheelMove());
        Pointer.SetState(Raylib.GetMousePosition(), held);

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
