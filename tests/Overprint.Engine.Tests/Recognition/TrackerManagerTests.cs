/*
 * Checks the lifetime of the installed recognition system and the timing of its reports. Install
 * ties a manager to the loop of the current host, and Instance returns it until the manager is
 * disposed or that host ends. The tests create their own hosts, because when each one begins and
 * ends is what they examine.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Recognition;

public sealed class TrackerManagerTests
{
    [Fact]
    public void OneSystemIsInstalledPerLoopAndDisposingRemovesIt()
    {
        using var host = new TestHost();
        var manager = TrackerManager.Install(new ScriptedRecognitionBackEnd());

        Assert.Same(manager, TrackerManager.Instance);
        // A second install is an error and does not replace the first; the slot has to be freed
        // with Dispose.
        Assert.Throws<InvalidOperationException>(() => TrackerManager.Install(new ScriptedRecognitionBackEnd()));

        manager.Dispose();
        Assert.Null(TrackerManager.Instance);
        using var next = TrackerManager.Install(new ScriptedRecognitionBackEnd());
        Assert.Same(next, TrackerManager.Instance);
    }

    [Fact]
    public void ASystemLeftBehindByAFinishedLoopDoesNotCount()
    {
        using (new TestHost())
        {
            // The manager is deliberately not disposed, so it outlives its host and must be
            // ignored under the next one.
            TrackerManager.Install(new ScriptedRecognitionBackEnd());
        }

        using var host = new TestHost();
        Assert.Null(TrackerManager.Instance);
        using var manager = TrackerManager.Install(new ScriptedRecognitionBackEnd());
        Assert.Same(manager, TrackerManager.Instance);
    }

    [Fact]
    public void ReportsAreDeliveredAtTheStartOfTheNextFrameOnly()
    {
        using var host = new TestHost();
        var backEnd = new ScriptedRecognitionBackEnd();
        using var manager = TrackerManager.Install(backEnd);
        var cloud = host.Add<CloudRecoBehaviour>();
        var seen = new List<long>();
        cloud.RegisterEventHandler(new FrameRecorder(seen));
        // Frame 1 gets the behaviour going without any callback; its outcome arrives together with
        // the error in frame 2.
        host.RunFrame();

        backEnd.ReportUpdateError(CloudUpdateState.RequestTimeout);
        // The report alone calls nobody, even on the same thread; it waits for the next frame.
        Assert.Empty(seen);
        host.RunFrame();

        // Initialisation, search start and the update error, all in the second frame.
        Assert.Equal([2L, 2L, 2L], seen);
        Assert.True(MainThread.IsMainThread);
    }

    private sealed class FrameRecorder(List<long> seen) : ICloudRecoEventHandler
    {
        /// <summary>
        /// Each callback stores just the frame number, so the list shows when calls came and how
        /// many, not which ones.
        /// </summary>
        public void OnInitialized(CloudRecoFinder targetFinder) => seen.Add(Time.FrameCount);

        public void OnInitError(CloudInitState initError) => seen.Add(Time.FrameCount);

        public void OnUpdateError(CloudUpdateState updateError) => seen.Add(Time.FrameCount);

        public void OnStateChanged(bool scanning) => seen.Add(Time.FrameCount);

        public void OnNewSearchResult(TargetSearchResult targetSearchResult) => seen.Add(Time.FrameCount);
    }
}
