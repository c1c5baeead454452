namespace Overprint.Engine.Media;

/// <summary>A listener of a video player's events; called on the main thread.</summary>
public delegate void VideoPlayerEventHandler(VideoPlayer player, VideoEventType eventType, VideoErrorCode errorCode);
