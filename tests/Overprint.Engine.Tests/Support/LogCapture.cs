/*
 * Records log messages from construction until disposal by subscribing to Log.MessageLogged. An
 * instance that is not disposed stays subscribed and keeps collecting messages from later tests.
 * The list is its own lock, so messages may arrive on other threads while a test reads.
 */
using Overprint.Engine.Core;

namespace Overprint.Engine.Tests.Support;

/// <summary>Collects the messages logged while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Message)> _lines = [];

    public LogCapture() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                // Returns a copy made under the lock, so callers can enumerate it while more
                // messages arrive.
                return [.. _lines];
            }
        }
    }

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();

    public IReadOnlyList<string> Warnings => Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (_lines)
        {
            _lines.Add((type, message));
        }
    }
}
