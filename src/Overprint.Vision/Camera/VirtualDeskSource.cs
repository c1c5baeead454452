/*
 * Runs a virtual desk as a live camera. Callers change a pending pose, effects and restart flag
 * under one lock, and the capture loop copies them to the desk before it draws each frame. It then
 * publishes the picture with its ground truth and waits for the next slot on the clock. The desk
 * belongs to this source and is disposed with it.
 */
using System.Diagnostics;
using OpenCvSharp;
using Overprint.Engine.Capture;

namespace Overprint.Vision.Camera;

/// <summary>The virtual desk as a camera: renders frames at a steady rate on its own thread, each with its ground truth.</summary>
/// <remarks>The steering members may be called from any thread; they take effect from the next frame.</remarks>
public sealed class VirtualDeskSource : CaptureSource
{
    private readonly VirtualDesk _desk;
    /// <summary>
    /// Guards the pose, the effects and the restart flag; _restartAt is used only by the capture
    /// loop and is written there.
    /// </summary>
    private readonly object _steer = new();
    private DeskCameraRig _rig;
    private DeskEffects _effects;
    private double _restartAt;
    private bool _restart;

    public VirtualDeskSource(VirtualDesk desk, double framesPerSecond = 30)
    {
        ArgumentNullException.ThrowIfNull(desk);
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        _desk = desk;
        _rig = desk.Rig;
        _effects = desk.Effects;
        FramesPerSecond = framesPerSecond;
    }

    public override string Description => _desk.Script is null ? "virtual desk" : "virtual desk (scripted)";

    public double FramesPerSecond { get; }

    public CameraIntrinsics Intrinsics => _desk.Intrinsics;

    public bool Scripted => _desk.Script is not null;

    public int PageCount => _desk.Pages.Count;

    /// <inheritdoc cref="VirtualDesk.PageGray"/>
    public (byte[] Pixels, int Width, int Height) PageGray(int index) => _desk.PageGray(index);

    public DeskCameraRig Rig
    {
        get
        {
            lock (_steer)
            {
                return _rig;
            }
        }
    }

    public DeskEffects Effects
    {
        get
        {
            lock (_steer)
            {
                return _effects;
            }
        }

        set
        {
            lock (_steer)
            {
                _effects = value;
            }
        }
    }

    /// <summary>Changes the camera's pose (ignored while a script drives it).</summary>
    public void Steer(Func<DeskCameraRig, DeskCameraRig> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (_steer)
        {
            // The callback runs inside the lock, so two callers cannot lose each other's change,
            // but a slow one holds up the next frame.
            _rig = change(_rig).Clamped();
        }
    }

    /// <summary>Back to the starting view; a script starts over.</summary>
    public void Reset()
    {
        lock (_steer)
        {
            _rig = _desk.Home;
            // Only a request: the clock is local to Capture, which turns the flag into a start
            // time.
            _restart = true;
        }
    }

    protected override void Capture(ManualResetEventSlim stop)
    {
        var clock = Stopwatch.StartNew();
        using var image = new Mat();
        var interval = 1 / FramesPerSecond;
        for (long n = 0; !stop.IsSet; n++)
        {
            var now = clock.Elapsed.TotalSeconds;
            lock (_steer)
            {
                _desk.Rig = _rig;
                _desk.Effects = _effects;
                if (_restart)
                {
                    _restartAt = now;
                    _restart = false;
                }
            }

            // The desk's time restarts after a reset, while the published timestamp keeps running,
            // so it does not jump back.
            var truth = _desk.Render(now - _restartAt, image, n);
            Publish(FrameConversion.ToFrame(image, NextSequence(), now, _desk.Intrinsics, truth));
            // Waits for the next whole multiple of the interval. At 30 frames a second, a frame
            // begun at 0.050 s waits until 0.067 s; a slow render skips slots instead of hurrying
            // to catch up.
            if (!WaitUntil(clock, (Math.Floor(now / interval) + 1) * interval, stop))
            {
                return;
            }
        }
    }

    protected override void DisposeResources() => _desk.Dispose();
}
