namespace Overprint.Engine.Recognition;

/// <summary>The outcome of one cloud search update. Negative states are errors; a back end may report codes not named here.</summary>
public enum CloudUpdateState
{
    NoMatch = 0,
    NoRequest = 1,
    ResultsAvailable = 2,
    AuthorizationFailed = -1,
    ProjectSuspended = -2,
    NoNetworkConnection = -3,
    ServiceNotAvailable = -4,
    BadFrameQuality = -5,
    UpdateSdk = -6,
    TimestampOutOfRange = -7,
    RequestTimeout = -8,
}
