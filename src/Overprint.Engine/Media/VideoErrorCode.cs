namespace Overprint.Engine.Media;

/// <summary>Why a video player reported an error; <see cref="None"/> with every other event.</summary>
public enum VideoErrorCode
{
    None = 0,

    /// <summary>The file or address could not be opened (missing file, refused connection, unreadable container).</summary>
    LoadFailed = 1,

    /// <summary>The source opened but holds no picture that could be decoded.</summary>
    NotAVideo = 2,

    /// <summary>The stream ended well before its announced duration (a truncated file, a dropped connection).</summary>
    EndedEarly = 3,

    /// <summary>Loading or playback made no progress for the player's stall time-out.</summary>
    Stalled = 4,

    /// <summary>The hosting service does not know the video.</summary>
    NotFound = 5,

    /// <summary>The hosting service could not be reached or gave an unusable answer.</summary>
    ServiceUnavailable = 6,

    /// <summary>No video back end is installed in this process.</summary>
    NoBackend = 7,

    /// <summary>The back end failed while playing.</summary>
    PlaybackFailed = 8,
}
