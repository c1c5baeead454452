namespace Overprint.Engine.Capture;

/// <summary>
/// Where camera frames come from: a webcam, a video file or the virtual desk. Installed in the
/// engine loop with <c>EngineLoop.Install&lt;ICameraSource&gt;</c>.
/// </summary>
/// <remarks>
/// Capture runs on the source's own thread. <see cref="Latest"/> and <see cref="State"/> may be read
/// from any thread and never wait; <see cref="Start"/>, <see cref="Stop"/> and
/// <see cref="Dispose"/> are called on the main thread.
/// </remarks>
public interface ICameraSource : IDisposable
{
    /// <summary>What the source is, for log lines and the window ("webcam 0", "file clip.mp4", "virtual desk").</summary>
    string Description { get; }

    CameraState State { get; }

    /// <summary>Why the source is <see cref="CameraState.Unavailable"/>, in plain words; null otherwise.</summary>
    string? Problem { get; }

    /// <summary>The newest frame, or null before the first. Never waits.</summary>
    CameraFrame? Latest { get; }

    /// <summary>Starts capturing; returns at once. Calling it again while running does nothing.</summary>
    void Start();

    /// <summary>Stops capturing; <see cref="Latest"/> keeps the last frame.</summary>
    void Stop();
}
