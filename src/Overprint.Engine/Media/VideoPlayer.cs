using Overprint.Engine.Core;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Media;

/// <summary>
/// The video-player component: opens a video through its back end, shows its pictures in
/// <see cref="Texture"/> and reports metadata-ready, first-frame-ready, finished-playing and error
/// to the listeners of <see cref="Events"/>.
/// </summary>
/// <remarks>
/// Main thread only. Whatever the back end reports from its own threads is queued and raised in
/// this component's per-frame update, after the newest picture has been taken, so a listener of
/// first-frame-ready already finds the picture in <see cref="Texture"/>. While the object is
/// inactive or the component disabled, events wait in the queue.
/// A watchdog counted in frame time reports <see cref="VideoErrorCode.Stalled"/> when a video
/// shows no picture, or its clock stops while it plays, for <see cref="StallTimeout"/> seconds:
/// the back ends raise nothing by themselves when a stream stops delivering.
/// </remarks>
public sealed partial class VideoPlayer : Behaviour, IVideoControl, IVideoInfo
{
    /// <summary>Play as soon as the first picture is there; otherwise hold it until <see cref="Play"/>.</summary>
    public bool AutoStart = true;

    /// <summary>Seconds of frame time without progress before a stall is reported; 0 or less switches the watchdog off.</summary>
    public float StallTimeout = 8f;

    private readonly Queue<VideoBackendEvent> _events = new();
    private IVideoBackend? _backend;
    private DynamicTexture? _texture;

    /// <summary>The player's back end; made at the first open, when unset, by the loop's <see cref="IVideoBackendFactory"/>. The player owns it.</summary>
    public IVideoBackend? Backend
    {
        get => _backend;
        set
        {
            MainThread.AssertMainThread();
            if (!ReferenceEquals(_backend, value))
            {
                _backend?.Dispose();
                _backend = value;
            }
        }
    }

    /// <summary>The path or address of the video opened last; null before the first open.</summary>
    public string? VideoPath { get; private set; }

    /// <summary>The control interface; null until a video was opened.</summary>
    public IVideoControl? Control => VideoPath is null ? null : this;

    /// <summary>The information interface; null until a video was opened.</summary>
    public IVideoInfo? Info => VideoPath is null ? null : this;

    /// <summary>The newest picture (RGBA). Its version moves with every picture; the renderer uploads it at most once per frame.</summary>
    public DynamicTexture Texture => _texture ??= new DynamicTexture { Name = Name + " video" };

    /// <summary>Pictures taken from the back end since creation.</summary>
    public long FrameCount { get; private set; }

    public bool IsPlaying => _backend?.IsPlaying ?? false;

    public bool IsPaused => _backend?.IsPaused ?? false;

    /// <summary>The player's events: metadata-ready, first-frame-ready, finished-playing and error.</summary>
    public event VideoPlayerEventHandler? Events;

    /// <summary>Opens a file path or an http(s) address, starting per <see cref="AutoStart"/>.</summary>
    public void OpenVideo(string location) => OpenVideo(location, AutoStart);

    /// <summary>Opens a file path or an http(s) address. What the earlier video had still to report is dropped.</summary>
    public void OpenVideo(string location, bool autoStart)
    {
        MainThread.AssertMainThread();
        ArgumentException.ThrowIfNullOrWhiteSpace(location);
        _events.Clear();
        VideoPath = location;
        _externalLoad = null;
        ResetWatchdog(loading: true);
        var backend = _backend ??= EngineLoop.BackEnd<IVideoBackendFactory>()?.Create();
        if (backend is null)
        {
            ResetWatchdog(loading: false);
            ReportError(VideoErrorCode.NoBackend, "no video back end is installed");
            return;
        }

        backend.Frames.Discard();
        backend.Open(location, autoStart);
    }

    /// <summary>Plays the open video; does nothing while none is open (also while a new one is being looked up).</summary>
    public void Play()
    {
        MainThread.AssertMainThread();
        if (VideoPath is not null)
        {
            _backend?.Play();
        }
    }

    public void Pause()
    {
        MainThread.AssertMainThread();
        if (VideoPath is not null)
        {
            _backend?.Pause();
        }
    }

    /// <summary>Stops playback; a later <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        MainThread.AssertMainThread();
        ResetWatchdog(loading: false);
        _backend?.Stop();
    }

    public float GetCurrentTimeMs() => (float)(_backend?.TimeMilliseconds ?? 0);

    public void Seek(float milliseconds)
    {
        MainThread.AssertMainThread();
        if (_backend is not null && VideoPath is not null && !float.IsNaN(milliseconds))
        {
            _backend.Seek(Math.Max(0, milliseconds));
        }
    }

    public float GetDurationMs() => (float)(_backend?.DurationMilliseconds ?? 0);

    /// <summary>Queues an error event for the current video, raised in the next update (for loaders in front of the player, such as the hosting client).</summary>
    public void ReportError(VideoErrorCode code, string detail)
    {
        MainThread.AssertMainThread();
        ResetWatchdog(loading: false);
        _events.Enqueue(new VideoBackendEvent(VideoEventType.Error, code, detail));
    }

    /// <summary>Marks the start of a load that happens before the player is opened (resolving an address), so that it counts toward the stall time-out.</summary>
    public void BeginExternalLoad(string what)
    {
        MainThread.AssertMainThread();
        _events.Clear();
        _backend?.Stop();
        VideoPath = null;
        _externalLoad = what;
        ResetWatchdog(loading: true);
    }

    protected override void Update()
    {
        if (_backend is not null)
        {
            if (_backend.Frames.TryTake(out var frame))
            {
                Texture.Adopt(frame.Width, frame.Height, frame.Pixels);
                FrameCount++;
            }

            while (_backend.TryDequeueEvent(out var backendEvent))
            {
                _events.Enqueue(backendEvent);
            }
        }

        while (_events.TryDequeue(out var next))
        {
            Deliver(next);
        }

        Watch(Time.DeltaTime);
    }

    protected override void OnDestroying()
    {
        _backend?.Dispose();
        _backend = null;
        base.OnDestroying();
    }

    private void Deliver(VideoBackendEvent backendEvent)
    {
        switch (backendEvent.Type)
        {
            case VideoEventType.FirstFrameReady:
                _loading = false;
                break;
            case VideoEventType.Error:
                _loading = false;
                Log.Warning("Video {0} failed ({1}): {2}", VideoPath ?? _externalLoad ?? "(none)", backendEvent.Code, backendEvent.Detail ?? "no detail");
                break;
        }

        var handlers = Events;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<VideoPlayerEventHandler>())
        {
            try
            {
                handler(this, backendEvent.Type, backendEvent.Code);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
