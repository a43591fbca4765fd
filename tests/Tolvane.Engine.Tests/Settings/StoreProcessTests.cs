/*
 * Checks that settings saved through the SQLite store outlive the process that wrote them, whether
 * it is killed, signalled, ends normally, shares a fresh folder with another process or finds the
 * folder read-only. A `StoreChild` runs a stress program in a chosen mode on a temporary folder,
 * while a background task turns its stdout into lines that the test can wait for and read. The
 * tests then open the same folder in their own process and compare what it holds with what the
 * child reported. That order matters: the child must have ended and its output been drained before
 * `Lines` and `Errors` are complete and the stored values are final.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Settings;
using Tolvane.Settings.Sqlite;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Settings;

/// <summary>Tolvane.StoreStress run as a child process, with its stdout split into complete lines.</summary>
internal sealed class StoreChild : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    /// <summary>
    /// Filled by the process's stderr callback on another thread, so it is read and written only
    /// under a lock on itself, just as `lines` is.
    /// </summary>
    private readonly StringBuilder errors = new();
    private readonly Task reader;
    /// <summary>
    /// Counts finished lines that no wait has consumed yet, so a line that arrives before the test
    /// starts waiting is not missed.
    /// </summary>
    private readonly SemaphoreSlim lineArrived = new(0);

    public StoreChild(string mode, string dataFolder) : this(new[] { mode, dataFolder }) { }

    /// <param name="arguments">The mode and its arguments.</param>
    /// <param name="mountFirst">
    /// Shell commands run first in a mount namespace of the child's own (unshare -m), to give it a small or
    /// read-only file system; see <see cref="CanMount"/>.
    /// </param>
    public StoreChild(IEnumerable<string> arguments, string? mountFirst = null)
    {
        // With mount commands the process started is `unshare`, and the dotnet host moves into its
        // arguments.
        var start = new ProcessStartInfo(mountFirst == null ? DotnetHost : "unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (mountFirst != null)
        {
            // `sh -c` takes the argument after the script as `$0` and the rest as `$@`, so the
            // script ends by running the dotnet host with the DLL and its arguments. `exec`
            // replaces the shell, which keeps `Id` and a kill aimed at the program itself, and
            // `&&` keeps the program from running if a mount failed.
            foreach (var a in new[] { "-m", "sh", "-c", mountFirst + " && exec \"$0\" \"$@\"", DotnetHost }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tolvane.StoreStress.dll"));
        foreach (var a in arguments) start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        // `Data` is null once, at the end of the stream, and that call adds nothing.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        // Stdout gets its own reader because the built-in line events also deliver an unterminated
        // tail at the end of the stream, which here must not pass for a finished line.
        reader = Task.Run(ReadLines);
    }

    public int Id => process.Id;

    public int ExitCode => process.ExitCode;

    public void SendLine(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>
    /// Probed once, on first use, and remembered for the whole test run. The probe mounts a tiny
    /// tmpfs inside a namespace of its own, so the mount disappears with it; `/tmp` is tried if
    /// `/mnt` cannot be used. A missing `unshare` command throws on start and counts as no.
    /// </summary>
    private static readonly Lazy<bool> canMount = new(() =>
    {
        try
        {
            var probe = Process.Start(new ProcessStartInfo("unshare", "-m sh -c \"mount -t tmpfs -o size=64k tmpfs /mnt 2>/dev/null || mount -t tmpfs -o size=64k tmpfs /tmp\"")
                { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            probe.WaitForExit(10000);
            // `HasExited` comes first because the ten-second wait may have run out, and a running
            // process has no exit code to read.
            return probe.HasExited && probe.ExitCode == 0;
        }
        catch (Exception) { return false; }
    });

    /// <summary>Whether this machine lets a child mount a file system of its own (a tmpfs, a read-only bind).</summary>
    public static bool CanMount => canMount.Value;

    /// <summary>Lines the child finished writing (a line cut off by a kill is not among them).</summary>
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToList(); } }

    public string Errors { get { lock (errors) return errors.ToString(); } }

    /// <summary>
    /// Uses up one finished line per successful call, so a second call waits for a second line. The
    /// end of the output does not release it: a child that ends silently makes this wait the full
    /// timeout and return false.
    /// </summary>
    public bool WaitForLine(TimeSpan timeout) => lineArrived.Wait(timeout);

    /// <summary>SIGKILL, then waits until the child is gone and its output is read to the end.</summary>
    public void KillHard()
    {
        try { process.Kill(); } catch (InvalidOperationException) { /* already exited */ }
        WaitForExit(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// True means the process is gone and both streams were read to their end, so `Lines` and
    /// `Errors` are final. False means that it is still running or that its stdout was not finished
    /// in time.
    /// </summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        // The overload with a timeout can return before the last stderr events have been
        // delivered; this one waits for them too.
        process.WaitForExit();
        return reader.Wait(timeout);
    }

    public void Dispose()
    {
        // Ends a child that a failed assertion left running, so that it does not go on writing to
        // the test's folder.
        if (!process.HasExited) KillHard();
        process.Dispose();
    }

    /// <summary>
    /// Collects raw bytes and decodes them only at a newline, so a character split between two
    /// reads is still decoded whole. Bytes after the last newline are dropped: output of "41", a
    /// newline and "4" gives just the line "41", where the cut-off "4" would otherwise look like a
    /// valid number.
    /// </summary>
    private async Task ReadLines()
    {
        var stream = process.StandardOutput.BaseStream;
        var partial = new List<byte>();
        var buffer = new byte[4096];
        int n;
        while ((n = await stream.ReadAsync(buffer)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                if (buffer[i] != (byte)'\n') { partial.Add(buffer[i]); continue; }
                // The line is added before the semaphore is released, so a caller woken by
                // `WaitForLine` finds it in `Lines`.
                lock (lines) lines.Add(Encoding.UTF8.GetString(partial.ToArray()));
                partial.Clear();
                lineArrived.Release();
            }
        }
    }

    /// <summary>
    /// Picks the host in order: the path in `DOTNET_HOST_PATH` if that file exists, then the
    /// running executable if it is dotnet itself, and last plain "dotnet", which is looked up on
    /// the search path.
    /// </summary>
    private static string DotnetHost
    {
        get
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            var self = Environment.ProcessPath;
            if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }
    }
}

public class StoreProcessTests
{
    /// <summary>
    /// Needed because `Process.Kill` sends SIGKILL, which a process cannot handle, while these
    /// tests want signals it can react to. Returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// Starts a saving child on the same folder again and again, kills it after a random delay and
    /// compares the file with the numbers it printed. `floor` carries over between rounds, so a
    /// value lost in one round also shows when a later child starts too low.
    /// </summary>
    [Fact]
    public void Every_save_that_returned_survives_the_process_being_killed_at_any_moment()
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        // The seed goes into the failure messages so that the same delays can be used again,
        // although the exact moment of a kill still depends on scheduling.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        int rounds = 0, roundsWithSaves = 0;
        long floor = 0; // every round number up to here is known to be stored

        while (rounds < 40 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            rounds++;
            string where = $"round {rounds} (seed {seed})";
            using (var child = new StoreChild("save-loop", dir.Path))
            {
                // Half the kills land at any moment from start-up (opening, recovery, first save),
                // half in the thick of saving.
                if (rounds % 2 == 1) Thread.Sleep(random.Next(0, 250));
                else
                {
                    Assert.True(child.WaitForLine(TimeSpan.FromSeconds(10)), $"{where}: no save returned; {child.Errors}");
                    Thread.Sleep(random.Next(0, 40));
                }
                child.KillHard();

                // Unfinished lines are already gone, so anything here that is not a number is
                // unexpected output and fails the round.
                var confirmed = child.Lines.Select(l => long.TryParse(l, out var v) ? v : throw new Xunit.Sdk.XunitException($"{where}: unexpected output \"{l}\"")).ToList();
                Assert.True(child.Errors.Length == 0, $"{where}: child wrote errors: {child.Errors}");
                if (confirmed.Count > 0)
                {
                    roundsWithSaves++;
                    // The first number after a restart must lie above what was stored, which shows
                    // that the child went on from the file and did not start over.
                    Assert.True(confirmed[0] > floor, $"{where}: restarted at {confirmed[0]} although {floor} was stored");
                    floor = confirmed[^1];
                }
            }

            using var store = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log);
            Assert.True(store.IsPersistent, where);
            long seq = store.GetInt("seq");
            // The file may be ahead of the output: a kill between the commit and the print leaves,
            // say, 42 stored with 41 as the last line. It must not be behind.
            Assert.True(seq >= floor, $"{where}: save of {floor} returned but the file holds {seq}");
            // One save wrote all of a round's keys: they agree with each other.
            Assert.Equal(seq, store.GetInt("a"));
            Assert.Equal(seq, store.GetInt("b"));
            Assert.Equal(seq, store.GetInt("c"));
            for (int k = 0; k < 8; k++)
            {
                // `k0` to `k7` are expected to hold the latest number up to `seq` whose remainder
                // by 8 is `k`. For `seq` 21 and `k` 6 the offset is 7, giving 14. For `seq` 3 and
                // `k` 5 the difference is -2, whose C# remainder stays negative; adding 8 makes
                // the offset 6 and the result -3, so the key was not written yet and reads 0.
                long latest = seq - ((seq - k) % 8 + 8) % 8;
                Assert.Equal(latest >= 1 ? latest : 0, store.GetInt($"k{k}"));
            }
            // Takes the number read from the file, which can be higher than the last one printed,
            // so the next child must start above it.
            floor = seq;
        }

        // This and the next check keep the test from passing on a slow machine where hardly any
        // child got as far as saving.
        Assert.True(rounds >= 10, $"only {rounds} rounds in the time allowed");
        Assert.True(roundsWithSaves >= 5, $"only {roundsWithSaves} of {rounds} rounds got to save");
        // Opening the store after a kill must count as ordinary: nothing above or below Info is
        // logged and no file is set aside as damaged.
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level != LogLevel.Info);
        Assert.DoesNotContain(dir.Names(), n => n.Contains("damaged"));
    }

    /// <summary>
    /// The child holds unsaved values and prints "ready"; only then is the signal sent, since an
    /// earlier one could arrive before there is anything to save.
    /// </summary>
    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void Unsaved_writes_are_saved_when_the_process_is_told_to_end(string name, int signal)
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        using (var child = new StoreChild("hold", dir.Path))
        {
            Assert.True(child.WaitForLine(TimeSpan.FromSeconds(10)), child.Errors);
            Assert.Equal("ready", child.Lines[0]);
            Assert.Equal(0, SendSignal(child.Id, signal));
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(10)), $"child did not end on {name}");
            // Compares only the end of the line, so a prefix before the log message does not
            // matter.
            Assert.Contains(child.Lines, l => l.EndsWith($"Unsaved settings saved on {name}", StringComparison.Ordinal));
        }
        // The child's `using` block has closed by now, so the values can come only from the file.
        AssertSavedByChild(dir.Path);
    }

    /// <summary>
    /// Sends no signal and waits for no line: in this mode the child ends by itself, and the save
    /// has to happen on the way out.
    /// </summary>
    [Fact]
    public void Unsaved_writes_are_saved_when_the_process_ends_normally()
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        using (var child = new StoreChild("exit", dir.Path))
        {
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(10)), "child did not end");
            Assert.Contains(child.Lines, l => l.EndsWith("Unsaved settings saved on process exit", StringComparison.Ordinal));
        }
        AssertSavedByChild(dir.Path);
    }

    /// <summary>
    /// Runs the saver inside the test process, where the store's save count and unsaved flag can be
    /// read directly.
    /// </summary>
    [Fact]
    public void The_window_closing_saves_and_a_disposed_saver_saves_no_more()
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log);
        var saver = new ShutdownSaver(store, log: t.Runtime.Log);
        store.SetInt("Drunel", 1);
        saver.SaveNow("window close");
        saver.SaveNow("process exit"); // nothing left to write
        Assert.False(store.HasUnsavedChanges);
        // Still 1 after two `SaveNow` calls, because the second found no unsaved changes.
        Assert.Equal(1, store.SaveCount);
        Assert.Equal(1, t.Logs.Count("Unsaved settings saved on window close"));

        saver.Dispose();
        store.SetInt("Quisma", 1);
        saver.SaveNow("SIGTERM");
        // The value set after `Dispose` stays unsaved, so `SaveNow` did nothing on a disposed
        // saver.
        Assert.True(store.HasUnsavedChanges);
    }

    /// <summary>
    /// Uses a new folder in each of the ten rounds, because the contest is over creating the store
    /// and an existing file would remove it.
    /// </summary>
    [Fact]
    public void Two_players_opening_a_fresh_folder_at_once_both_keep_their_settings_in_it()
    {
        using var t = new TestRuntime();
        for (int round = 0; round < 10; round++)
        {
            using var dir = new TempFolder();
            // `using` variables are disposed in reverse order, so the store and both children are
            // finished with before the folder is disposed.
            using var first = new StoreChild(new[] { "set", dir.Path, "Drunel" });
            using var second = new StoreChild(new[] { "set", dir.Path, "Casmer" });
            // Both are started and wait at the line; then they open the store together.
            Thread.Sleep(150);
            first.SendLine("go");
            second.SendLine("go");
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(30)) && second.WaitForExit(TimeSpan.FromSeconds(30)), "a child hung");
            Assert.True(first.Lines.SequenceEqual(new[] { "persistent=True saved=1" }), $"round {round}: {string.Join(" ", first.Lines)} {first.Errors}");
            Assert.True(second.Lines.SequenceEqual(new[] { "persistent=True saved=1" }), $"round {round}: {string.Join(" ", second.Lines)} {second.Errors}");
            using var store = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log);
            // Each child set one key. Finding both in one file shows that neither child replaced
            // the other's file or values.
            Assert.Equal((1, 1), (store.GetInt("Drunel"), store.GetInt("Casmer")));
        }
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Covers a folder closed cleanly and one with a write-ahead log left by a kill, since SQLite
    /// has to read the latest values from that log without being able to write beside it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_folder_with_progress_shows_the_progress_and_warns_that_changes_are_not_kept(bool killedLastTime)
    {
        // Without the right to mount, the test returns here and checks nothing.
        if (!StoreChild.CanMount) return;
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        if (killedLastTime)
        {
            // A player killed while saving leaves its write-ahead log behind, holding the latest values.
            using var child = new StoreChild("save-loop", dir.Path);
            Assert.True(child.WaitForLine(TimeSpan.FromSeconds(10)), child.Errors);
            child.KillHard();
            Assert.Contains("settings.db-wal", dir.Names());
        }
        using (var store = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log))
        {
            store.SetInt("Drunel", 1);
            store.SetInt("CameraDeniedAmount", 2);
            store.Save();
            // SQLite normally merges and deletes the log when the last connection closes, so it is
            // copied while the store is open and put back afterwards, which leaves the folder as a
            // killed player would.
            if (killedLastTime) File.Copy(dir.File("settings.db-wal"), dir.File("kept-wal"));
        }
        if (killedLastTime) File.Move(dir.File("kept-wal"), dir.File("settings.db-wal"));

        // Binding the folder onto itself makes it a mount of its own, which the second command can
        // then turn read-only. This holds only in the child's namespace, so the test process can
        // still write there.
        using (var child = new StoreChild(new[] { "show", dir.Path }, $"mount --bind '{dir.Path}' '{dir.Path}' && mount -o remount,bind,ro '{dir.Path}'"))
        {
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), child.Errors);
            // Leaves out log lines, recognised by the "] " after their tag, and keeps the values
            // the child printed.
            var lines = child.Lines.Where(l => !l.Contains("] ")).ToList();
            Assert.Equal(new[] { "persistent=False", "Torvel=0", "Drunel=1", "Casmer=0", "CameraDeniedAmount=2", "after-save persistent=False unsaved=False" }, lines);
            var warning = Assert.Single(child.Errors.Split('\n'), l => l.Contains("[warn]"));
            Assert.Contains("Settings file " + dir.File("settings.db") + " cannot be written", warning);
            Assert.EndsWith("but changes will not be kept", warning);
            Assert.DoesNotContain("[error]", child.Errors);
        }
        // Nothing was changed, set aside or created there.
        using var after = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log);
        Assert.Equal(0, after.GetInt("Casmer"));
        Assert.DoesNotContain(dir.Names(), n => n.Contains("damaged"));
    }

    /// <summary>
    /// Call it only after the child has ended. The expected numbers are the ones the "hold" and
    /// "exit" children set without saving them themselves.
    /// </summary>
    private static void AssertSavedByChild(string folder)
    {
        using var store = new SqliteSettingsStore(folder);
        Assert.Equal(1, store.GetInt("Drunel"));
        Assert.Equal(3, store.GetInt("CameraDeniedAmount"));
        Assert.Equal(1, store.GetInt("seq"));
    }
}
