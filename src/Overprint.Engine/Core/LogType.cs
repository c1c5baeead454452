namespace Overprint.Engine.Core;

/// <summary>The kind of a log message, as the process-wide log-message event reports it.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
