using System.Collections.Concurrent;
using System.Globalization;
using Overprint.Engine.Media;

namespace Overprint.Engine.Testing;

/// <summary>
/// A video back end for tests: it decodes nothing, records every call, and lets the test raise
/// each event, set the clock and duration, and push pictures.
/// </summary>
/// <remarks>
/// Play, pause, stop and seek change the reported state the way a real player would (stop rewinds
/// to 0); a test may set the state directly as well. Events raised here, from any thread, reach the
/// player's listeners in its next update.
/// </remarks>
public sealed class ScriptedVideoBackend : IVideoBackend
{
    private readonly ConcurrentQueue<VideoBackendEvent> _events = new();
    private readonly List<string> _calls = [];

    public VideoFrameExchange Frames { get; } = new();

    /// <summary>Every call in order: "Open path", "Open path paused", "Play", "Pause", "Stop", "Seek 1500", "Dispose".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public bool IsPlaying { get; set; }

    public bool IsPaused { get; set; }

    public double TimeMilliseconds { get; set; }

    public double DurationMilliseconds { get; set; }

    public string? OpenedLocation { get; private set; }

    public bool OpenedWithAutoStart { get; private set; }

    public bool IsDisposed { get; private set; }

    public void ClearCalls() => _calls.Clear();

    public void Open(string location, bool autoStart)
    {
        _calls.Add(autoStart ? $"Open {location}" : $"Open {location} paused");
        _events.Clear();
        OpenedLocation = location;
        OpenedWithAutoStart = autoStart;
        IsPlaying = false;
        IsPaused = false;
        TimeMilliseconds = 0;
    }

    public void Play()
    {
        _calls.Add("Play");
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        _calls.Add("Pause");
        IsPlaying = false;
        IsPaused = true;
    }

    public void Stop()
    {
        _calls.Add("Stop");
        IsPlaying = false;
        IsPaused = false;
        TimeMilliseconds = 0;
    }

    public void Seek(double milliseconds)
    {
        _calls.Add("Seek " + milliseconds.ToString("0.###", CultureInfo.InvariantCulture));
        TimeMilliseconds = DurationMilliseconds > 0 ? Math.Clamp(milliseconds, 0, DurationMilliseconds) : Math.Max(0, milliseconds);
    }

    public bool TryDequeueEvent(out VideoBackendEvent backendEvent) => _events.TryDequeue(out backendEvent);

    /// <summary>Queues an event as a decoder thread would.</summary>
    public void Raise(VideoEventType type, VideoErrorCode code = VideoErrorCode.None, string? detail = null) =>
        _events.Enqueue(new VideoBackendEvent(type, code, detail));

    /// <summary>Sets the duration and queues metadata-ready.</summary>
    public void RaiseMetaDataReady(double durationMilliseconds)
    {
        DurationMilliseconds = durationMilliseconds;
        Raise(VideoEventType.MetaDataReady);
    }

    /// <summary>Publishes a picture and queues first-frame-ready; the state becomes playing when the video was opened to start at once, else paused.</summary>
    public void RaiseFirstFrameReady(int width = 2, int height = 2)
    {
        PushFrame(width, height, 255);
        IsPlaying = OpenedWithAutoStart;
        IsPaused = !OpenedWithAutoStart;
        Raise(VideoEventType.FirstFrameReady);
    }

    /// <summary>Queues finished-playing with the clock at the end.</summary>
    public void RaiseFinished()
    {
        TimeMilliseconds = DurationMilliseconds;
        IsPlaying = false;
        Raise(VideoEventType.FinishedPlaying);
    }

    public void RaiseError(VideoErrorCode code, string? detail = null)
    {
        IsPlaying = false;
        Raise(VideoEventType.Error, code, detail);
    }

    /// <summary>Publishes a picture of one grey level.</summary>
    public void PushFrame(int width, int height, byte grey)
    {
        if (Frames.Width != width || Frames.Height != height)
        {
            Frames.Configure(width, height);
        }

        Frames.BackBuffer.AsSpan().Fill(grey);
        Frames.Publish();
    }

    public void Dispose()
    {
        _calls.Add("Dispose");
        IsDisposed = true;
    }
}
