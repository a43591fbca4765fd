/*
 * Sets a message's severity; ConsoleLogSink sends all but Info to standard error.
 */
namespace Tolvane.Engine.Logging;

public enum LogLevel { Info, Warning, Error }
