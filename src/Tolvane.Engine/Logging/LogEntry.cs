/*
 * Carries one message, stamped in UTC by Log.Write, to the sinks.
 */
namespace Tolvane.Engine.Logging;

public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Message);
