namespace Tolvane.Engine.Logging;

/// <summary>
/// A log: information, warnings and errors, to every sink added to it. Each runtime has its own
/// (<see cref="Core.Runtime.Log"/>), which its components, services and the host's parts write to; the host adds the
/// console and the log file, a test a memory sink. Any thread may write.
/// </summary>
public sealed class Log
{
    private readonly object gate = new();
    private ILogSink[] sinks;

    public Log(params ILogSink[] sinks) { this.sinks = sinks.ToArray(); }

    /// <summary>
    /// The log of what belongs to no runtime (a component on an object outside every scene): to the console only.
    /// Nothing adds sinks to it.
    /// </summary>
    public static Log Detached { get; } = new(new ConsoleLogSink());

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must never take the application down */ }
        }
    }

    public void AddSink(ILogSink sink)
    {
        if (ReferenceEquals(this, Detached)) throw new InvalidOperationException("the detached log writes to the console only");
        lock (gate) sinks = sinks.Append(sink).ToArray();
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
        Close(sink);
    }

    public void ClearSinks()
    {
        if (ReferenceEquals(this, Detached)) return;
        ILogSink[] old;
        lock (gate) { old = sinks; sinks = Array.Empty<ILogSink>(); }
        foreach (var s in old) Close(s);
    }

    // A sink that fails to close is not worth an abort at exit.
    private static void Close(ILogSink sink)
    {
        try { (sink as IDisposable)?.Dispose(); }
        catch (Exception e) { Console.Error.WriteLine($"Log sink {sink.GetType().Name} did not close cleanly: {e.Message}"); }
    }

    internal static string Format(LogEntry e) =>
        $"{e.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{e.Level switch { LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" }}] {e.Message}";
}
