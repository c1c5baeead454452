namespace Overprint.Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No connection, name lookup failure, time-out, aborted or cut-off transfer.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (400 or above).</summary>
    ProtocolError,

    /// <summary>The body arrived but could not be stored or failed its checks.</summary>
    DataProcessingError,
}
