/*
 * Brings the back end to the Initialized state and retries until it gets there.
 * BeginInitialization starts the first attempt on a worker; PollInitialization, called at the
 * start of each Update, collects the finished task, reports its outcome and schedules the next
 * attempt. InitializeAsync only returns a state, so the fields here change on the main thread
 * alone. StartQuery sends no frame until _initState is Initialized.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Contracts;
using Overprint.Engine.Networking;
using Overprint.Engine.Recognition;

namespace Overprint.Vision.Cloud;

public sealed partial class CloudRecognitionBackEnd
{
    /// <summary>Seconds before the first retry of a failed initialisation; each failure doubles it up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1;

    public const double MaxRetryDelay = 30;

    /// <summary>
    /// Set while an attempt runs or its outcome waits to be polled; null otherwise, which keeps two
    /// attempts from overlapping.
    /// </summary>
    private Task<CloudInitState>? _initializing;
    private CloudInitState? _initState;
    private CloudInitState? _reportedInit;
    /// <summary>
    /// NaN means that no retry is scheduled; otherwise a time on the clock that Update passes in as
    /// now.
    /// </summary>
    private double _retryAt = double.NaN;
    private double _retryDelay = FirstRetryDelay;

    /// <summary>The state the last initialisation reached; null before the first ended.</summary>
    public CloudInitState? InitState => _initState;

    void IRecognitionBackEnd.BeginInitialization()
    {
        MainThread.AssertMainThread();
        // Both are null only before the first attempt, so repeated calls do nothing; after a
        // failure the next attempt comes from PollInitialization.
        if (_initializing is null && _initState is null)
        {
            StartInitialization();
        }
    }

    private void StartInitialization()
    {
        _initializing = Task.Run(() => InitializeAsync(_stop.Token));
    }

    private void PollInitialization(IRecognitionReports reports, double now)
    {
        if (_initializing is { IsCompleted: true } done)
        {
            _initializing = null;
            // An attempt that threw or was cancelled counts as ServiceNotAvailable; reading Result
            // only on success keeps its exception from being rethrown into Update.
            _initState = done.IsCompletedSuccessfully ? done.Result : CloudInitState.ServiceNotAvailable;
            if (_initState == CloudInitState.Initialized)
            {
                _retryDelay = FirstRetryDelay;
                _retryAt = double.NaN;
            }
            else
            {
                // Successive failures wait 1, 2, 4, 8, 16 and then 30 s, because 32 is capped by
                // MaxRetryDelay.
                _retryAt = now + _retryDelay;
                Log.Info("Cloud recognition: trying again in {0:0} s", _retryDelay);
                _retryDelay = Math.Min(MaxRetryDelay, _retryDelay * 2);
            }

            // A retry that fails the same way is not reported again.
            if (_reportedInit != _initState)
            {
                _reportedInit = _initState;
                reports.InitializationFinished(_initState.Value);
            }
        }
        else if (_initializing is null && _initState is not CloudInitState.Initialized && !double.IsNaN(_retryAt) && now >= _retryAt)
        {
            _retryAt = double.NaN;
            StartInitialization();
        }
    }

    private async Task<CloudInitState> InitializeAsync(CancellationToken cancel)
    {
        // Checked before the network, so an unreadable folder ends the attempt without a call to
        // the service.
        if (!_database.TryOpen(out var problem))
        {
            Log.Error("Cloud recognition: the device database {0} cannot be read ({1})", _database.Folder, problem!);
            return CloudInitState.CachedDatabaseUnreadable;
        }

        if (!Settings.HasKeys)
        {
            Log.Warning("Cloud recognition: no client keys are set; the service will refuse the queries");
        }

        var reply = await _client.GetStatusAsync(cancel).ConfigureAwait(false);
        if (!reply.Ok)
        {
            Log.Warning("Cloud recognition: the service at {0} does not answer ({1})", Settings.ServiceAddress?.ToString() ?? "(no address)", reply.Problem!);
            return reply.Fault == CloudUpdateState.NoNetworkConnection ? CloudInitState.NoNetworkConnection : CloudInitState.ServiceNotAvailable;
        }

        var status = reply.Value!;
        if (RequestSignature.TryParseDate(status.ServerTime, out var serverTime))
        {
            // Positive when this computer is ahead: 12:10 here against 12:00 at the service gives
            // +10 minutes. A large skew, or a server time that does not parse, still lets
            // initialisation succeed.
            var skew = _client.Now - serverTime;
            if (skew.Duration() > Settings.ClockWindow)
            {
                Log.Warning("Cloud recognition: this computer's clock is {0:0} minutes {1} the service's; queries will be refused until it is set right",
                    skew.Duration().TotalMinutes, skew > TimeSpan.Zero ? "ahead of" : "behind");
            }
        }

        Log.Info("Cloud recognition: the service at {0} answers, {1}, with {2} targets", Settings.ServiceAddress!, status.State, status.Targets);
        return CloudInitState.Initialized;
    }
}
