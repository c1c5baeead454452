/*
 * Counts frame time without progress, first until the first picture and then while the playback
 * clock stands still; Update calls Watch after delivering events, so a first-frame event ends
 * loading before more time is added.
 */
namespace Overprint.Engine.Media;

public sealed partial class VideoPlayer
{
    private bool _loading;
    private string? _externalLoad;
    private double _loadSeconds;
    private double _stallSeconds;
    /// <summary>
    /// NaN differs from every number, so the first clock reading after a reset counts as progress.
    /// </summary>
    private double _lastTime = double.NaN;

    private void ResetWatchdog(bool loading)
    {
        _loading = loading;
        _loadSeconds = 0;
        _stallSeconds = 0;
        _lastTime = double.NaN;
    }

    private void Watch(double deltaTime)
    {
        if (StallTimeout <= 0)
        {
            return;
        }

        if (_loading)
        {
            _loadSeconds += deltaTime;
            if (_loadSeconds >= StallTimeout)
            {
                Stall($"no picture within {StallTimeout:0.#} s");
            }

            return;
        }

        if (_backend is null || !_backend.IsPlaying || _backend.IsPaused)
        {
            _stallSeconds = 0;
            _lastTime = double.NaN;
            return;
        }

        var now = _backend.TimeMilliseconds;
        if (now != _lastTime)
        {
            _lastTime = now;
            _stallSeconds = 0;
            return;
        }

        _stallSeconds += deltaTime;
        if (_stallSeconds >= StallTimeout)
        {
            Stall($"playback stopped at {now:0} ms for {StallTimeout:0.#} s");
        }
    }

    private void Stall(string detail)
    {
        _backend?.Stop();
        _events.Clear();
        ReportError(VideoErrorCode.Stalled, detail);
        // Update has already drained the queue when it calls Watch, so the error is delivered here
        // instead of a frame later.
        while (_events.TryDequeue(out var next))
        {
            Deliver(next);
        }
    }
}
