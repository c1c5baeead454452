/*
 * Checks when coroutines run, wait, nest, stop and clean up. A Holder owns the routines, which
 * write to a shared trace, and the order of that trace is the main evidence. StartCoroutine runs a
 * routine up to its first wait, and RunFrame resumes waiting ones at the end of the frame, after
 * Update. Steps gives a routine with a chosen number of waits, and Guarded wraps one in a finally
 * block to show that stopping it runs its clean-up.
 */
using System.Collections;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Scene;

public sealed class CoroutineTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _trace = [];

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheFirstStepRunsInsideTheStartCall()
    {
        var holder = _host.Add<Holder>();
        var handle = holder.StartCoroutine(Steps("a", 2));

        Assert.Equal(["a0"], _trace);
        Assert.NotNull(handle);
        Assert.True(handle.IsRunning);
    }

    [Fact]
    public void ARoutineThatRunsThroughAtOnceGivesNoHandle()
    {
        var holder = _host.Add<Holder>();

        var handle = holder.StartCoroutine(Steps("a", 0));

        // Null means already finished, so callers must allow for it before they use the handle.
        Assert.Null(handle);
        Assert.Equal(["a0"], _trace);
    }

    [Fact]
    public void WaitsResumeOncePerFrameAtTheEndOfTheFrame()
    {
        var holder = _host.Add<Holder>();
        // Shares the trace with Update, so the order of updates and resumed steps can be read from
        // one list.
        holder.Trace = _trace;
        holder.StartCoroutine(Steps("r", 2));

        _host.RunFrame();
        _host.RunFrame();
        _host.RunFrame();

        // r0 comes from the start call, before any frame. Each frame then runs Update first and
        // the routine after it, and the third frame finds nothing left to resume.
        Assert.Equal(["r0", "update", "r1", "update", "r2", "update"], _trace);
    }

    [Fact]
    public void ANestedRoutineIsAwaitedAndItsEndResumesTheParentAtOnce()
    {
        var holder = _host.Add<Holder>();
        holder.StartCoroutine(Parent());

        Assert.Equal(["p-before", "c0"], _trace);
        _host.RunFrame();
        // c1 is the child's last step, and the parent goes on in the same frame instead of waiting
        // for another.
        Assert.Equal(["p-before", "c0", "c1", "p-after"], _trace);

        IEnumerator Parent()
        {
            _trace.Add("p-before");
            yield return Steps("c", 1);
            _trace.Add("p-after");
        }
    }

    [Fact]
    public void ANestedRoutineThatEndsAtOnceLetsTheParentGoOnWithoutAFrame()
    {
        var holder = _host.Add<Holder>();

        var handle = holder.StartCoroutine(Parent());

        // Neither routine ever had to wait, so the parent also ran through inside the start call
        // and gives no handle.
        Assert.Null(handle);
        Assert.Equal(["c0", "p-after"], _trace);

        IEnumerator Parent()
        {
            yield return Steps("c", 0);
            _trace.Add("p-after");
        }
    }

    [Fact]
    public void APendingOperationIsAwaitedUntilDone()
    {
        var holder = _host.Add<Holder>();
        var operation = new ManualOperation();
        holder.StartCoroutine(WaitFor(operation));

        _host.RunFrames(3);
        // The operation is looked at again in later frames; three of them pass without the routine
        // moving on.
        Assert.Empty(_trace);
        operation.Done = true;
        _host.RunFrame();
        Assert.Equal(["done"], _trace);

        IEnumerator WaitFor(AsyncOperation op)
        {
            yield return op;
            _trace.Add("done");
        }
    }

    [Fact]
    public void StoppingARoutineStopsItsNestedRoutineToo()
    {
        var holder = _host.Add<Holder>();
        var handle = holder.StartCoroutine(Parent());

        holder.StopCoroutine(handle);
        _host.RunFrames(3);

        // The child still had five waits to go. No c1 shows that it stopped with its parent,
        // although just the parent's handle was passed.
        Assert.Equal(["c0"], _trace);
        Assert.False(handle!.IsRunning);

        IEnumerator Parent()
        {
            yield return Steps("c", 5);
            _trace.Add("p-after");
        }
    }

    [Fact]
    public void RoutinesStopWithTheirObjectButNotWithDeactivation()
    {
        var holder = _host.Add<Holder>();
        var handle = holder.StartCoroutine(Steps("r", 10))!;

        // Switches off both the object and the component, and the routine still takes its next
        // step; only destruction below ends it.
        holder.SceneObject.SetActive(false);
        holder.Enabled = false;
        _host.RunFrame();
        Assert.True(handle.IsRunning);
        Assert.Equal(["r0", "r1"], _trace);

        EngineObject.Destroy(holder.SceneObject);
        _host.RunFrame();
        Assert.False(handle.IsRunning);
        Assert.Equal(["r0", "r1"], _trace);
    }

    [Fact]
    public void AWaitThatBeginsDuringTheEndOfFramePassResumesInTheNextFrame()
    {
        var holder = _host.Add<Holder>();
        holder.StartCoroutine(Outer());

        _host.RunFrame();
        Assert.Equal(["outer", "inner0"], _trace);
        _host.RunFrame();
        // Inner begins its wait while the end-of-frame pass is under way. It must not be resumed
        // by that same pass, so inner1 appears one frame later.
        Assert.Equal(["outer", "inner0", "inner1"], _trace);

        IEnumerator Outer()
        {
            yield return null;
            _trace.Add("outer");
            holder.StartCoroutine(Steps("inner", 1));
        }
    }

    [Fact]
    public void AStoppedRoutineRunsItsCleanUpAndSoDoesItsNestedRoutine()
    {
        var holder = _host.Add<Holder>();
        // The outer routine waits on the inner one, so at the stop both are suspended inside their
        // try blocks.
        var handle = holder.StartCoroutine(Guarded("outer", Guarded("inner", null)));

        holder.StopCoroutine(handle);

        // Clean-up runs from the inside out, and no frame is needed for it.
        Assert.Equal(["inner0", "inner-finally", "outer-finally"], _trace);
    }

    [Fact]
    public void ARoutineStoppedFromInsideItsOwnStepCleansUpAfterTheStep()
    {
        var holder = _host.Add<Holder>();
        Coroutine? self = null;
        self = holder.StartCoroutine(StopsItself());
        _host.RunFrame();

        Assert.Equal(["stopping", "after-stop", "finally"], _trace);
        Assert.False(self!.IsRunning);

        IEnumerator StopsItself()
        {
            try
            {
                // This wait lets StartCoroutine return and fill self; without it the stop below
                // would be handed null.
                yield return null;
                _trace.Add("stopping");
                // The stop does not cut the running step short. The step goes on to the next
                // yield, and then the finally block runs instead of another resume.
                holder.StopCoroutine(self);
                _trace.Add("after-stop");
                yield return null;
                _trace.Add("never");
            }
            finally
            {
                _trace.Add("finally");
            }
        }
    }

    [Fact]
    public void DestroyingTheOwnerRunsTheCleanUpOfItsRoutines()
    {
        var holder = _host.Add<Holder>();
        holder.StartCoroutine(Guarded("r", null));

        EngineObject.Destroy(holder.SceneObject);

        // Destruction alone runs the finally block, before any further frame.
        Assert.Equal(["r0", "r-finally"], _trace);
    }

    [Fact]
    public void AThrowingRoutineIsReportedAndEnds()
    {
        var holder = _host.Add<Holder>();
        // The routine throws after its first wait, so the start call still returns a handle and
        // the exception arises inside the frame.
        var handle = holder.StartCoroutine(Throws())!;

        _host.RunFrame();

        Assert.False(handle.IsRunning);
        // The exception does not escape from RunFrame; it is logged once and the routine ends.
        Assert.Single(_host.Messages(LogType.Exception));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    private IEnumerator Guarded(string name, IEnumerator? nested)
    {
        try
        {
            // Without a nested routine it waits on five steps of its own, so it is still suspended
            // inside the try when a test stops it.
            yield return nested ?? Steps(name, 5);
        }
        finally
        {
            _trace.Add(name + "-finally");
        }
    }

    /// <summary>
    /// Writes waits + 1 entries with a wait between each two: Steps("a", 2) gives a0, a1 and a2
    /// over two waits, and Steps("a", 0) writes a0 and never yields.
    /// </summary>
    private IEnumerator Steps(string name, int waits)
    {
        for (var i = 0; i <= waits; i++)
        {
            _trace.Add(name + i);
            // No wait follows the last entry, so the routine ends in the same step that writes it.
            if (i < waits)
            {
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }

    private sealed class Holder : Behaviour
    {
        /// <summary>
        /// Left null in most tests, which keeps Update out of the trace.
        /// </summary>
        public List<string>? Trace { get; set; }

        protected override void Update() => Trace?.Add("update");
    }

    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Set by the test to choose the moment at which the operation completes.
        /// </summary>
        public bool Done { get; set; }

        public override bool IsDone => Done;

        public override float Progress => Done ? 1 : 0;
    }
}
