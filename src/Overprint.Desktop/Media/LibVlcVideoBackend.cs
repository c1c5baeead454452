using System.Collections.Concurrent;
using System.Diagnostics;
using LibVLCSharp.Shared;
using Overprint.Engine.Core;
using Overprint.Engine.Media;

namespace Overprint.Desktop.Media;

/// <summary>
/// The video back end on LibVLC: decodes a file or an HTTP stream into RGBA pictures through the
/// video callbacks, plays sound on the default device (or silently when there is none), and queues
/// the player's events for the main thread.
/// </summary>
/// <remarks>
/// No libvlc call is made on the main thread or on a libvlc thread: every call goes to this back
/// end's own command thread, in order, so a slow stop or a stalled stream never blocks a frame, and
/// libvlc is never re-entered from its own event threads (which deadlocks). Each open gets a fresh
/// media player (a <see cref="LibVlcSession"/>), so nothing the earlier video reports leaks into
/// the next one. The playback clock is libvlc's, polled on the command thread and interpolated
/// between its coarse updates for at most a second, so a stream that stops delivering also stops
/// the clock.
/// </remarks>
public sealed partial class LibVlcVideoBackend : IVideoBackend
{
    private const double MaxInterpolationMs = 1000;

    private readonly LibVLC _vlc;
    private readonly BlockingCollection<Action> _commands = [];
    private readonly Thread _worker;
    private readonly object _eventLock = new();
    private readonly Queue<VideoBackendEvent> _events = new();
    private readonly object _stateLock = new();
    private LibVlcSession? _current;
    private long _generation;
    private int _state;
    private long _durationMs;
    private double _timeBase;
    private long _timeStamp;
    private double _lastReported;
    private bool _disposed;

    public LibVlcVideoBackend()
        : this(LibVlcRuntime.Instance)
    {
    }

    public LibVlcVideoBackend(LibVLC vlc)
    {
        _vlc = vlc ?? throw new ArgumentNullException(nameof(vlc));
        _worker = new Thread(RunCommands) { IsBackground = true, Name = "LibVLC commands" };
        _worker.Start();
    }

    public VideoFrameExchange Frames { get; } = new();

    /// <summary>A back end on the shared LibVLC instance, or null (with the reason logged) when libvlc is not installed; what <see cref="LibVlcVideoBackendFactory"/> hands out.</summary>
    public static LibVlcVideoBackend? CreateOrNull() => LibVlcRuntime.TryInitialize() ? new LibVlcVideoBackend() : null;

    public bool IsPlaying => State == LibVlcPlayState.Playing;

    public bool IsPaused => State == LibVlcPlayState.Paused;

    public double DurationMilliseconds => Interlocked.Read(ref _durationMs);

    public double TimeMilliseconds
    {
        get
        {
            double baseMs;
            long stamp;
            lock (_stateLock)
            {
                baseMs = _timeBase;
                stamp = _timeStamp;
            }

            var time = baseMs;
            if (State == LibVlcPlayState.Playing)
            {
                time += Math.Min(Stopwatch.GetElapsedTime(stamp).TotalMilliseconds, MaxInterpolationMs);
                var duration = DurationMilliseconds;
                if (duration > 0)
                {
                    time = Math.Min(time, duration);
                }

                // libvlc's clock lags the interpolation a little at each update; never step back while playing.
                time = Math.Max(time, _lastReported);
            }

            _lastReported = time;
            return time;
        }
    }

    internal LibVlcPlayState State => (LibVlcPlayState)Volatile.Read(ref _state);

    internal long Generation => Interlocked.Read(ref _generation);

    internal LibVLC Vlc => _vlc;

    public void Open(string location, bool autoStart)
    {
        MainThread.AssertMainThread();
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(location);
        var previous = _current;
        LibVlcSession session;
        lock (_eventLock)
        {
            _events.Clear();
            session = new LibVlcSession(this, Interlocked.Increment(ref _generation), location, autoStart);
            _current = session;
        }

        Frames.Discard();
        Interlocked.Exchange(ref _durationMs, 0);
        lock (_stateLock)
        {
            _state = (int)LibVlcPlayState.Opening;
            ResetTime(0);
        }

        Enqueue(() =>
        {
            previous?.Close();
            session.Start();
        });
    }

    public void Play()
    {
        MainThread.AssertMainThread();
        var session = _current;
        if (session is null)
        {
            return;
        }

        lock (_stateLock)
        {
            switch (State)
            {
                case LibVlcPlayState.Opening:
                    session.WantPlay = true;
                    break;
                case LibVlcPlayState.Paused:
                    SetState(LibVlcPlayState.Playing);
                    ResetTime(_timeBase);
                    Enqueue(session.Resume);
                    break;
                case LibVlcPlayState.Stopped:
                case LibVlcPlayState.Ended:
                    session.WantPlay = true;
                    SetState(LibVlcPlayState.Playing);
                    ResetTime(0);
                    Enqueue(session.Restart);
                    break;
            }
        }
    }

    public void Pause()
    {
        MainThread.AssertMainThread();
        var session = _current;
        if (session is null)
        {
            return;
        }

        var now = TimeMilliseconds;
        lock (_stateLock)
        {
            switch (State)
            {
                case LibVlcPlayState.Opening:
                    session.WantPlay = false;
                    break;
                case LibVlcPlayState.Playing:
                    SetState(LibVlcPlayState.Paused);
                    ResetTime(now);
                    Enqueue(session.Hold);
                    break;
            }
        }
    }

    public void Stop()
    {
        MainThread.AssertMainThread();
        var session = _current;
        if (session is null)
        {
            return;
        }

        lock (_stateLock)
        {
            if (State is LibVlcPlayState.Idle or LibVlcPlayState.Failed or LibVlcPlayState.Stopped)
            {
                return;
            }

            session.WantPlay = false;
            SetState(LibVlcPlayState.Stopped);
            ResetTime(0);
        }

        Enqueue(session.StopPlayback);
    }

    public void Seek(double milliseconds)
    {
        MainThread.AssertMainThread();
        var session = _current;
        if (session is null || double.IsNaN(milliseconds))
        {
            return;
        }

        var duration = DurationMilliseconds;
        var target = Math.Max(0, duration > 0 ? Math.Min(milliseconds, duration) : milliseconds);
        lock (_stateLock)
        {
            ResetTime(target);
            if (State is not (LibVlcPlayState.Playing or LibVlcPlayState.Paused))
            {
                return;
            }

            Interlocked.Increment(ref session.PendingSeeks);
        }

        Enqueue(() => session.SeekTo((long)target));
    }

    /// <summary>
    /// libvlc's counts of pictures shown and lost for the current video, read on the command thread
    /// (waits for it up to 5 s); null when there is no video or <see cref="LibVlcRuntime.CollectStatistics"/> is off.
    /// </summary>
    public (int Displayed, int Lost)? ReadStatistics()
    {
        var session = _current;
        if (session is null || !LibVlcRuntime.CollectStatistics)
        {
            return null;
        }

        var answer = new TaskCompletionSource<(int Displayed, int Lost)?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() => answer.TrySetResult(session.Statistics()));
        return answer.Task.Wait(TimeSpan.FromSeconds(5)) ? answer.Task.Result : null;
    }

    public bool TryDequeueEvent(out VideoBackendEvent backendEvent)
    {
        lock (_eventLock)
        {
            return _events.TryDequeue(out backendEvent);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var last = _current;
        lock (_eventLock)
        {
            Interlocked.Increment(ref _generation);
            _events.Clear();
            _current = null;
        }

        if (last is not null)
        {
            Enqueue(last.Close);
        }

        _commands.CompleteAdding();
        if (!_worker.Join(TimeSpan.FromSeconds(10)))
        {
            Log.Warning("The video back end did not shut down within 10 s");
        }

        _commands.Dispose();
    }
}
