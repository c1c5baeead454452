namespace Overprint.Engine.Media;

/// <summary>An event queued by a video back end, possibly from a decoder thread; <paramref name="Detail"/> is for the log.</summary>
public readonly record struct VideoBackendEvent(VideoEventType Type, VideoErrorCode Code = VideoErrorCode.None, string? Detail = null);
