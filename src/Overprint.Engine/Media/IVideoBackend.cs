namespace Overprint.Engine.Media;

/// <summary>
/// A video decoder behind the <see cref="VideoPlayer"/> component: opens a file path or an HTTP
/// address and plays it into a <see cref="VideoFrameExchange"/>.
/// </summary>
/// <remarks>
/// Every member is called on the main thread and returns quickly. The back end may work on its own
/// threads; what it has to say goes into its event queue, which the player drains once per frame,
/// and its pictures into <see cref="Frames"/>.
/// </remarks>
public interface IVideoBackend : IDisposable
{
    /// <summary>The newest decoded picture, handed over to the main thread.</summary>
    VideoFrameExchange Frames { get; }

    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Playback position in milliseconds.</summary>
    double TimeMilliseconds { get; }

    /// <summary>Duration in milliseconds; 0 while unknown.</summary>
    double DurationMilliseconds { get; }

    /// <summary>
    /// Closes what was open and starts opening <paramref name="location"/> (a file path or an http(s)
    /// address). The back end decodes up to the first picture in any case; with
    /// <paramref name="autoStart"/> false it then holds it, paused, until <see cref="Play"/>.
    /// Events of the earlier video are not reported after this call.
    /// </summary>
    void Open(string location, bool autoStart);

    void Play();

    void Pause();

    /// <summary>Stops playback; a later <see cref="Play"/> starts from the beginning.</summary>
    void Stop();

    void Seek(double milliseconds);

    /// <summary>Takes the oldest queued event.</summary>
    bool TryDequeueEvent(out VideoBackendEvent backendEvent);
}
