using System.Numerics;

namespace Overprint.Engine.Input;

/// <summary>
/// The pointer (mouse or touch) as the host saw it before the current frame.
/// </summary>
/// <remarks>
/// The host calls <see cref="SetState"/> once before each frame, on the main thread; tests call it to
/// press, move and release. Presses and releases are the changes since the previous call. Each call
/// increases <see cref="Version"/>, so a reader that acts on a change acts once per state.
/// Positions are screen points (pixels, origin top left, y down).
/// </remarks>
public static class Pointer
{
    public static Vector2 Position { get; private set; }

    /// <summary>The movement since the previous state.</summary>
    public static Vector2 Delta { get; private set; }

    public static PointerButtons Held { get; private set; }

    public static PointerButtons PressedThisFrame { get; private set; }

    public static PointerButtons ReleasedThisFrame { get; private set; }

    public static long Version { get; private set; }

    /// <summary>Wheel notches turned since the previous state, positive away from the user.</summary>
    public static float ScrollDelta { get; private set; }

    /// <summary>Sets the wheel's turn for the state the next <see cref="SetState"/> reports.</summary>
    public static void SetScroll(float notches) => ScrollDelta = notches;

    public static bool IsHeld(PointerButtons button = PointerButtons.Primary) => (Held & button) == button && button != PointerButtons.None;

    public static bool WasPressedThisFrame(PointerButtons button = PointerButtons.Primary) => (PressedThisFrame & button) == button && button != PointerButtons.None;

    public static bool WasReleasedThisFrame(PointerButtons button = PointerButtons.Primary) => (ReleasedThisFrame & button) == button && button != PointerButtons.None;

    public static void SetState(Vector2 position, PointerButtons held)
    {
        Delta = position - Position;
        Position = position;
        PressedThisFrame = held & ~Held;
        ReleasedThisFrame = Held & ~held;
        Held = held;
        Version++;
    }

    /// <summary>Back to no buttons held at the origin, without a press or release.</summary>
    public static void Reset()
    {
        Position = Vector2.Zero;
        Delta = Vector2.Zero;
        Held = PointerButtons.None;
        ScrollDelta = 0;
        PressedThisFrame = PointerButtons.None;
        ReleasedThisFrame = PointerButtons.None;
        Version++;
    }
}
