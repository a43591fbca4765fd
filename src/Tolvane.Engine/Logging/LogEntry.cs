namespace Tolvane.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Message);
