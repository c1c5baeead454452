namespace Overprint.Engine.Input;

/// <summary>
/// The keyboard as the host saw it before the current frame: the text typed and the editing keys
/// pressed since the previous state.
/// </summary>
/// <remarks>
/// Set by the host once before each frame on the main thread, or by tests; <see cref="Version"/>
/// grows with every call so that a reader consumes each state once.
/// </remarks>
public static class Keyboard
{
    private static IReadOnlyList<Key> _pressed = [];

    /// <summary>Printable characters typed since the previous state, in order.</summary>
    public static string TypedText { get; private set; } = "";

    /// <summary>Editing keys pressed since the previous state, in order.</summary>
    public static IReadOnlyList<Key> PressedKeys => _pressed;

    public static long Version { get; private set; }

    public static bool WasPressedThisFrame(Key key) => _pressed.Contains(key);

    public static void SetState(string? typedText, IEnumerable<Key>? pressedKeys = null)
    {
        TypedText = typedText ?? "";
        _pressed = pressedKeys?.ToArray() ?? [];
        Version++;
    }

    public static void Reset() => SetState(null);
}
