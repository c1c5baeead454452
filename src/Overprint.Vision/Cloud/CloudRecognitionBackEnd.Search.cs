/*
 * Takes a camera frame to a confirmed match while the search is on. StartQuery, run on the main
 * thread at the end of each Update, picks the frame and hands it to QueryAsync on a worker, which
 * checks and encodes it, asks the service, gets the target's image, starts the tracker and waits
 * for it to confirm the page. The worker never calls the reports itself: it queues actions in
 * _found, which DeliverFound runs in a later Update. At most one query is in flight, so its steps
 * need no lock against another query.
 */
using System.Diagnostics;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Engine.Contracts;
using Overprint.Engine.Recognition;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Cloud;

public sealed partial class CloudRecognitionBackEnd
{
    private bool _searching;
    /// <summary>
    /// The latest query's task, kept after it ends; StartQuery tests only whether it has completed.
    /// </summary>
    private Task? _query;
    /// <summary>
    /// Negative infinity lets the first query go at once, whatever the clock reads.
    /// </summary>
    private double _nextQueryAt = double.NegativeInfinity;
    private long _lastQueried;
    private long _lastSubmitted;
    private int _queriesSent;
    private int _framesSkipped;
    /// <summary>
    /// The last state a query reported, successes and NoMatch included, so the same fault is logged
    /// again once another outcome has come between.
    /// </summary>
    private CloudUpdateState _lastFault;
    private CameraState _cameraState = CameraState.Stopped;

    /// <summary>The search is on: frames go to the service while initialised.</summary>
    public bool IsSearching => _searching;

    void IRecognitionBackEnd.SetSearching(bool searching)
    {
        MainThread.AssertMainThread();
        _searching = searching;
    }

    /// <summary>Sends the newest frame when the search runs, no query is in flight and the rate allows one.</summary>
    private void StartQuery(CameraFrame? frame, double now)
    {
        WatchCamera();
        // _lastQueried keeps a camera that has delivered nothing new from having the same picture
        // sent twice.
        if (!_searching || _initState != CloudInitState.Initialized || _query is { IsCompleted: false }
            || frame is null || frame.Sequence == _lastQueried || now < _nextQueryAt)
        {
            return;
        }

        _lastQueried = frame.Sequence;
        // The interval runs from start to start: 2 queries per second puts 0.5 s between them, and
        // a query that takes longer holds back the next by being in flight.
        _nextQueryAt = now + (1 / Settings.MaxQueriesPerSecond);
        _query = RunWorker(() => QueryAsync(frame, _stop.Token), "a query");
    }

    private void WatchCamera()
    {
        // Only a change of state gets past this, so a camera that stays unavailable is logged once
        // and not every frame.
        var state = _camera.State;
        if (state == _cameraState)
        {
            return;
        }

        _cameraState = state;
        if (state == CameraState.Unavailable)
        {
            Log.Warning("Cloud recognition: no camera frames ({0}): {1}", _camera.Description, _camera.Problem ?? "the camera is unavailable");
        }
    }

    private async Task QueryAsync(CameraFrame frame, CancellationToken cancel)
    {
        // A skipped frame has still used its turn in the rate limit, as StartQuery set the next
        // time before this ran.
        if (!FrameQuality.IsWorthSending(frame))
        {
            Interlocked.Increment(ref _framesSkipped);
            return;
        }

        var encoded = QueryFrame.Encode(frame, Settings.QueryLongSide);
        Interlocked.Increment(ref _queriesSent);
        var reply = await _client.QueryAsync(encoded.Jpeg, cancel).ConfigureAwait(false);
        if (!reply.Ok)
        {
            Fault(reply.Fault, reply.Problem!);
            return;
        }

        var answer = reply.Value!;
        if (!answer.Match)
        {
            Report(CloudUpdateState.NoMatch);
            return;
        }

        var target = answer.Target!;
        // The service measured the corners in the shrunken JPEG; dividing by encoded.Scale brings
        // them to the camera frame the tracker is given.
        var corners = PageCorners.ToFrame(answer.Corners, encoded.Scale, frame.Width, frame.Height);
        // The id is checked here because DeviceDatabase.PathOf throws on an invalid one, which
        // would end the query without a report.
        if (corners is null || !DeviceDatabase.IsValidId(target.Id))
        {
            Log.Warning("Cloud recognition: the match of {0} is not usable ({1})", target.Name, corners is null ? "its corners are degenerate" : "its id cannot name a target");
            Report(CloudUpdateState.NoMatch);
            return;
        }

        var image = await TargetImageAsync(target, cancel).ConfigureAwait(false);
        // TargetImageAsync has already reported the fault.
        if (image is null)
        {
            return;
        }

        // Ids start at 1 and a new one is taken for each match, so a target found twice gets two
        // separate pages.
        var pageId = Interlocked.Increment(ref _nextPageId);
        if (!_tracker.Start(pageId, image.Gray, image.Width, image.Height, corners, frame.Sequence))
        {
            Log.Warning("Cloud recognition: {0} cannot be tracked from this frame", target.Name);
            Report(CloudUpdateState.NoMatch);
            return;
        }

        // No collection holds the page id until OfferResult runs, so a page rejected here has to
        // be stopped here.
        if (!await ConfirmedAsync(pageId, frame.Sequence, cancel).ConfigureAwait(false))
        {
            // The service's match does not hold in the camera's picture: say nothing and search on.
            _tracker.Stop(pageId);
            Log.Info("Cloud recognition: {0} is not where the service placed it; searching on", target.Name);
            Report(CloudUpdateState.NoMatch);
            return;
        }

        var result = new CloudRecoSearchResult(target.Name, target.Id, target.Metadata, (byte)Math.Clamp(target.Rating, 0, 5), (float)target.Width);
        // The aspect comes from the image's pixels: 800 wide by 1200 high gives 1.5, which with
        // the printed width fixes the page's size.
        var prepared = new PreparedTarget(pageId, (float)target.Width, (float)image.Height / image.Width);
        Report(CloudUpdateState.ResultsAvailable);
        // Queued after ResultsAvailable, so the state is reported before the result. Whoever
        // receives the result must call StartTracking during that report, since DropUnclaimed
        // stops unclaimed pages once the queue has been delivered.
        _found.Enqueue(reports => OfferResult(reports, result, prepared));
    }

    /// <summary>
    /// Waits for the tracker's word on a page started from a match in frame <paramref name="sequence"/>:
    /// true once it follows the page, false when it has worked on a few newer frames without finding it
    /// there, or has not answered in time.
    /// </summary>
    private async Task<bool> ConfirmedAsync(int pageId, long sequence, CancellationToken cancel)
    {
        const int Frames = 3;
        var started = Stopwatch.GetTimestamp();
        // Ends without confirmation as soon as the tracker has no pose for the page id.
        while (_tracker.TryGetPose(pageId, out var pose))
        {
            if (pose.State != PageTrackingState.NotFound)
            {
                return true;
            }

            // For a match in frame 100, NotFound is accepted as final from frame 103 on; the
            // timeout covers a tracker that gets no newer frames.
            if (pose.FrameSequence >= sequence + Frames || Stopwatch.GetElapsedTime(started) > Settings.ConfirmTimeout)
            {
                return false;
            }

            // Update goes on submitting frames on the main thread during this wait, which is what
            // lets the pose's frame number advance.
            await Task.Delay(5, cancel).ConfigureAwait(false);
        }

        return false;
    }

    /// <summary>The target's image from the device database, fetched from the service when the database lacks it or holds it damaged.</summary>
    private async Task<TargetImage?> TargetImageAsync(TargetInfo target, CancellationToken cancel)
    {
        if (_database.TryRead(target.Id, target.Updated) is { } stored)
        {
            return stored;
        }

        var reply = await _client.GetTargetImageAsync(target.Id, cancel).ConfigureAwait(false);
        if (!reply.Ok)
        {
            Fault(reply.Fault, $"the image of {target.Name} cannot be fetched: {reply.Problem}");
            return null;
        }

        var image = TargetImage.Decode(reply.Value!);
        if (image is null)
        {
            Fault(CloudUpdateState.ServiceNotAvailable, $"the image of {target.Name} does not decode");
            return null;
        }

        // A failed write costs only another fetch next time; the decoded image is used either way.
        if (!_database.Write(target.Id, target.Updated, reply.Value!))
        {
            Log.Warning("Cloud recognition: the image of {0} cannot be kept in {1}", target.Name, _database.Folder);
        }

        return image;
    }

    /// <summary>Reports a fault, with the reason in the log when it differs from the last fault's.</summary>
    private void Fault(CloudUpdateState fault, string problem)
    {
        if (_lastFault != fault)
        {
            Log.Warning("Cloud recognition: {0}", problem);
        }

        Report(fault);
    }

    private void Report(CloudUpdateState state)
    {
        // Set before queuing and on the worker, so Fault compares with the last state found, even
        // if it has not been delivered yet.
        _lastFault = state;
        _found.Enqueue(reports => reports.UpdateError(state));
    }
}
