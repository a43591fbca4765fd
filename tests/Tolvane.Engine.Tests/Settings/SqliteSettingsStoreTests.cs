/*
 * Tests SqliteSettingsStore against real files, each test in its own TempFolder. They cover saving
 * and reopening, damaged files that are set aside, a folder that cannot be used, a locked database
 * and saves from a second thread. The usual pattern is to dispose one store and open another on
 * the same folder, so that values must come from the disk, and then to check the log for exactly
 * the expected warnings or errors. The helpers at the end build the damaged files.
 */
using Microsoft.Data.Sqlite;
using Tolvane.Engine.Logging;
using Tolvane.Settings.Sqlite;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Settings;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random name keeps tests that run at the same time out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tolvane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why the calls here spell out
    /// the full name.
    /// </summary>
    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order().ToArray()!;

    public void Dispose()
    {
        // A file still in use must not fail a test that has already passed, so an IOException is
        // swallowed; other exceptions still come through.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class SqliteSettingsStoreTests
{
    /// <summary>
    /// Passed as the store's clock, so the name of a set-aside file is known in advance: it ends in
    /// "20260314-120509".
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 14, 12, 5, 9, DateTimeKind.Utc);

    [Fact]
    public void Values_survive_a_save_and_reopen_and_unsaved_ones_do_not()
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        // The block disposes the store before the folder is opened again, with one write still
        // pending.
        using (var store = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log))
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("Torvel"));
            Assert.Equal(0, store.GetInt("Torvel"));
            Assert.Equal(7, store.GetInt("Torvel", 7));

            store.SetInt("Torvel", 1);
            store.SetInt("CameraDeniedAmount", -2);
            store.SetInt("big", int.MaxValue);
            store.SetInt("small", int.MinValue);
            // The quote and the SQL text must be stored as an ordinary key. Reading back 5, along
            // with the other keys, shows that none of it was executed.
            store.SetInt("a'; DROP TABLE settings; --", 5);
            Assert.True(store.HasKey("Torvel"));
            Assert.Equal(1, store.GetInt("Torvel", 7));
            Assert.True(store.HasUnsavedChanges);
            store.Save();
            Assert.False(store.HasUnsavedChanges);

            store.SetInt("Torvel", 4);
            store.SetInt("Drunel", 1);
            store.Save();
            store.SetInt("Quisma", 1); // never saved
        }

        using var reopened = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log);
        Assert.Equal(4, reopened.GetInt("Torvel"));
        Assert.Equal(1, reopened.GetInt("Drunel"));
        Assert.Equal(-2, reopened.GetInt("CameraDeniedAmount"));
        Assert.Equal(int.MaxValue, reopened.GetInt("big"));
        Assert.Equal(int.MinValue, reopened.GetInt("small"));
        Assert.Equal(5, reopened.GetInt("a'; DROP TABLE settings; --"));
        Assert.False(reopened.HasKey("Quisma"));
        Assert.DoesNotContain(dir.Names(), n => n.Contains("damaged"));
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level == LogLevel.Error);
        // Quisma was the only write after the last save, so the count in the warning is 1.
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("1 unsaved change"));
    }

    [Fact]
    public void A_save_writes_only_when_something_is_pending()
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log);
        store.Save();
        Assert.Equal(0, store.SaveCount);
        store.SetInt("x", 1);
        store.Save();
        store.Save();
        Assert.Equal(1, store.SaveCount);
        // Setting a value the store already holds leaves nothing pending, so the next save is not
        // counted.
        store.SetInt("x", 1); // same value: nothing to write
        store.Save();
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void The_file_is_in_write_ahead_log_mode()
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        using (var store = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log)) { store.SetInt("x", 1); store.Save(); }
        // The journal mode is kept in the database file, so a separate connection can read it
        // after the store is closed. Pooling is off so that disposing the connection really lets
        // go of the file.
        using var conn = new SqliteConnection($"Data Source={dir.File("settings.db")};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    /// <summary>Ways a settings file gets damaged, by name, with a word the warning gives as the reason.</summary>
    private static readonly Dictionary<string, (Action<string> Damage, string Reason)> Damages = new()
    {
        ["random bytes"] = (path => File.WriteAllBytes(path, RandomBytes(8192, 1)), "not an SQLite database"),
        ["a few bytes"] = (path => File.WriteAllBytes(path, RandomBytes(10, 2)), "not an SQLite database"),
        ["text file"] = (path => File.WriteAllText(path, "Torvel=1\nDrunel=1\n"), "not an SQLite database"),
        ["truncated to half"] = (path => TruncateTo(WriteRealDatabase(path), new FileInfo(path).Length / 2), ""),
        ["truncated inside the header"] = (path => TruncateTo(WriteRealDatabase(path), 40), ""),
        ["corrupt page"] = (path => OverwritePage(WriteRealDatabase(path), 2), ""),
        ["foreign schema"] = (path => Sql(path, "CREATE TABLE people (name TEXT, age INTEGER); INSERT INTO people VALUES ('x', 3);"), "not a settings file"),
        ["our id without our table"] = (path => Sql(path, $"PRAGMA application_id = {SqliteSettingsStore.ApplicationId}; PRAGMA user_version = 1; CREATE TABLE other (x);"), "settings table is missing"),
        ["settings table of another layout"] = (path => Sql(path, $"PRAGMA application_id = {SqliteSettingsStore.ApplicationId}; PRAGMA user_version = 1; CREATE TABLE settings (key TEXT, value TEXT);"), "unexpected layout"),
        ["newer schema version"] = (path => Sql(WriteRealDatabase(path), "PRAGMA user_version = 9;"), "schema version 9"),
    };

    /// <summary>
    /// Only the names go through the theory, and the test looks up the damage and the reason
    /// itself. A new row in the table therefore becomes a new case.
    /// </summary>
    public static TheoryData<string> DamageNames => new(Damages.Keys);

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string what)
    {
        var (damage, reason) = Damages[what];
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        var path = dir.File("settings.db");
        damage(path);
        // Taken before the store touches the file, to show later that setting it aside kept every
        // byte.
        var damagedBytes = File.ReadAllBytes(path);
        var expectedAside = dir.File("settings.db.damaged-20260314-120509");

        using (var store = new SqliteSettingsStore(dir.Path, () => Noon, log: t.Runtime.Log))
        {
            Assert.True(store.IsPersistent, what);
            Assert.Equal(expectedAside, store.SetAsidePath);
            Assert.False(store.HasKey("Torvel"));
            Assert.Equal(0, store.GetInt("Torvel"));
            store.SetInt("Torvel", 1);
            store.Save();
        }

        var warning = Assert.Single(t.Logs.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(path, warning.Message);
        Assert.Contains(expectedAside, warning.Message);
        Assert.Contains(reason, warning.Message);
        Assert.Equal(damagedBytes, File.ReadAllBytes(expectedAside));

        using var reopened = new SqliteSettingsStore(dir.Path, () => Noon, log: t.Runtime.Log);
        // The replacement file must be healthy: opening it again sets nothing aside and finds the
        // value saved above.
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(1, reopened.GetInt("Torvel"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name_and_journals_move_with_their_file()
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        var path = dir.File("settings.db");
        File.WriteAllText(path, "first");
        // Opening and disposing is enough to move the first file aside under the timestamped name,
        // which leaves the original path free for the second.
        new SqliteSettingsStore(dir.Path, () => Noon, log: t.Runtime.Log).Dispose();
        File.WriteAllText(path, "second");
        File.WriteAllText(path + "-wal", "log of the second");

        using var store = new SqliteSettingsStore(dir.Path, () => Noon, log: t.Runtime.Log);
        // The clock gives the same second again, so the timestamped name is taken and the store
        // adds "-2" instead of overwriting the first file.
        Assert.Equal(dir.File("settings.db.damaged-20260314-120509-2"), store.SetAsidePath);
        Assert.Equal("first", File.ReadAllText(dir.File("settings.db.damaged-20260314-120509")));
        Assert.Equal("second", File.ReadAllText(dir.File("settings.db.damaged-20260314-120509-2")));
        // The "-wal" ending comes after the whole new name, because SQLite finds a journal by
        // adding that ending to the database's name.
        Assert.Equal("log of the second", File.ReadAllText(dir.File("settings.db.damaged-20260314-120509-2-wal")));
        Assert.True(store.IsPersistent);
    }

    [Fact]
    public void When_no_file_can_be_made_the_store_keeps_values_in_memory_and_logs_an_error()
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        // A plain file where the data folder should be: nothing can be created inside it.
        var notAFolder = dir.File("data");
        File.WriteAllText(notAFolder, "x");

        using var store = new SqliteSettingsStore(notAFolder, log: t.Runtime.Log);
        Assert.False(store.IsPersistent);
        store.SetInt("Torvel", 1);
        store.Save();
        // After the save the value is still there, although nothing could be written to disk.
        Assert.Equal(1, store.GetInt("Torvel"));
        var error = Assert.Single(t.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Path.Combine(notAFolder, "settings.db"), error.Message);
        Assert.Contains("memory only", error.Message);
        Assert.Equal("x", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void A_save_that_cannot_write_logs_an_error_and_keeps_the_writes_for_the_next_save()
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        // A short wait for the lock, so that the blocked save below gives up after about a second.
        using var store = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log) { BusyTimeoutSeconds = 1 };
        store.SetInt("Torvel", 1);
        using (var other = new SqliteConnection($"Data Source={store.FilePath};Pooling=False"))
        {
            // Another player on the same folder in the middle of its own write.
            other.Open();
            // A transaction that is not deferred takes the write lock at once, without having to
            // write first. It is never committed, so leaving the block rolls it back and frees the
            // lock.
            using var tx = other.BeginTransaction(deferred: false);
            store.Save();
            Assert.True(store.HasUnsavedChanges);
            var error = Assert.Single(t.Logs.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains(store.FilePath, error.Message);
            Assert.Contains("1 change(s) stay unsaved", error.Message);
        }
        // Nothing is set again here: the change kept from the failed save is what gets written.
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        using var reader = new SqliteConnection($"Data Source={store.FilePath};Pooling=False");
        reader.Open();
        using var cmd = reader.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = 'Torvel'";
        // SQLite integers come back as long, so the expected value has to be 1L; an int would not
        // compare equal.
        Assert.Equal(1L, cmd.ExecuteScalar());
    }

    [Fact]
    public void Saves_from_another_thread_interleave_safely_with_writes()
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        using (var store = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log))
        {
            using var stop = new CancellationTokenSource();
            // Saves without pause while this thread writes, so that saves fall between and during
            // the writes.
            var saver = Task.Run(() => { while (!stop.IsCancellationRequested) store.Save(); });
            for (int i = 1; i <= 2000; i++) store.SetInt($"k{i % 50}", i);
            stop.Cancel();
            // Waiting for the task ensures that no save is running when the store is disposed. The
            // save after it picks up writes that came later than the task's last one.
            saver.Wait();
            store.Save();
        }
        using var reopened = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log);
        // Each key keeps its last write. Key k1 was last set at 1951 and k49 at 1999, which is
        // 1950 + k, but k0 was last set at 2000, hence the 50 in its place.
        for (int k = 0; k < 50; k++) Assert.Equal(1950 + (k == 0 ? 50 : k), reopened.GetInt($"k{k}"));
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// A fixed seed gives the same bytes in every run, so a failing case can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Writes a real settings file with enough keys to span several pages.</summary>
    private static string WriteRealDatabase(string path)
    {
        // The store picks its own file name inside the folder, so the path must be that folder's
        // "settings.db" for the result to be the file that was written.
        using (var store = new SqliteSettingsStore(Path.GetDirectoryName(path)!))
        {
            for (int i = 0; i < 2000; i++) store.SetInt($"key number {i:D5} with some length to fill pages", i);
            store.Save();
        }
        // Closes pooled connections that may still hold the file, since the callers go on to cut
        // or overwrite it.
        SqliteConnection.ClearAllPools();
        return path;
    }

    /// <summary>
    /// Callers pass WriteRealDatabase(path) as the first argument. Arguments are evaluated from
    /// left to right, so the file already exists when a length taken from it is worked out.
    /// </summary>
    private static void TruncateTo(string path, long length)
    {
        using var f = new FileStream(path, FileMode.Open);
        f.SetLength(length);
    }

    private static void OverwritePage(string path, int page)
    {
        var bytes = File.ReadAllBytes(path);
        // An SQLite header holds the page size at offset 16 as two bytes, high byte first: 0x10
        // and 0x00 give 4096.
        int pageSize = (bytes[16] << 8) | bytes[17];
        // Pages count from 1, so with 4096-byte pages, page 2 covers bytes 4096 to 8191 and the
        // header in page 1 stays intact. The file must be long enough to hold the page, or CopyTo
        // throws.
        RandomBytes(pageSize, 3).CopyTo(bytes, (page - 1) * pageSize);
        File.WriteAllBytes(path, bytes);
    }

    private static void Sql(string path, string sql)
    {
        SqliteConnection.ClearAllPools();
        // Opening creates the file if there is none, so the same helper can build a foreign
        // database from nothing or change one that WriteRealDatabase made.
        using (var conn = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }
}
