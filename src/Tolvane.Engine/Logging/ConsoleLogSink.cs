namespace Tolvane.Engine.Logging;

/// <summary>Writes information to the standard output and warnings and errors to the standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry)
    {
        var text = Log.Format(entry);
        if (entry.Level == LogLevel.Info) Console.Out.WriteLine(text);
        else Console.Error.WriteLine(text);
    }
}
