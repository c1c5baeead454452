using Overprint.Engine.Core;

namespace Overprint.Engine.Testing;

/// <summary>One captured log line.</summary>
public sealed record LogEntry(LogType Type, string Message, string StackTrace);
