namespace Overprint.Engine.Media;

/// <summary>What is known about an open video (main thread).</summary>
public interface IVideoInfo
{
    /// <summary>The duration in milliseconds; 0 while unknown.</summary>
    float GetDurationMs();
}
