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
    public void AClickShorterThanAFrameIsAPressInOneFrameAndAReleaseInTheNext()
    {
        var queue = new PointerButtonQueue();
        queue.Add(Left, pressed: true);
        queue.Add(Left, pressed: false);

        // The poll saw nothing: both changes came between two polls.
        Assert.Equal([Left, None, None], Frames(queue, None, None, None));
    }

    [Fact]
    public void ADoubleClickWithinOneFrameTakesFourFramesInOrder()
    {
        var queue = new PointerButtonQueue();
        foreach (var pressed in new[] { true, false, true, false })
        {
            queue.Add(Left, pressed);
        }

        Assert.Equal([Left, None, Left, None, None], Frames(queue, None, None, None, None, None));
    }

    [Fact]
    public void AHeldButtonFollowsThePollAndItsEventsAreNotCountedTwice()
    {
        var queue = new PointerButtonQueue();
        queue.Add(Left, pressed: true);
        Assert.Equal([Left, Left, Left], Frames(queue, Left, Left, Left));

        queue.Add(Left, pressed: false);
        Assert.Equal([None, None], Frames(queue, None, None));
    }

    [Fact]
    public void AChangeThePollSawFirstIsSpentWithoutASecondPress()
    {
        var queue = new PointerButtonQueue();
        Assert.Equal(Left, queue.Next(Left));

        // The event of the same press arrives a frame later.
        queue.Add(Left, pressed: true);
        Assert.Equal([Left, None], Frames(queue, Left, None));
    }

    [Fact]
    public void ButtonsChangeIndependentlyInTheSameFrame()
    {
        var queue = new PointerButtonQueue();
        queue.Add(Left, pressed: true);
        queue.Add(Right, pressed: true);
        queue.Add(Left, pressed: false);
        queue.Add(Right, pressed: false);

        Assert.Equal([Left | Right, None, None], Frames(queue, None, None, None));
    }

    [Fact]
    public void WithoutEventsThePollIsTheState()
    {
        var queue = new PointerButtonQueue();

        Assert.Equal([None, Right, Right | Left, None], Frames(queue, None, Right, Right | Left, None));
    }
}
