namespace Overprint.Engine.Media;

/// <summary>What a video player reports to its listeners.</summary>
public enum VideoEventType
{
    /// <summary>The video is open and its duration is known.</summary>
    MetaDataReady,

    /// <summary>The first picture of the video is in the player's texture.</summary>
    FirstFrameReady,

    /// <summary>Playback reached the end of the video.</summary>
    FinishedPlaying,

    /// <summary>The video could not be opened or played on; the error code says why.</summary>
    Error,
}
