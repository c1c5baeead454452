/*
 * Measures whether the frame loop still allocates once it has warmed up. A thousand Counter
 * behaviours and three loop event handlers run for three frames so that lists reach their size,
 * then the thread's allocation counter is read on both sides of 100 more frames.
 */
using System.Collections;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Scene;

public sealed class EngineLoopAllocationTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AHundredFramesOfAThousandBehavioursAllocateNothing()
    {
        var ticks = 0;
        _host.Loop.FrameStarted += () => ticks++;
        _host.Loop.FrameStarted += () => ticks++;
        _host.Loop.Rendering += () => ticks++;
        var behaviours = new List<Counter>();
        for (var i = 0; i < 1_000; i++)
        {
            behaviours.Add(_host.Add<Counter>($"Counter {i}"));
        }

        _host.RunFrames(3); // starts, first routine steps, lists grow to size

        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Start runs in the first frame and the routine's first resume falls in that same frame,
        // so 3 + 100 frames give 103 for the coroutine as for both update hooks.
        Assert.All(behaviours, b => Assert.Equal((103, 103, 103), (b.Updates, b.LateUpdates, b.Resumes)));
        Assert.Equal(103 * 3, ticks);
        // The allowance covers stray bytes but not a per-frame cost: a single 24-byte object in
        // each of the 100 frames would already come to 2,400.
        Assert.True(allocated <= 1_024, $"100 frames of 1,000 behaviours allocated {allocated} bytes");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        public int LateUpdates;
        public int Resumes;

        protected override void Start() => StartCoroutine(EveryFrame());

        protected override void Update() => Updates++;

        protected override void LateUpdate() => LateUpdates++;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                Resumes++;
            }
        }
    }
}
