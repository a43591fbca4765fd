namespace Tolvane.Engine.Logging;

/// <summary>Where log entries go: the console, a file, memory.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
