using System.Diagnostics;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;

namespace Overprint.Vision.Camera;

/// <summary>
/// The threading every camera source shares: a capture thread that publishes the newest frame,
/// the state and the problem, and stops when asked.
/// </summary>
/// <remarks>
/// <see cref="Capture"/> runs on the capture thread; it returns when <paramref name="stop"/> is set
/// or when it has given up, and the thread then retries after <see cref="RetryInterval"/>.
/// </remarks>
public abstract class CaptureSource : ICameraSource
{
    private readonly object _gate = new();
    private CameraFrame? _latest;
    private Thread? _thread;
    private ManualResetEventSlim? _stop;
    private volatile CameraState _state = CameraState.Stopped;
    private volatile string? _problem;
    private long _sequence;

    public abstract string Description { get; }

    public CameraState State => _state;

    public string? Problem => _problem;

    public CameraFrame? Latest => Volatile.Read(ref _latest);

    /// <summary>Seconds between attempts to open an unavailable camera.</summary>
    public double RetryInterval { get; init; } = 2;

    public void Start()
    {
        lock (_gate)
        {
            if (_thread is not null)
            {
                return;
            }

            _stop = new ManualResetEventSlim(false);
            _state = CameraState.Starting;
            var stop = _stop;
            _thread = new Thread(() => Loop(stop)) { IsBackground = true, Name = $"Overprint camera ({Description})" };
            _thread.Start();
        }
    }

    public void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            thread = _thread;
            _stop?.Set();
            _thread = null;
        }

        thread?.Join();
        lock (_gate)
        {
            if (_thread is null)
            {
                _stop?.Dispose();
                _stop = null;
                _state = CameraState.Stopped;
            }
        }
    }

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
        DisposeResources();
    }

    /// <summary>Opens the camera and delivers frames through <see cref="Publish"/> until <paramref name="stop"/> is set; reports failure through <see cref="Fail"/>.</summary>
    protected abstract void Capture(ManualResetEventSlim stop);

    protected virtual void DisposeResources()
    {
    }

    /// <summary>The next sequence number of this source, from 1.</summary>
    protected long NextSequence() => Interlocked.Increment(ref _sequence);

    protected void Publish(CameraFrame frame)
    {
        Volatile.Write(ref _latest, frame);
        if (_state != CameraState.Running)
        {
            _state = CameraState.Running;
            _problem = null;
        }
    }

    /// <summary>Marks the camera unavailable, logging the reason once per change of reason.</summary>
    protected void Fail(string problem)
    {
        if (_state != CameraState.Unavailable || _problem != problem)
        {
            Log.Warning("Camera {0}: {1}", Description, problem);
        }

        _problem = problem;
        _state = CameraState.Unavailable;
    }

    private void Loop(ManualResetEventSlim stop)
    {
        while (!stop.IsSet)
        {
            try
            {
                Capture(stop);
            }
            catch (Exception e)
            {
                Fail(e.Message);
            }

            if (!stop.IsSet && _state != CameraState.Unavailable)
            {
                Fail("the camera stopped delivering frames");
            }

            stop.Wait(TimeSpan.FromSeconds(RetryInterval));
        }
    }

    /// <summary>Waits until <paramref name="clock"/> reaches <paramref name="due"/> seconds or the source is stopped; false when stopped.</summary>
    protected static bool WaitUntil(Stopwatch clock, double due, ManualResetEventSlim stop)
    {
        var wait = due - clock.Elapsed.TotalSeconds;
        return wait <= 0 ? !stop.IsSet : !stop.Wait(TimeSpan.FromSeconds(wait));
    }
}
