namespace Overprint.Engine.Core;

/// <summary>Receives every message written to the log, synchronously inside the logging call.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);
