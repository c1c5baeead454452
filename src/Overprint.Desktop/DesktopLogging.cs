using Overprint.Engine.Core;

namespace Overprint.Desktop;

/// <summary>The desktop's log sinks, the console and a rolling file, attached for as long as this lives.</summary>
internal sealed class DesktopLogging : IDisposable
{
    private readonly ConsoleLogSink _console = new();
    private readonly RollingFileLogSink? _file;

    private DesktopLogging(string logPath)
    {
        Log.AddSink(_console);
        _file = OpenLogFile(logPath);
        if (_file is not null)
        {
            Log.AddSink(_file);
        }
    }

    /// <summary>Logs to the console and to <paramref name="logPath"/> (the default log file when null).</summary>
    public static DesktopLogging Start(string? logPath) => new(logPath ?? DefaultLogPath());

    public void Dispose()
    {
        if (_file is not null)
        {
            Log.RemoveSink(_file);
            _file.Dispose();
        }

        Log.RemoveSink(_console);
    }

    /// <summary>The log file sink, or null with a warning on the console when the file cannot be written.</summary>
    private static RollingFileLogSink? OpenLogFile(string path)
    {
        try
        {
            var sink = new RollingFileLogSink(path);
            // The sink opens its file on the first line; open it once here so that a bad path shows now.
            using (new FileStream(sink.FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }

            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Cannot write the log file {0} ({1}); logging to the console only", path, e.Message);
            return null;
        }
    }

    private static string DefaultLogPath()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrWhiteSpace(state))
        {
            state = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        }

        return Path.Combine(state, "overprint", "overprint.log");
    }
}
