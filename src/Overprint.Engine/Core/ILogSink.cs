namespace Overprint.Engine.Core;

/// <summary>A destination for log lines (console, file). Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(DateTimeOffset time, LogType type, string message, string stackTrace);
}
