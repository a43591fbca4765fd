using Tolvane.Engine.Logging;
using Tolvane.Engine.Tests.Settings;

namespace Tolvane.Engine.Tests.Logging;

/// <summary>The log file on a disk that is full, in a child process: the player must neither abort nor stop logging elsewhere.</summary>
public class FileLogSinkTests
{
    public enum Disk { DevFull, SmallTmpfs }

    [Fact]
    public void Two_logs_open_on_one_file_add_their_lines_at_its_end_and_neither_writes_over_the_other()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "tolvane.log");
        // Two players on one data folder: each has the file open, each from before the other's first line.
        using var first = new FileLogSink(file);
        using var second = new FileLogSink(file);
        var expected = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            var sink = i % 2 == 0 ? first : second;
            var line = $"line {i} from the {(i % 2 == 0 ? "first" : "second")} player " + new string('x', i * 150);
            sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, line));
            expected.Add(line);
        }
        var lines = File.ReadAllLines(file);
        Assert.Equal(expected.Count, lines.Length);
        for (int i = 0; i < lines.Length; i++) Assert.EndsWith(expected[i], lines[i]);
    }

    [Theory]
    [InlineData(Disk.DevFull)]
    [InlineData(Disk.SmallTmpfs)]
    public void A_log_file_that_cannot_be_written_is_reported_once_and_dropped_and_closing_it_does_not_throw(Disk disk)
    {
        using var dir = new TempFolder();
        string file;
        string? mount = null;
        if (disk == Disk.DevFull)
        {
            if (!File.Exists("/dev/full")) return;
            file = "/dev/full";
        }
        else
        {
            if (!StoreChild.CanMount) return;
            var small = Directory.CreateDirectory(Path.Combine(dir.Path, "small")).FullName;
            // 8 KiB: the first lines fit, the rest fill it.
            mount = $"mount -t tmpfs -o size=8k tmpfs '{small}'";
            file = small + "/tolvane.log";
        }

        using var child = new StoreChild(new[] { "log", file }, mount);
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), child.Errors);

        Assert.Equal(0, child.ExitCode);
        Assert.Equal("done", child.Lines[^1]);
        var reports = child.Errors.Split('\n').Where(l => l.Contains($"The log file {file} cannot be written (No space left on device")).ToList();
        Assert.Single(reports);
        Assert.DoesNotContain("Unhandled exception", child.Errors);
        // The console goes on with every line.
        Assert.Equal(200, child.Lines.Count(l => l.Contains(" of a log that fills the disk ")));
    }
}
