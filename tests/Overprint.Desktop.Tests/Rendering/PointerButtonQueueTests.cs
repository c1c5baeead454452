/*
 * Checks how button events and a per-frame poll are merged into one held state per frame. Add
 * queues a press or release as it happens, and Next, called once a frame with what the poll saw,
 * spends at most one queued change per button. Clicks too short for the poll therefore still show
 * up, spread over successive frames. With nothing queued, the poll decides.
 */
using Overprint.Desktop.Rendering;
using Overprint.Engine.Input;
using Xunit;

namespace Overprint.Desktop.Tests.Rendering;

public sealed class PointerButtonQueueTests
{
    private const PointerButtons Left = PointerButtons.Primary;
    private const PointerButtons Right = PointerButtons.Secondary;
    private const PointerButtons None = PointerButtons.None;

    /// <summary>The held states of successive frames, each frame given what the poll saw.</summary>
    private static PointerButtons[] Frames(PointerButtonQueue queue, params PointerButtons[] polled) => [.. polled.Select(queue.Next)];

    [Fact]
    public void A_click_shorter_than_a_frame_is_a_press_in_one_frame_and_a_release_in_the_next()
    {
        var queue = new PointerButtonQueue();
        queue.Add(Left, pressed: true);
        queue.Add(Left, pressed: false);

        // The poll saw nothing: both changes came between two polls.
        Assert.Equal([Left, None, None], Frames(queue, None, None, None));
    }

    [Fact]
    public void A_double_click_within_one_frame_takes_four_frames_in_order()
    {
        var queue = new PointerButtonQueue();
        foreach (var pressed in new[] { true, false, true, false })
        {
            queue.Add(Left, pressed);
        }

        // Four changes take four frames, one each. The fifth frame shows that nothing is left in
        // the queue.
        Assert.Equal([Left, None, Left, None, None], Frames(queue, None, None, None, None, None));
    }

    [Fact]
    public void A_held_button_follows_the_poll_and_its_events_are_not_counted_twice()
    {
        var queue = new PointerButtonQueue();
        queue.Add(Left, pressed: true);
        // The queued press and the poll agree, so the event is spent in the first frame and the
        // button simply stays down.
        Assert.Equal([Left, Left, Left], Frames(queue, Left, Left, Left));

        queue.Add(Left, pressed: false);
        Assert.Equal([None, None], Frames(queue, None, None));
    }

    [Fact]
    public void A_change_the_poll_saw_first_is_spent_without_a_second_press()
    {
        var queue = new PointerButtonQueue();
        Assert.Equal(Left, queue.Next(Left));

        // The event of the same press arrives a frame later.
        queue.Add(Left, pressed: true);
        // The late press matches the state already held, so it is dropped. The release in the next
        // frame then comes from the poll alone, with no event.
        Assert.Equal([Left, None], Frames(queue, Left, None));
    }

    [Fact]
    public void Buttons_change_independently_in_the_same_frame()
    {
        var queue = new PointerButtonQueue();
        queue.Add(Left, pressed: true);
        queue.Add(Right, pressed: true);
        queue.Add(Left, pressed: false);
        queue.Add(Right, pressed: false);

        // The limit of one change a frame applies to each button by itself: both presses share the
        // first frame and both releases the second, instead of taking four frames.
        Assert.Equal([Left | Right, None, None], Frames(queue, None, None, None));
    }

    [Fact]
    public void Without_events_the_poll_is_the_state()
    {
        var queue = new PointerButtonQueue();

        // A change of two buttons at once, as from Right and Left to None, goes through in a
        // single frame.
        Assert.Equal([None, Right, Right | Left, None], Frames(queue, None, Right, Right | Left, None));
    }
}
