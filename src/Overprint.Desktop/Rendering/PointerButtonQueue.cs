using Overprint.Engine.Input;

namespace Overprint.Desktop.Rendering;

/// <summary>
/// Turns the window system's button presses and releases, in the order they came, into one held
/// state per frame, so that a click shorter than a frame still reaches the event system as a press
/// in one frame and a release in the next. Each frame takes at most one change per button; a button
/// with no changes waiting follows the state the window library polled.
/// </summary>
internal sealed class PointerButtonQueue
{
    private readonly Queue<(PointerButtons Button, bool Pressed)> _changes = new();
    private PointerButtons _held;

    public void Add(PointerButtons button, bool pressed) => _changes.Enqueue((button, pressed));

    /// <summary>The buttons held for the next frame, given those the window library sees held now.</summary>
    public PointerButtons Next(PointerButtons polled)
    {
        var changed = PointerButtons.None;
        var waiting = PointerButtons.None;
        var later = new Queue<(PointerButtons Button, bool Pressed)>();
        while (_changes.TryDequeue(out var change))
        {
            var isHeld = (_held & change.Button) != 0;
            if ((changed & change.Button) != 0 || (waiting & change.Button) != 0)
            {
                // This button changed already this frame: its later changes wait for the next frames.
                later.Enqueue(change);
                waiting |= change.Button;
            }
            else if (isHeld != change.Pressed)
            {
                _held = change.Pressed ? _held | change.Button : _held & ~change.Button;
                changed |= change.Button;
            }

            // A change to the state the button already has (the poll saw it first) is spent.
        }

        while (later.TryDequeue(out var change))
        {
            _changes.Enqueue(change);
        }

        // Buttons with nothing queued follow the poll.
        var following = ~(changed | waiting);
        _held = (_held & ~following) | (polled & following);
        return _held;
    }
}
