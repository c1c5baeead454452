using System.Diagnostics;
using System.Globalization;

namespace Overprint.Engine.Core;

/// <summary>
/// The engine's log: information, warnings, errors, assertions and exception reports.
/// </summary>
/// <remarks>
/// Sinks are written at once from any thread. <see cref="MessageLogged"/> is raised synchronously
/// inside the logging call when it is made on the main thread; a message logged on a worker thread
/// raises the event later, on the main thread, when the frame loop drains its queue.
/// </remarks>
public static class Log
{
    private static readonly object SinkLock = new();
    private static ILogSink[] _sinks = [];

    /// <summary>The process-wide log-message event.</summary>
    public static event LogMessageHandler? MessageLogged;

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public static void Info(string message) => Write(LogType.Log, message, CaptureStack());

    public static void Info(string format, params object?[] args) => Info(Format(format, args));

    public static void Warning(string message) => Write(LogType.Warning, message, CaptureStack());

    public static void Warning(string format, params object?[] args) => Warning(Format(format, args));

    public static void Error(string message) => Write(LogType.Error, message, CaptureStack());

    public static void Error(string format, params object?[] args) => Error(Format(format, args));

    public static void Assert(bool condition, string message)
    {
        if (!condition)
        {
            Write(LogType.Assert, message, CaptureStack());
        }
    }

    /// <summary>An exception report: the exception's type and message, with its own stack trace.</summary>
    public static void Exception(Exception exception)
    {
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());
    }

    /// <summary>Formats with numbered placeholders; a malformed format is logged as it stands.</summary>
    public static string Format(string format, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    private static string CaptureStack() => new StackTrace(2, false).ToString();

    private static void Write(LogType type, string message, string stackTrace)
    {
        message ??= "Null";
        var time = DateTimeOffset.Now;
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try
            {
                sink.Write(time, type, message, stackTrace);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A sink that cannot write must not take the caller down.
            }
        }

        if (MainThread.IsMainThread)
        {
            MessageLogged?.Invoke(message, stackTrace, type);
        }
        else
        {
            MainThread.Post(() => MessageLogged?.Invoke(message, stackTrace, type));
        }
    }
}
