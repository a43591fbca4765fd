using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tolvane.Engine.Logging;

/// <summary>
/// Appends log lines to a file, flushing each line so a crash loses nothing already logged. A file that cannot be
/// written (a full disk, a device gone) is reported once through the other sinks and dropped: logging never takes
/// the application down, neither while it runs nor when the log is closed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private FileStream? writer;
    private readonly object gate = new();
    private readonly Log? reportTo;

    /// <param name="path">The log file; lines are added at its end.</param>
    /// <param name="confinedTo">The folder the log belongs in (the data folder): a link at the path that leads out of it is replaced, never written through.</param>
    /// <param name="reportTo">The log this sink is one of: a link replaced, or the file failing later, is reported there.</param>
    public FileLogSink(string path, string? confinedTo = null, Log? reportTo = null)
    {
        this.reportTo = reportTo;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        if (confinedTo != null) Content.DataFolderFiles.Prepare(confinedTo, path, "the log is written", reportTo ?? Log.Detached);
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
        if (failure != null) reportTo?.Error($"The log file {Path} cannot be written ({failure.Message}); it is no longer written to");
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
