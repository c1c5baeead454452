namespace Overprint.Engine.Media;

/// <summary>The playback state and position of an open video (main thread).</summary>
public interface IVideoControl
{
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>The playback position in milliseconds.</summary>
    float GetCurrentTimeMs();

    /// <summary>Moves the playback position; values outside the video are clamped.</summary>
    void Seek(float milliseconds);
}
