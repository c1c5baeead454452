/*
 * Exercises the cloud recognition controller from start-up through accepting a result, stopping
 * the scan and restarting it. Build makes a started scene with two anchors, a cloud search and the
 * controller, then empties the log and the recorded events, so a test sees just what it causes
 * itself. Input comes either through the simulated back end, followed by a frame, or by calling
 * the controller's handler methods directly. Most outcomes are read from the exact log lines, the
 * recorded events, the finder's tracked targets and the record stored on the handlers. Tests that
 * need another start call Build again, which replaces all the shared fields.
 */
using Overprint.App.Recognition;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Xunit;

namespace Overprint.App.Tests.Recognition;

public sealed class CloudRecognitionControllerTests : IDisposable
{
    private const string VimeoMetadata = """{"Type":"Vimeo","Value":"76979871"}""";
    private const string BundleMetadata = """{"Type":"AssetBundle","BundleName":"robots","AssetName":"Robot"}""";
    /// <summary>
    /// The name, UID and rating here are those that RecognitionWorld.Result gives when a test
    /// passes none, so a change to those defaults breaks each comparison with this line.
    /// </summary>
    private const string FoundLine = "[CloudRecognitionHandler] Found new cloud result: page (rating: 3, UID: uid-1)";
    private const string ScanningLine = "[CloudRecognitionHandler] Cloud recognition state changed to SCANNING";
    private const string NotScanningLine = "[CloudRecognitionHandler] Cloud recognition state changed to NOT SCANNING";

    private RecognitionWorld _world = null!;
    /// <summary>
    /// Log lines of the start, saved by Build before it clears the log; the lost lines of the
    /// anchors are left out.
    /// </summary>
    private IReadOnlyList<(LogType Type, string Message)> _startLines = [];
    private Anchor _video = null!;
    private Anchor _bundle = null!;
    private CloudRecoBehaviour _cloud = null!;
    private CloudRecognitionController _controller = null!;

    /// <summary>
    /// xUnit makes a new instance for each test case, so a case begins with cloud search
    /// initialised, scanning on and an empty log, unless it builds another world.
    /// </summary>
    public CloudRecognitionControllerTests() => Build(CloudInitState.Initialized);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void StartUpLogsTheInitialisationAndTheStartOfScanning()
    {
        // The world is put together by hand because Build clears the log, and the start lines are
        // what this test reads. No bundle anchor is added, so a single lost line is expected, and
        // _bundle still points into the disposed world.
        _world.Dispose();
        _world = new RecognitionWorld();
        _video = _world.AddAnchor("video anchor", withVideo: true);
        (_cloud, _controller) = _world.AddController(_video, null);

        _world.Host.RunFrames(2);

        // The order matters: the initialisation line must precede the scanning line, because a
        // state change that arrives before initialisation is ignored and would leave no line.
        Assert.Equal(
            [
                (LogType.Log, "Tracking lost: "),
                (LogType.Log, "[CloudRecognitionController] Cloud recognition initialized"),
                (LogType.Log, ScanningLine),
            ],
            _world.Lines);
        Assert.True(_cloud.IsSearching);
    }

    [Theory]
    [InlineData(VimeoMetadata, "Vimeo")]
    [InlineData("""{"Type":"Vimeo"}""", "Vimeo")] // no Value: still a video
    [InlineData(BundleMetadata, "AssetBundle")]
    public void AnAcceptedResultIsRoutedByTypeTrackedOnItsHandlerAndStopsScanning(string metadata, string route)
    {
        var result = RecognitionWorld.Result(metadata);
        // The second anchor is the control: the result must reach the handler of its own type and
        // leave the other one without result or record.
        var (chosen, other) = route == "Vimeo" ? (_video, _bundle) : (_bundle, _video);

        _world.Deliver(result);

        Assert.Equal([(LogType.Log, FoundLine), (LogType.Log, NotScanningLine)], _world.Lines);
        Assert.Equal(route == "Vimeo" ? [result] : [], _world.Events.VimeoResults);
        Assert.Equal(route == "Vimeo" ? [] : [result], _world.Events.BundleResults);
        Assert.Same(result, chosen.Target.SearchResult);
        Assert.Null(other.Target.SearchResult);
        Assert.False(_cloud.IsSearching);
        // Comparing with the input text also pins the writer: for {"Type":"Vimeo"} the absent
        // Value must be left out, not written as null.
        Assert.Equal(metadata, chosen.Handler.LoadedMetadata!.ToJSON());
        Assert.Null(other.Handler.LoadedMetadata);
    }

    [Fact]
    public void TheStoredRecordIsParsedAfreshFromTheResult()
    {
        _world.Deliver(RecognitionWorld.Result(BundleMetadata, rating: 5));

        var record = _bundle.Handler.LoadedMetadata!;
        // The fields are compared one by one with the parsed text. Value is null because the
        // bundle metadata has no such member.
        Assert.Equal(("AssetBundle", null, "robots", "Robot"), (record.Type, record.Value, record.BundleName, record.AssetName));
    }

    /// <summary>
    /// Three stages can reject a result. Null or blank text gives a warning, text that does not
    /// parse to a record gives the translation error, and a record whose Type is not an exact match
    /// gives the invalid type error. A duplicate Type member fails at the second stage, while
    /// {"type":"Vimeo"} parses and fails at the third with an empty type.
    /// </summary>
    [Theory]
    [InlineData(null, LogType.Warning, "[CloudRecognitionHandler] No metadata for page")]
    [InlineData("", LogType.Warning, "[CloudRecognitionHandler] No metadata for page")]
    [InlineData(" \n\t", LogType.Warning, "[CloudRecognitionHandler] No metadata for page")]
    [InlineData("not json", LogType.Error, "[CloudRecognitionHandler] Could not translate metadata from JSON to object form")]
    [InlineData("""["Vimeo"]""", LogType.Error, "[CloudRecognitionHandler] Could not translate metadata from JSON to object form")]
    [InlineData("\"Vimeo\"", LogType.Error, "[CloudRecognitionHandler] Could not translate metadata from JSON to object form")]
    [InlineData("""{"Type":"Vimeo","Type":"Vimeo"}""", LogType.Error, "[CloudRecognitionHandler] Could not translate metadata from JSON to object form")]
    [InlineData("""{"Type":"vimeo"}""", LogType.Error, "[CloudRecognitionHandler] Invalid type read from metadata: vimeo")] // exact, case-sensitive
    [InlineData("""{"Type":"ASSETBUNDLE"}""", LogType.Error, "[CloudRecognitionHandler] Invalid type read from metadata: ASSETBUNDLE")]
    [InlineData("""{"Type":"Vimeo "}""", LogType.Error, "[CloudRecognitionHandler] Invalid type read from metadata: Vimeo ")]
    [InlineData("""{"type":"Vimeo"}""", LogType.Error, "[CloudRecognitionHandler] Invalid type read from metadata: ")]
    [InlineData("""{"Type":7}""", LogType.Error, "[CloudRecognitionHandler] Invalid type read from metadata: ")]          // not a string: absent
    [InlineData("{}", LogType.Error, "[CloudRecognitionHandler] Invalid type read from metadata: ")]
    public void BadMetadataIsLoggedAndTheResultDropped(string? metadata, LogType type, string message)
    {
        _world.Deliver(RecognitionWorld.Result(metadata));

        // The found line comes first even for bad metadata, since it is logged before the metadata
        // is examined.
        Assert.Equal([(LogType.Log, FoundLine), (type, message)], _world.Lines);
        Assert.Empty(_world.Events.VimeoResults);
        Assert.Empty(_world.Events.BundleResults);
        Assert.Empty(_world.Finder.TrackedTargets);
        // Nothing was tracked, so scanning has to stay on; otherwise one bad record would end
        // recognition until a restart.
        Assert.True(_cloud.IsSearching);
    }

    [Fact]
    public void TheRatingIsWrittenInDecimalWithTheTargetNameAndId()
    {
        _world.Deliver(RecognitionWorld.Result(VimeoMetadata, name: "Page 7", uid: "0a1b", rating: 255));

        // Only the first line is read, because accepting the result also logs that scanning
        // stopped.
        Assert.Equal("[CloudRecognitionHandler] Found new cloud result: Page 7 (rating: 255, UID: 0a1b)", _world.Lines.First().Message);
    }

    [Theory]
    [InlineData("not initialised")]
    [InlineData("not scanning")]
    [InlineData("not a cloud result")]
    public void AResultIsIgnoredSilentlyUnlessInitialisedScanningAndFromTheCloud(string condition)
    {
        if (condition == "not initialised")
        {
            // With a null outcome no initialisation is reported during the start, so the
            // controller has heard neither that nor a scanning change.
            Build(initOutcome: null);
        }
        else if (condition == "not scanning")
        {
            _cloud.CloudRecoEnabled = false;
            // Drops whatever the switch itself logged, so that the empty log below speaks for the
            // result alone.
            _world.Host.ClearLog();
        }

        // The base TargetSearchResult stands for a result that did not come from the cloud; the
        // other two conditions send a valid cloud result and must fail on state alone.
        _world.Deliver(condition == "not a cloud result" ? new TargetSearchResult("page", "uid-1", 0.2f) : RecognitionWorld.Result(VimeoMetadata));

        Assert.Empty(_world.Lines);
        Assert.Empty(_world.Events.VimeoResults);
        Assert.Empty(_world.Finder.TrackedTargets);
    }

    [Fact]
    public void AResultIsIgnoredOnceInitialisationIsLostEvenIfScanningWasLeftOn()
    {
        _world.BackEnd.ReportInitialization(CloudInitState.NoNetworkConnection); // an init error changes no state
        _world.Host.RunFrame();
        _controller.OnStateChanged(true); // still initialised here: scanning is taken as on
        // OnInitialized reads the finder's state, which is now NoNetworkConnection, and so
        // withdraws the initialisation without logging. The scanning flag is still on from the
        // call before, which leaves the lost initialisation as the sole reason for the result to
        // be refused.
        _controller.OnInitialized(_cloud.TargetFinder!);
        _world.Host.ClearLog();

        _world.Deliver(RecognitionWorld.Result(VimeoMetadata));

        Assert.Empty(_world.Lines);
        Assert.Empty(_world.Events.VimeoResults);
        Assert.Empty(_world.Finder.TrackedTargets);
    }

    [Fact]
    public void OfTwoResultsInOneFrameOnlyTheFirstIsTaken()
    {
        var first = RecognitionWorld.Result(VimeoMetadata);
        var second = RecognitionWorld.Result(BundleMetadata, name: "second", uid: "uid-2");
        // Both results are queued before the frame runs. Taking the first turns scanning off, and
        // the second then leaves no found line, so it is dropped before its metadata is looked at.
        _world.BackEnd.ReportResult(first);
        _world.BackEnd.ReportResult(second);

        _world.Host.RunFrame();

        Assert.Equal([(LogType.Log, FoundLine), (LogType.Log, NotScanningLine)], _world.Lines);
        Assert.Equal([first], _world.Events.VimeoResults);
        Assert.Empty(_world.Events.BundleResults);
        Assert.Equal([_video.Target], _world.Finder.TrackedTargets);
    }

    [Fact]
    public void ScanningStopsBeforeTheRecordIsStoredAndRestartsBeforeTheRecordsAreCleared()
    {
        var seen = new List<(bool Scanning, MetadataEntity? Record)>();
        // The probe notes the stored record at the very moment a scanning change is announced,
        // which fixes the order of the two steps and not just their final state.
        _cloud.RegisterEventHandler(new StateProbe(scanning => seen.Add((scanning, _video.Handler.LoadedMetadata))));

        _world.Deliver(RecognitionWorld.Result(VimeoMetadata));
        var stored = _video.Handler.LoadedMetadata;
        _controller.RestartCloud();

        Assert.NotNull(stored);
        // The pair (false, null) means scanning had stopped while no record was stored yet; (true,
        // stored) means it was on again while the old record was still there.
        Assert.Equal([(false, null), (true, stored)], seen);
        Assert.Null(_video.Handler.LoadedMetadata);
    }

    [Fact]
    public void AResultForAnUnconfiguredHandlerIsRaisedButLeavesScanningOn()
    {
        // The found event is raised before the handler is needed, so it is still heard. With no
        // handler there is no tracking request, and both stopping the scan and storing the record
        // depend on one that succeeds.
        _controller.vimeoTracker = null;

        _world.Deliver(RecognitionWorld.Result(VimeoMetadata));

        Assert.Single(_world.Events.VimeoResults);
        Assert.Empty(_world.BackEnd.TrackingRequests);
        Assert.True(_cloud.IsSearching);
        Assert.Null(_video.Handler.LoadedMetadata);
        Assert.Equal([(LogType.Log, FoundLine)], _world.Lines);
    }

    [Fact]
    public void AResultTheTrackerRefusesLeavesScanningOn()
    {
        _world.BackEnd.RefuseTracking = true;

        _world.Deliver(RecognitionWorld.Result(BundleMetadata));

        // One request went out and was refused. This differs from an unconfigured handler, where
        // no request is made, yet the outcome for scanning and record is the same.
        Assert.Single(_world.BackEnd.TrackingRequests);
        Assert.True(_cloud.IsSearching);
        Assert.Null(_bundle.Handler.LoadedMetadata);
    }

    [Theory]
    [InlineData(CloudInitState.NotInitialized, LogType.Warning, "[CloudRecognitionHandler] Vuforia Cloud not initialized")]
    [InlineData(CloudInitState.Running, LogType.Warning, "[CloudRecognitionHandler] Vuforia Cloud already up and running")]
    [InlineData(CloudInitState.Initialized, LogType.Log, "[CloudRecognitionHandler] Vuforia Cloud successfully initialized")]
    [InlineData(CloudInitState.NoNetworkConnection, LogType.Error, "[CloudRecognitionHandler] No internet connection available")]
    [InlineData(CloudInitState.ServiceNotAvailable, LogType.Error, "[CloudRecognitionHandler] Vuforia Cloud initialized, but service seems to be down...")]
    [InlineData(CloudInitState.CachedDatabaseUnreadable, LogType.Error, "[CloudRecognitionHandler] Vuforia Cloud could not read cached device database")]
    [InlineData((CloudInitState)(-4), LogType.Error, "[CloudRecognitionHandler] An unexpected error occurred. Cannot detect what went wrong while trying to initialize Vuforia Cloud")]
    [InlineData((CloudInitState)3, LogType.Error, "[CloudRecognitionHandler] An unexpected error occurred. Cannot detect what went wrong while trying to initialize Vuforia Cloud")]
    public void InitErrorsAreLoggedInTheirOwnWords(CloudInitState state, LogType type, string message)
    {
        // The handler is called directly, so the state is judged by itself, without the finder.
        // The cast values -4 and 3 show that a state without its own message falls through to the
        // general error.
        _controller.OnInitError(state);

        Assert.Equal([(type, message)], _world.Lines);
    }

    [Fact]
    public void AFailedInitialisationReportedByTheSdkIsLoggedAndNothingIsAccepted()
    {
        Build(CloudInitState.ServiceNotAvailable);

        // Build has already emptied the log, so the error from the start can be found only in the
        // saved lines.
        Assert.Equal([(LogType.Error, "[CloudRecognitionHandler] Vuforia Cloud initialized, but service seems to be down...")], _startLines);
        _world.Deliver(RecognitionWorld.Result(VimeoMetadata));
        Assert.Empty(_world.Lines);
    }

    /// <summary>
    /// States fall into three groups. Initialized and Running count as initialised and are logged
    /// so; the next four count as not initialised and log nothing; the cast values 5 and -4 also
    /// count as not initialised but log "deinitialized".
    /// </summary>
    [Theory]
    [InlineData(CloudInitState.Initialized, true, "initialized")]
    [InlineData(CloudInitState.Running, true, "initialized")]
    [InlineData(CloudInitState.NotInitialized, false, null)]
    [InlineData(CloudInitState.NoNetworkConnection, false, null)]
    [InlineData(CloudInitState.ServiceNotAvailable, false, null)]
    [InlineData(CloudInitState.CachedDatabaseUnreadable, false, null)]
    [InlineData((CloudInitState)5, false, "deinitialized")]
    [InlineData((CloudInitState)(-4), false, "deinitialized")]
    public void TheFinderStateDecidesWhetherCloudSearchCountsAsInitialised(CloudInitState state, bool initialised, string? word)
    {
        Build(initOutcome: null);
        _world.BackEnd.ReportInitialization(state);
        _world.Host.RunFrame();
        // The report has already made the controller log during the frame. Clearing here leaves
        // just the line of the direct call that follows.
        _world.Host.ClearLog();

        _controller.OnInitialized(_cloud.TargetFinder!);

        Assert.Equal(word is null ? [] : [(LogType.Log, $"[CloudRecognitionController] Cloud recognition {word}")], _world.Lines);
        _world.Host.ClearLog();
        _controller.OnStateChanged(true); // heard only while initialised
        Assert.Equal(initialised ? [(LogType.Log, ScanningLine)] : [], _world.Lines);
    }

    /// <summary>
    /// Unlike the theory above, this one starts from an initialised controller, so each failing
    /// state must actively withdraw what was granted before. A handler that merely ignored those
    /// states would pass there and fail here.
    /// </summary>
    [Theory]
    [InlineData(CloudInitState.Initialized, true, "initialized")]
    [InlineData(CloudInitState.NotInitialized, false, null)]
    [InlineData(CloudInitState.NoNetworkConnection, false, null)]
    [InlineData(CloudInitState.ServiceNotAvailable, false, null)]
    [InlineData(CloudInitState.CachedDatabaseUnreadable, false, null)]
    [InlineData((CloudInitState)5, false, "deinitialized")]
    public void ALaterFinderStateOverridesAnEarlierInitialisation(CloudInitState state, bool initialised, string? word)
    {
        _world.BackEnd.ReportInitialization(state);
        _world.Host.RunFrame();
        _world.Host.ClearLog();

        _controller.OnInitialized(_cloud.TargetFinder!);

        Assert.Equal(word is null ? [] : [(LogType.Log, $"[CloudRecognitionController] Cloud recognition {word}")], _world.Lines);
        _world.Host.ClearLog();
        // A state change is logged only while the controller counts as initialised, so silence
        // here proves that the earlier initialisation was withdrawn.
        _controller.OnStateChanged(false);
        Assert.Equal(initialised ? [(LogType.Log, NotScanningLine)] : [], _world.Lines);
    }

    [Fact]
    public void DeinitialisationReportedByTheSdkStopsTheAcceptanceOfResults()
    {
        _world.BackEnd.ReportInitialization((CloudInitState)5);
        _world.Host.RunFrame();

        // The scanning line has to come first: once deinitialised, the controller ignores state
        // changes and the line would be missing.
        Assert.Equal([(LogType.Log, NotScanningLine), (LogType.Log, "[CloudRecognitionController] Cloud recognition deinitialized")], _world.Lines);
        _world.Host.ClearLog();
        _world.Deliver(RecognitionWorld.Result(VimeoMetadata));
        Assert.Empty(_world.Lines);
    }

    [Fact]
    public void AStateChangeBeforeInitialisationIsIgnored()
    {
        Build(initOutcome: null);

        // If this early call were remembered, the controller would count as scanning once Running
        // is reported, and the result below would be accepted and logged. The empty log shows that
        // it was discarded.
        _controller.OnStateChanged(true);
        _world.BackEnd.ReportInitialization(CloudInitState.Running); // initialised, but the search has not started
        _world.Host.RunFrame();
        _world.Host.ClearLog();
        _world.Deliver(RecognitionWorld.Result(VimeoMetadata));

        Assert.Empty(_world.Lines);
    }

    [Theory]
    [InlineData(CloudUpdateState.AuthorizationFailed, LogType.Error, "[CloudRecognitionHandler] Vuforia Cloud authorization request failed to complete or was rejected. Please, check your credentials and try again.")]
    [InlineData(CloudUpdateState.ProjectSuspended, LogType.Error, "[CloudRecognitionHandler] Project suspended")]
    [InlineData(CloudUpdateState.NoNetworkConnection, LogType.Error, "[CloudRecognitionHandler] No internet connection available")]
    [InlineData(CloudUpdateState.ServiceNotAvailable, LogType.Error, "[CloudRecognitionHandler] Vuforia cloud service not available")]
    [InlineData(CloudUpdateState.BadFrameQuality, LogType.Warning, "[CloudRecognitionHandler] Bad frame quality")]
    [InlineData(CloudUpdateState.UpdateSdk, LogType.Warning, "[CloudRecognitionHandler] Vuforia SDK is out of date. Please, update it")]
    [InlineData(CloudUpdateState.TimestampOutOfRange, LogType.Error, "[CloudRecognitionHandler] Timestamp difference between client and server out of maximum range")]
    [InlineData(CloudUpdateState.RequestTimeout, LogType.Error, "[CloudRecognitionHandler] Request timeout")]
    public void UpdateErrorsAreLoggedInTheirOwnWords(CloudUpdateState state, LogType type, string message)
    {
        // The error travels through the back end and a frame instead of a direct call. It is heard
        // because the constructor has already initialised cloud search; before that it would be
        // ignored.
        _world.BackEnd.ReportUpdateError(state);
        _world.Host.RunFrame();

        Assert.Equal([(type, message)], _world.Lines);
    }

    /// <summary>
    /// States that carry no error to tell, and the cast values -9 and 3, stay silent; unlike
    /// initialisation errors, unknown update states have no general message.
    /// </summary>
    [Theory]
    [InlineData(CloudUpdateState.NoMatch)]
    [InlineData(CloudUpdateState.NoRequest)]
    [InlineData(CloudUpdateState.ResultsAvailable)]
    [InlineData((CloudUpdateState)(-9))]
    [InlineData((CloudUpdateState)3)]
    public void UpdateStatesWithoutAMessageLogNothing(CloudUpdateState state)
    {
        _world.BackEnd.ReportUpdateError(state);
        _world.Host.RunFrame();

        Assert.Empty(_world.Lines);
    }

    /// <summary>
    /// A message is logged when its state differs from the last one received. In -6, -8, -6, -8 the
    /// first two are logged; the third is silent, because the out-of-date warning is given once,
    /// but it still becomes the last state, so the fourth is logged again.
    /// </summary>
    [Theory]
    [InlineData(new[] { -3, -3, -3 }, new[] { "No internet connection available" })]
    [InlineData(new[] { -3, -5, -3 }, new[] { "No internet connection available", "Bad frame quality", "No internet connection available" })]
    [InlineData(new[] { -6, -8, -6 }, new[] { "Vuforia SDK is out of date. Please, update it", "Request timeout" })]
    [InlineData(new[] { -6, -8, -6, -8 }, new[] { "Vuforia SDK is out of date. Please, update it", "Request timeout", "Request timeout" })] // the silent -6 still counts as the last one
    [InlineData(new[] { -8, 0, -8 }, new[] { "Request timeout", "Request timeout" })]                     // a state without message interrupts a repeat
    [InlineData(new[] { 0, 0, -8, -8 }, new[] { "Request timeout" })]
    public void RepeatedUpdateErrorsAreLoggedOnceUntilAnotherComesBetween(int[] states, string[] messages)
    {
        foreach (var state in states)
        {
            _world.BackEnd.ReportUpdateError((CloudUpdateState)state);
        }

        // All states are queued before this single frame, so they are handled in the order
        // reported and the repeat check works per report, not per frame.
        _world.Host.RunFrame();

        // The rows leave out the common prefix, which is put back here before the comparison.
        Assert.Equal(messages.Select(m => "[CloudRecognitionHandler] " + m), _world.Lines.Select(l => l.Message));
    }

    [Fact]
    public void AnUpdateErrorBeforeInitialisationIsNotRecorded()
    {
        Build(initOutcome: null);
        _world.BackEnd.ReportUpdateError(CloudUpdateState.NoNetworkConnection);
        _world.Host.RunFrame();
        Assert.Empty(_world.Lines);

        _world.BackEnd.ReportInitialization(CloudInitState.Initialized);
        // The same state is reported again on purpose. Had the controller remembered the first
        // report, this one would count as a repeat and stay unlogged.
        _world.BackEnd.ReportUpdateError(CloudUpdateState.NoNetworkConnection);
        _world.Host.RunFrame();

        // Contains is used because initialisation writes lines of its own in the same frame.
        Assert.Contains((LogType.Error, "[CloudRecognitionHandler] No internet connection available"), _world.Lines);
    }

    [Fact]
    public void RestartCloudSwitchesScanningOnClearsTheTrackablesAndBothRecords()
    {
        _world.Deliver(RecognitionWorld.Result(VimeoMetadata));
        // The delivery filled just the video handler. The bundle handler gets a record by hand, so
        // that clearing both can be seen.
        _bundle.Handler.LoadedMetadata = new MetadataEntity("AssetBundle", null, "b", "a");
        _world.Host.ClearLog();

        _controller.RestartCloud();

        // No frame is run after the restart, so scanning, trackables and records must all have
        // changed within the call itself. The single line also shows that clearing the trackables
        // reports no loss at once.
        Assert.Equal([(LogType.Log, ScanningLine)], _world.Lines);
        Assert.True(_cloud.IsSearching);
        Assert.Empty(_world.Finder.TrackedTargets);
        Assert.Null(_video.Target.SearchResult);
        Assert.Null(_video.Handler.LoadedMetadata);
        Assert.Null(_bundle.Handler.LoadedMetadata);
    }

    [Fact]
    public void RestartCloudWhileScanningOnlyClearsTheRecords()
    {
        _video.Handler.LoadedMetadata = new MetadataEntity();

        _controller.RestartCloud();

        // Scanning was already on, so no change is announced and nothing is logged, but the record
        // must still go.
        Assert.Empty(_world.Lines);
        Assert.True(_cloud.IsSearching);
        Assert.Null(_video.Handler.LoadedMetadata);
    }

    [Fact]
    public void RestartCloudWithOneHandlerConfiguredClearsThatOneAndSwitchesScanningOn()
    {
        _controller.assetBundleTracker = null;
        _world.Deliver(RecognitionWorld.Result(VimeoMetadata));
        _bundle.Handler.LoadedMetadata = new MetadataEntity();

        _controller.RestartCloud();

        Assert.True(_cloud.IsSearching);
        Assert.Null(_video.Handler.LoadedMetadata);
        // The restart reaches handlers through the controller's own references, so the record of
        // the unconfigured one stays.
        Assert.NotNull(_bundle.Handler.LoadedMetadata);
    }

    [Fact]
    public void ALostTargetRestartsScanningWhicheverHandlerLostIt()
    {
        _world.Deliver(RecognitionWorld.Result(BundleMetadata));
        // The video handler gets a record although the bundle is the one tracked, to show that a
        // loss on one handler clears the records of both.
        _video.Handler.LoadedMetadata = new MetadataEntity();
        _world.Report(_bundle.Target, TrackingStatus.Tracked);
        _world.Host.ClearLog();

        _world.Report(_bundle.Target, TrackingStatus.NotVisible);

        Assert.Equal([(LogType.Log, "Tracking lost: page"), (LogType.Log, ScanningLine)], _world.Lines);
        // The event still carries the bundle's record, although the controller answers the same
        // loss by clearing it from the handler.
        Assert.Equal("robots", Assert.Single(_world.Events.Lost)!.BundleName);
        Assert.True(_cloud.IsSearching);
        Assert.Null(_bundle.Handler.LoadedMetadata);
        Assert.Null(_video.Handler.LoadedMetadata);
    }

    [Fact]
    public void DisablingRemovesEverySubscriptionAndReEnablingLeavesExactlyOneOfEach()
    {
        AssertSubscriptions(1);

        _controller.Enabled = false;
        AssertSubscriptions(0);
        _world.Deliver(RecognitionWorld.Result(VimeoMetadata));
        Assert.Empty(_world.Lines);

        // The additional off and on cycle would leave a second subscription behind if enabling
        // added one without disabling removing it.
        _controller.Enabled = true;
        _controller.Enabled = false;
        _controller.Enabled = true;
        AssertSubscriptions(1);
        _world.Deliver(RecognitionWorld.Result(VimeoMetadata));
        // A duplicate subscription would show here as doubled lines or a second tracking request.
        Assert.Equal([(LogType.Log, FoundLine), (LogType.Log, NotScanningLine)], _world.Lines);
        Assert.Single(_world.BackEnd.TrackingRequests);
    }

    /// <summary>A cloud search handler that hears only the scanning changes.</summary>
    private sealed class StateProbe(Action<bool> onStateChanged) : ICloudRecoEventHandler
    {
        public void OnInitialized(CloudRecoFinder targetFinder)
        {
        }

        public void OnInitError(CloudInitState initError)
        {
        }

        public void OnUpdateError(CloudUpdateState updateError)
        {
        }

        /// <summary>
        /// The one callback that is passed on; it runs while the cloud search is announcing the
        /// change, so the action sees the state of that moment.
        /// </summary>
        public void OnStateChanged(bool scanning) => onStateChanged(scanning);

        public void OnNewSearchResult(TargetSearchResult targetSearchResult)
        {
        }
    }

    /// <summary>
    /// Counts the controller's own entries in the cloud search and in the three static events. The
    /// controller listens to its own two found events as well, so losing either subscription would
    /// break the path from a result to its handler.
    /// </summary>
    private void AssertSubscriptions(int expected)
    {
        Assert.Equal(expected, _cloud.EventHandlers.Count(h => ReferenceEquals(h, _controller)));
        // Static events can hold subscribers from elsewhere, so the delegates are filtered by
        // their target instead of counting them all.
        Assert.Equal(expected, CorvaneTrackableEventHandler.TrackableObjectLostSubscribers.Count(d => ReferenceEquals(d.Target, _controller)));
        Assert.Equal(expected, CloudRecognitionController.VimeoVideoFoundSubscribers.Count(d => ReferenceEquals(d.Target, _controller)));
        Assert.Equal(expected, CloudRecognitionController.AssetBundleFoundSubscribers.Count(d => ReferenceEquals(d.Target, _controller)));
    }

    /// <summary>A fresh scene (video and bundle anchors, cloud search and controller), started; the log of the start is kept aside.</summary>
    private void Build(CloudInitState? initOutcome)
    {
        // The field is null when the constructor calls this, hence the null check. On later calls
        // the old world is disposed before the new one is made, so the two do not overlap.
        _world?.Dispose();
        _world = new RecognitionWorld(initOutcome);
        _video = _world.AddAnchor("video anchor", withVideo: true);
        _bundle = _world.AddAnchor("bundle anchor", withVideo: false);
        (_cloud, _controller) = _world.AddController(_video, _bundle);
        _world.Host.RunFrames(2);
        // Each anchor logs a lost line in its first report. These are left out so that the saved
        // lines hold what cloud recognition said, and ToList copies them before the log is
        // cleared.
        _startLines = _world.Lines.Where(l => !l.Message.StartsWith("Tracking lost", StringComparison.Ordinal)).ToList();
        _world.Host.ClearLog();
        _world.Events.Clear();
    }
}
