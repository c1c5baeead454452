/*
 * Formats a log line, then picks the console stream by its type under a lock, so threads sharing
 * one sink cannot split an exception's line from its stack trace.
 */
namespace Overprint.Engine.Core;

/// <summary>Writes log lines to standard error (warnings and worse) and standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _lock = new();

    public void Write(DateTimeOffset time, LogType type, string message, string stackTrace)
    {
        var line = $"{time:HH:mm:ss.fff} [{Label(type)}] {message}";
        lock (_lock)
        {
            if (type == LogType.Log)
            {
                Console.Out.WriteLine(line);
            }
            else
            {
                Console.Error.WriteLine(line);
                // Only exceptions print their stack trace; for other types the argument is
                // dropped.
                if (type == LogType.Exception)
                {
                    Console.Error.WriteLine(stackTrace);
                }
            }
        }
    }

    /// <summary>
    /// The last arm takes Exception and also any undefined value, which therefore gets this label
    /// but no stack trace.
    /// </summary>
    internal static string Label(LogType type) => type switch
    {
        LogType.Log => "info",
        LogType.Warning => "warn",
        LogType.Error => "error",
        LogType.Assert => "assert",
        _ => "exception",
    };
}
