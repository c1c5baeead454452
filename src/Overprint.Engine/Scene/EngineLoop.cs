using Overprint.Engine.Core;

namespace Overprint.Engine.Scene;

/// <summary>
/// The frame loop and the world it runs: every live scene object, the behaviours' hooks and the routines.
/// </summary>
/// <remarks>
/// One frame: the clock is read (the step clamped to <see cref="MaxDeltaTime"/>); work posted from
/// worker threads runs; <see cref="FrameStarted"/> handlers run; behaviours that have not started
/// get <c>Start</c>; every active behaviour gets <c>Update</c>, then <c>LateUpdate</c>;
/// <see cref="Rendering"/> handlers draw; last, the routines that wait are resumed, once each.
/// Lists are snapshotted, so objects added or removed during a frame are safe.
/// </remarks>
public sealed partial class EngineLoop : IDisposable
{
    private readonly IClock _clock;
    private readonly List<Behaviour> _pass = [];
    private readonly List<(Coroutine Coroutine, long Generation)> _resuming = [];
    private double _lastTime = double.NaN;

    public EngineLoop(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (Current is not null)
        {
            throw new InvalidOperationException("An engine loop is already running; dispose it first.");
        }

        _clock = clock;
        MainThread.Bind();
        Current = this;
    }

    /// <summary>The running loop, or null.</summary>
    public static EngineLoop? Current { get; private set; }

    /// <summary>The longest step a single frame may take, in seconds.</summary>
    public double MaxDeltaTime { get; set; } = 0.25;

    /// <summary>The duration of the last frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the loop started, summed from frame durations.</summary>
    public double Time { get; private set; }

    public long FrameCount { get; private set; }

    public IClock Clock => _clock;

    /// <summary>Raised at the start of each frame, before any behaviour's hook: back ends publish their results here.</summary>
    public event Action? FrameStarted;

    /// <summary>Raised after the updates, before the routines resume: the host draws here.</summary>
    public event Action? Rendering;

    internal OrderedRegistry<SceneObject> Objects { get; } = new();

    internal OrderedRegistry<Behaviour> Behaviours { get; } = new();

    internal List<Coroutine> WaitingCoroutines { get; } = [];

    public static EngineLoop RequireCurrent() => Current ?? throw new InvalidOperationException("No engine loop is running.");

    public void RunOneFrame()
    {
        MainThread.AssertMainThread();
        var now = _clock.Now;
        var delta = double.IsNaN(_lastTime) ? 0 : Math.Clamp(now - _lastTime, 0, MaxDeltaTime);
        _lastTime = now;
        DeltaTime = (float)delta;
        Time += delta;
        FrameCount++;

        MainThread.Drain();
        Raise(FrameStarted, nameof(FrameStarted));

        foreach (var behaviour in SnapshotBehaviours())
        {
            if (!behaviour.IsStarted && behaviour.IsActiveAndEnabled)
            {
                behaviour.IsStarted = true;
                behaviour.InvokeStart();
            }
        }

        foreach (var behaviour in SnapshotBehaviours())
        {
            if (behaviour.IsStarted && behaviour.IsActiveAndEnabled)
            {
                behaviour.InvokeUpdate();
            }
        }

        foreach (var behaviour in SnapshotBehaviours())
        {
            if (behaviour.IsStarted && behaviour.IsActiveAndEnabled)
            {
                behaviour.InvokeLateUpdate();
            }
        }

        _pass.Clear(); // hold no destroyed behaviour until the next frame
        Raise(Rendering, nameof(Rendering));
        CoroutineScheduler.RunEndOfFrame(WaitingCoroutines, _resuming);
    }

    /// <summary>Loads a new scene: destroys every root object that does not survive scene loads, then builds the new one.</summary>
    public void LoadScene(Action? build = null)
    {
        MainThread.AssertMainThread();
        foreach (var obj in Objects.ToArray())
        {
            if (obj.Transform.Parent is null && !obj.SurvivesSceneLoads)
            {
                EngineObject.Destroy(obj);
            }
        }

        build?.Invoke();
    }

    /// <summary>Destroys every object and stops the loop.</summary>
    public void Dispose()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }

        foreach (var obj in Objects.ToArray())
        {
            if (obj.Transform.Parent is null)
            {
                EngineObject.Destroy(obj);
            }
        }

        WaitingCoroutines.Clear();
        UninstallAll();
        Current = null;
        MainThread.Unbind();
    }

    internal void Register(SceneObject obj) => Objects.Add(obj);

    internal void Unregister(SceneObject obj) => Objects.Remove(obj);

    internal void Register(Behaviour behaviour) => Behaviours.Add(behaviour);

    internal void Unregister(Behaviour behaviour) => Behaviours.Remove(behaviour);

    // Each pass walks a copy, so behaviours added or removed by a hook are safe; the copy's list is reused.
    private List<Behaviour> SnapshotBehaviours()
    {
        _pass.Clear();
        Behaviours.CopyTo(_pass);
        return _pass;
    }

    private static void Raise(Action? handlers, string name)
    {
        if (handlers is null)
        {
            return;
        }

        // A delegate is immutable: handlers added or removed by a handler take effect from the next raise.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Exception(new HookException($"A {name} handler failed: {e.Message}", e));
            }
        }
    }
}
