using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tolvane.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Message);

public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>The engine log: information, warnings and errors, to every registered sink.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = Array.Empty<ILogSink>();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must never take the application down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
        Close(sink);
    }

    public static void ClearSinks()
    {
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

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry)
    {
        var text = Log.Format(entry);
        if (entry.Level == LogLevel.Info) Console.Out.WriteLine(text);
        else Console.Error.WriteLine(text);
    }
}

/// <summary>
/// Appends log lines to a file, flushing each line so a crash loses nothing already logged. A file that cannot be
/// written (a full disk, a device gone) is reported once through the other sinks and dropped: logging never takes
/// the application down, neither while it runs nor when the log is closed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private FileStream? writer;
    private readonly object gate = new();

    /// <param name="path">The log file; lines are added at its end.</param>
    /// <param name="confinedTo">The folder the log belongs in (the data folder): a link at the path that leads out of it is replaced, never written through.</param>
    public FileLogSink(string path, string? confinedTo = null)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        if (confinedTo != null) Content.DataFolderFiles.Prepare(confinedTo, path, "the log is written");
        writer = OpenForAppending(path);
        Path = path;
    }

    // Every process that logs into one file (two players on one data folder) adds its lines at its end: on Linux the
    // file is opened with O_APPEND, so each write lands after whatever another process wrote meanwhile (a plain
    // FileStream writes at the position it keeps itself, over the other's lines). No buffer: a line that cannot be
    // written is not kept to fail again at closing.
    private static FileStream OpenForAppending(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        const int WriteOnly = 0x1, Create = 0x40, Append = 0x400, CloseOnExec = 0x80000, ReadWriteForAll = 0x1B6;
        int fd = open(path, WriteOnly | Create | Append | CloseOnExec, ReadWriteForAll);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = $"{path} cannot be opened for writing: {Marshal.GetPInvokeErrorMessage(errno)}";
            throw errno == 13 ? new UnauthorizedAccessException(why) : new IOException(why);
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags, int mode);

    public string Path { get; }

    /// <summary>False once the file could not be written and was dropped.</summary>
    public bool IsWriting { get { lock (gate) return writer != null; } }

    public void Write(LogEntry entry)
    {
        Exception? failure = null;
        lock (gate)
        {
            if (writer == null) return;
            // One write per line, so that lines of two processes never interleave inside each other.
            try { writer.Write(Encoding.UTF8.GetBytes(Log.Format(entry) + "\n")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                failure = e;
                Close();
            }
        }
        // Outside the lock: this sink is closed by now, so the report goes only to the others.
        if (failure != null) Log.Error($"The log file {Path} cannot be written ({failure.Message}); it is no longer written to");
    }

    public void Dispose()
    {
        lock (gate) Close();
    }

    private void Close()
    {
        var w = writer;
        writer = null;
        if (w == null) return;
        try { w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // What could not be flushed is lost either way; the writer still closes its file.
        }
    }
}

/// <summary>Keeps log entries in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    public void Write(LogEntry entry) { lock (entries) entries.Add(entry); }
    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToList(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public int Count(string message) => Entries.Count(e => e.Message == message);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (entries) entries.Clear(); }
}
