/*
 * Tests the cloud search component against a scripted recognition back end, frame by frame. The
 * component asks for initialisation in its first frame, receives the outcome in the next, and on
 * success starts the search if its flag allows. Recorders write each callback into the shared
 * trace, so one list shows both what was told and in which order. The tests also cover the flag
 * that stops and restarts the search, handlers that throw, a missing recognition system, and two
 * components competing for the search.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Recognition;

public sealed class CloudRecoBehaviourTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly ScriptedRecognitionBackEnd _backEnd = new();
    private readonly TrackerManager _manager;
    private readonly List<string> _trace = [];

    /// <summary>
    /// The host is a field initialiser and so exists before the manager is installed; Dispose takes
    /// them down in the reverse order.
    /// </summary>
    public CloudRecoBehaviourTests() => _manager = TrackerManager.Install(_backEnd);

    public void Dispose()
    {
        _manager.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void InitialisationIsAskedForBeforeTheFirstFrameAndItsSuccessStartsTheSearch()
    {
        var cloud = NewCloud(new Recorder("h", _trace));
        Assert.False(_backEnd.InitializationRequested);

        _host.RunFrame();
        Assert.True(_backEnd.InitializationRequested);
        Assert.Empty(_trace); // the outcome arrives with the next frame

        _host.RunFrame();
        // Handlers hear of the initialisation before they hear that scanning began.
        Assert.Equal(["h.OnInitialized(Initialized)", "h.OnStateChanged(True)"], _trace);
        Assert.True(cloud.IsSearching);
        Assert.True(_backEnd.IsSearching);
        Assert.Equal(CloudInitState.Initialized, cloud.TargetFinder!.InitState);
    }

    [Fact]
    public void HandlersHearEveryReportInTheOrderTheyRegistered()
    {
        var cloud = NewCloud(new Recorder("a", _trace), new Recorder("b", _trace));
        // Null holds back the automatic outcome, so the reports below are the only ones and their
        // order is the test's own.
        _backEnd.InitOutcome = null;
        _host.RunFrame();
        var result = new CloudRecoSearchResult("page", "uid", "{}", 3, 0.2f);

        _backEnd.ReportInitialization(CloudInitState.Initialized);
        _backEnd.ReportUpdateError(CloudUpdateState.BadFrameQuality);
        _backEnd.ReportResult(result);
        _backEnd.ReportInitialization(CloudInitState.NoNetworkConnection);
        // One frame delivers all four reports. Each callback goes to a and then b before the next
        // begins, and the two initialisation reports each bring a state change as well.
        _host.RunFrame();

        Assert.Equal(
            [
                "a.OnInitialized(Initialized)", "b.OnInitialized(Initialized)",
                "a.OnStateChanged(True)", "b.OnStateChanged(True)",
                "a.OnUpdateError(BadFrameQuality)", "b.OnUpdateError(BadFrameQuality)",
                "a.OnNewSearchResult(page)", "b.OnNewSearchResult(page)",
                "a.OnStateChanged(False)", "b.OnStateChanged(False)", // the search stops before the failure is told
                "a.OnInitError(NoNetworkConnection)", "b.OnInitError(NoNetworkConnection)",
            ],
            _trace);
        Assert.False(cloud.IsSearching);
    }

    /// <summary>
    /// The four rows are each pairing of old and new flag. Setting the value it already has must
    /// stay silent: (true, true) gives no callback, (true, false) gives one.
    /// </summary>
    [Theory]
    [InlineData(true, true, new string[0])]
    [InlineData(true, false, new[] { "h.OnStateChanged(False)" })]
    [InlineData(false, true, new[] { "h.OnStateChanged(True)" })]
    [InlineData(false, false, new string[0])]
    public void TheScanningFlagReportsOnlyRealChangesOfTheSearch(bool running, bool value, string[] expected)
    {
        var cloud = StartedCloud();
        cloud.CloudRecoEnabled = running;
        // Drops the callbacks of the start-up and of the line above, leaving only what the next
        // assignment causes.
        _trace.Clear();

        cloud.CloudRecoEnabled = value;

        // No frame is run in between, so the setter itself starts or stops the search and tells
        // the handlers.
        Assert.Equal(expected, _trace);
        Assert.Equal(value, cloud.IsSearching);
        Assert.Equal(value, _backEnd.IsSearching);
    }

    [Fact]
    public void AFlagSwitchedOffBeforeInitialisationKeepsTheSearchStoppedUntilSwitchedOn()
    {
        var cloud = NewCloud(new Recorder("h", _trace));
        cloud.CloudRecoEnabled = false;
        _host.RunFrames(2);
        // Initialisation still runs and is reported with the flag off; only the start of the
        // search is withheld.
        Assert.Equal(["h.OnInitialized(Initialized)"], _trace);

        cloud.CloudRecoEnabled = true;

        // Initialisation is not repeated: switching the flag on goes straight to the search.
        Assert.Equal(["h.OnInitialized(Initialized)", "h.OnStateChanged(True)"], _trace);
    }

    /// <summary>
    /// The named failures and the undefined value -9 go to OnInitError, while NotInitialized,
    /// Running and the undefined value 5 go to OnInitialized. A handler therefore cannot take
    /// OnInitialized as success without looking at InitState. Undefined enum values print as their
    /// number.
    /// </summary>
    [Theory]
    [InlineData(CloudInitState.NoNetworkConnection, "h.OnInitError(NoNetworkConnection)")]
    [InlineData(CloudInitState.ServiceNotAvailable, "h.OnInitError(ServiceNotAvailable)")]
    [InlineData(CloudInitState.CachedDatabaseUnreadable, "h.OnInitError(CachedDatabaseUnreadable)")]
    [InlineData((CloudInitState)(-9), "h.OnInitError(-9)")]
    [InlineData(CloudInitState.NotInitialized, "h.OnInitialized(NotInitialized)")]
    [InlineData(CloudInitState.Running, "h.OnInitialized(Running)")]
    [InlineData((CloudInitState)5, "h.OnInitialized(5)")]
    public void OutcomesOtherThanSuccessAreToldWithoutStartingTheSearch(CloudInitState outcome, string expected)
    {
        _backEnd.InitOutcome = outcome;
        var cloud = NewCloud(new Recorder("h", _trace));

        _host.RunFrames(2);

        Assert.Equal([expected], _trace);
        Assert.False(cloud.IsSearching);
        Assert.False(_backEnd.IsSearching);
        Assert.Equal(outcome, cloud.TargetFinder!.InitState);
    }

    [Fact]
    public void ResultsAndUpdateStatesArePassedOnEvenWhileTheSearchIsStopped()
    {
        var cloud = StartedCloud();
        // Stopping the search does not mute the back end's reports, so a handler may still receive
        // a result after OnStateChanged(False).
        cloud.CloudRecoEnabled = false;
        _trace.Clear();

        _backEnd.ReportResult(new TargetSearchResult("plain", "u", 1));
        _backEnd.ReportUpdateError(CloudUpdateState.NoMatch);
        _host.RunFrame();

        Assert.Equal(["h.OnNewSearchResult(plain)", "h.OnUpdateError(NoMatch)"], _trace);
    }

    [Fact]
    public void AHandlerRegisteredTwiceHearsOnceAndAnUnregisteredOneHearsNothing()
    {
        var kept = new Recorder("kept", _trace);
        var gone = new Recorder("gone", _trace);
        var cloud = NewCloud(kept, kept, gone);

        Assert.True(cloud.UnregisterEventHandler(gone));
        // The second removal finds nothing and returns false instead of throwing.
        Assert.False(cloud.UnregisterEventHandler(gone));
        _host.RunFrames(2);

        Assert.Equal(["kept.OnInitialized(Initialized)", "kept.OnStateChanged(True)"], _trace);
        Assert.Equal([kept], cloud.EventHandlers);
    }

    [Fact]
    public void AHandlerThatThrowsIsReportedAndTheNextIsStillCalled()
    {
        // The thrower comes first, so the recorder's entries prove that the calls go on after an
        // exception.
        NewCloud(new Thrower(), new Recorder("h", _trace));

        _host.RunFrames(2);

        Assert.Equal(["h.OnInitialized(Initialized)", "h.OnStateChanged(True)"], _trace);
        // Two, because the thrower is called for OnInitialized and again for OnStateChanged, and
        // each exception is logged by itself.
        Assert.Equal(2, _host.Messages(LogType.Exception).Count());
    }

    [Fact]
    public void WithoutARecognitionSystemTheComponentLogsAndStaysIdle()
    {
        // The manager goes before the component is added, so the component finds none when it
        // starts. Dispose will call this a second time.
        _manager.Dispose();
        var cloud = NewCloud(new Recorder("h", _trace));

        _host.RunFrames(2);

        // Two frames have run but the error appears once, so the lookup is not repeated each
        // frame.
        Assert.Equal(["Cloud search of cloud has no recognition system; it stays idle"], _host.Messages(LogType.Error));
        Assert.Null(cloud.TargetFinder);
        // Without a recognition system, switching the flag on must neither throw nor start
        // anything.
        cloud.CloudRecoEnabled = true;
        Assert.False(cloud.IsSearching);
        Assert.Empty(_trace);
    }

    [Fact]
    public void ASecondCloudComponentStaysIdle()
    {
        var first = NewCloud(new Recorder("first", _trace));
        // This frame lets the first component claim the search before the second exists; the order
        // decides which one is turned away.
        _host.RunFrame();
        var second = _host.Add<CloudRecoBehaviour>("second");
        second.RegisterEventHandler(new Recorder("second", _trace));

        _host.RunFrames(2);

        Assert.Equal(["Another cloud search component is working; second stays idle"], _host.Messages(LogType.Error));
        // The second component's recorder writes to the same trace, so this equality also proves
        // that it heard nothing.
        Assert.Equal(["first.OnInitialized(Initialized)", "first.OnStateChanged(True)"], _trace);
        Assert.True(first.IsSearching);
        Assert.False(second.IsSearching);
    }

    [Fact]
    public void DestroyingTheComponentStopsTheSearchAndLetsAnotherTakeOver()
    {
        var cloud = StartedCloud();

        EngineObject.Destroy(cloud.SceneObject);
        // The search has stopped with no frame run after Destroy, so the clean-up does not wait
        // for the next frame.
        Assert.False(_backEnd.IsSearching);

        var next = _host.Add<CloudRecoBehaviour>("next");
        next.RegisterEventHandler(new Recorder("next", _trace));
        // One frame is enough here, where a first start needs two, because there is no outcome to
        // wait for.
        _host.RunFrame();
        Assert.True(next.IsSearching); // initialisation already succeeded
        Assert.Contains("next.OnStateChanged(True)", _trace);
    }

    /// <summary>
    /// Registers the handlers before any frame runs, so they are in place when the first report
    /// arrives.
    /// </summary>
    private CloudRecoBehaviour NewCloud(params ICloudRecoEventHandler[] handlers)
    {
        var cloud = _host.Add<CloudRecoBehaviour>("cloud");
        foreach (var handler in handlers)
        {
            cloud.RegisterEventHandler(handler);
        }

        return cloud;
    }

    private CloudRecoBehaviour StartedCloud()
    {
        var cloud = NewCloud(new Recorder("h", _trace));
        // The first frame asks for initialisation and the second brings the outcome. The assert
        // stops a test whose starting point was not reached.
        _host.RunFrames(2);
        Assert.True(cloud.IsSearching);
        return cloud;
    }

    /// <summary>
    /// Recorders share one list and put their name in front of each entry, which makes the order
    /// between handlers visible as well.
    /// </summary>
    private sealed class Recorder(string name, List<string> trace) : ICloudRecoEventHandler
    {
        public void OnInitialized(CloudRecoFinder targetFinder) => trace.Add($"{name}.OnInitialized({targetFinder.InitState})");

        public void OnInitError(CloudInitState initError) => trace.Add($"{name}.OnInitError({initError})");

        public void OnUpdateError(CloudUpdateState updateError) => trace.Add($"{name}.OnUpdateError({updateError})");

        public void OnStateChanged(bool scanning) => trace.Add($"{name}.OnStateChanged({scanning})");

        public void OnNewSearchResult(TargetSearchResult targetSearchResult) => trace.Add($"{name}.OnNewSearchResult({targetSearchResult.TargetName})");
    }

    private sealed class Thrower : ICloudRecoEventHandler
    {
        public void OnInitialized(CloudRecoFinder targetFinder) => throw new InvalidOperationException("boom");

        public void OnInitError(CloudInitState initError) => throw new InvalidOperationException("boom");

        public void OnUpdateError(CloudUpdateState updateError) => throw new InvalidOperationException("boom");

        public void OnStateChanged(bool scanning) => throw new InvalidOperationException("boom");

        public void OnNewSearchResult(TargetSearchResult targetSearchResult) => throw new InvalidOperationException("boom");
    }
}
