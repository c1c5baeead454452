namespace Overprint.Engine.Recognition;

/// <summary>The initialisation state of cloud search. Negative states are errors; a back end may report codes not named here.</summary>
public enum CloudInitState
{
    NotInitialized = 0,
    Running = 1,
    Initialized = 2,
    NoNetworkConnection = -1,
    ServiceNotAvailable = -2,
    CachedDatabaseUnreadable = -3,
}
