/*
 * Pins down the frame clock, the rule of one live loop, and the frame limit of RunUntil. The
 * host's manual clock moves 0.02 seconds a frame, so expected times are exact apart from float
 * rounding.
 */
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Scene;

public sealed class EngineLoopTests : IDisposable
{
    private readonly TestHost _host = new(step: 0.02);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheFrameClockGivesTheLastFrameDurationClampedToTheLongestStep()
    {
        _host.RunFrame(); // the first frame measures from itself
        Assert.Equal(0f, Time.DeltaTime);

        _host.RunFrame();
        Assert.Equal(0.02f, Time.DeltaTime, 1e-6f);

        // The jump of 10 seconds would give a delta of at least 10, but the loop caps it at 0.25.
        _host.Clock.Advance(10);
        _host.RunFrame();
        Assert.Equal(0.25f, Time.DeltaTime, 1e-6f);
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void OnlyOneLoopRunsAtATime()
    {
        // The host built for this test already holds the running loop, so a second constructor
        // call must throw.
        Assert.Throws<InvalidOperationException>(() => new EngineLoop(new Overprint.Engine.Core.ManualClock()));
    }

    [Fact]
    public void RunUntilFailsWithAClearMessageAtItsLimit()
    {
        var e = Assert.Throws<TimeoutException>(() => _host.RunUntil(() => false, maxFrames: 5, what: "The page"));
        Assert.Equal("The page did not hold within 5 frames.", e.Message);
        Assert.Equal(5, Time.FrameCount);
    }
}
