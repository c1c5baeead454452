/*
 * Adds itself to the log when created and leaves it when disposed, keeping only the message of
 * each entry in a queue that several threads can fill.
 */
using System.Collections.Concurrent;
using Overprint.Engine.Core;

namespace Overprint.Vision.Tests.Support;

/// <summary>Collects the log's lines from any thread while it lives.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<string> Lines => [.. _lines];

    public void Write(DateTimeOffset time, LogType type, string message, string stackTrace) => _lines.Enqueue(message);

    public void Dispose() => Log.RemoveSink(this);
}
