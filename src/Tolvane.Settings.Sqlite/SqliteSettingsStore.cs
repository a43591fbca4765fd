using System.Text;
using Microsoft.Data.Sqlite;
using Tolvane.Engine.Content;
using Tolvane.Engine.Settings;
using Tolvane.Engine.Logging;

namespace Tolvane.Settings.Sqlite;

/// <summary>
/// The settings store on an SQLite file ("settings.db") in the data folder.
/// </summary>
/// <remarks>
/// <para>All values are loaded into memory when the store opens; reads never touch the file. Writes go to memory
/// and are remembered as pending until <see cref="Save"/> writes them in one transaction.</para>
/// <para>Durability: the file runs in write-ahead-log mode with <c>synchronous=FULL</c>, so a save that has returned
/// has been flushed to the log with fsync and survives the process being killed at any moment (and a power cut).
/// A kill in the middle of a save leaves either all of that save or none of it.</para>
/// <para>A damaged file (not an SQLite file, corrupt pages, a schema that is not ours) is never written over: it is
/// renamed to "settings.db.damaged-yyyyMMdd-HHmmss" (UTC) with a warning and the store starts empty. When no file can
/// be used at all the store keeps its values in memory only and says so in the log.</para>
/// <para>Every member takes one lock, so a save from a signal or exit thread is safe while the main thread works.</para>
/// </remarks>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>Marks files written by this store (PRAGMA application_id); ASCII "Tolv".</summary>
    internal const int ApplicationId = 0x546F6C76;
    internal const int SchemaVersion = 1;

    private static readonly byte[] SqliteMagic = Encoding.ASCII.GetBytes("SQLite format 3\0");

    private readonly object gate = new();
    private readonly string folder;
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private bool disposed;
    private readonly Log log;

    /// <summary>Opens (or creates) the settings file in <paramref name="dataFolder"/>.</summary>
    /// <param name="utcNow">Clock for the name a damaged file is set aside under; the system clock by default.</param>
    /// <param name="log">Where failures to read or save are reported (the runtime's log); the console without one.</param>
    public SqliteSettingsStore(string dataFolder, Func<DateTime>? utcNow = null, Log? log = null)
    {
        this.log = log ??= Log.Detached;
        ArgumentNullException.ThrowIfNull(dataFolder);
        folder = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(folder, FileName);
        connection = Open(utcNow ?? (() => DateTime.UtcNow));
    }

    /// <summary>Full path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>True while values are saved to the file; false when the store fell back to memory or is disposed.</summary>
    public bool IsPersistent { get { lock (gate) return connection != null; } }

    /// <summary>Where a damaged file found at opening was moved to, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when there are writes that no save has stored yet (never for a store that cannot save).</summary>
    public bool HasUnsavedChanges { get { lock (gate) return pending.Count > 0; } }

    /// <summary>Number of saves that wrote something to the file.</summary>
    public int SaveCount { get { lock (gate) return saveCount; } }
    private int saveCount;

    /// <summary>How long a save waits for another process (a second player on the same folder) to finish its write.</summary>
    internal int BusyTimeoutSeconds { get; set; } = 5;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value && !pending.Contains(key)) return;
            values[key] = value;
            pending.Add(key);
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>
    /// Writes every pending write in one transaction. When nothing is pending nothing is written. A failure is
    /// logged and the writes stay pending, so the next save tries again.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            if (connection == null)
            {
                // Memory-only store: the reason was logged when it opened; there is nowhere to write.
                if (!disposed) pending.Clear();
                return;
            }
            try
            {
                connection.DefaultTimeout = BusyTimeoutSeconds;
                using var tx = connection.BeginTransaction(deferred: false);
                using var cmd = connection.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO settings (key, value) VALUES ($key, $value) " +
                                  "ON CONFLICT (key) DO UPDATE SET value = excluded.value";
                var keyParam = cmd.Parameters.Add("$key", SqliteType.Text);
                var valueParam = cmd.Parameters.Add("$value", SqliteType.Integer);
                foreach (var key in pending)
                {
                    keyParam.Value = key;
                    valueParam.Value = values[key];
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
                pending.Clear();
                saveCount++;
            }
            catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
            {
                log.Error($"Settings could not be saved to {FilePath}: {e.Message}; {pending.Count} change(s) stay unsaved");
            }
        }
    }

    /// <summary>Closes the file. Pending writes are not saved (call <see cref="Save"/> first); values stay readable in memory.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            if (connection != null && pending.Count > 0)
                log.Warning($"Settings file {FilePath} closed with {pending.Count} unsaved change(s)");
            connection?.Dispose();
            connection = null;
        }
    }

    private SqliteConnection? Open(Func<DateTime> utcNow)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            return OpenAndLoad();
        }
        catch (DamagedSettingsException damage)
        {
            return SetAsideAndStartEmpty(damage.Message, utcNow);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return SetAsideAndStartEmpty(e.Message, utcNow);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            // A folder that cannot be written to (a read-only mount) may still hold the viewer's progress: show it.
            if (File.Exists(FilePath) && LoadReadOnly() is { } readOnly)
            {
                IsReadOnly = true;
                log.Warning($"Settings file {FilePath} cannot be written ({e.Message}); the stored settings are read from it " +
                            $"({readOnly}), but changes will not be kept");
                return null;
            }
            values.Clear();
            log.Error($"Settings file {FilePath} cannot be opened ({e.Message}); settings are kept in memory only and will not be saved");
            return null;
        }
    }

    /// <summary>True when the file could only be read: its values are loaded, changes stay in memory.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>
    /// Loads the values from the file without writing anything beside it; how it was read, or null when it cannot
    /// be. A write-ahead log beside the file is read when SQLite can share it; otherwise the file is read as it is.
    /// </summary>
    private string? LoadReadOnly()
    {
        foreach (var (source, how) in new[] { (FilePath, "read-only"), ("file:" + Uri.EscapeDataString(FilePath).Replace("%2F", "/") + "?immutable=1", "as it stands on disk") })
        {
            try
            {
                var builder = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
                using var conn = new SqliteConnection(builder.ToString());
                conn.Open();
                CheckSchema(conn);
                Load(conn);
                return how;
            }
            catch (Exception e) when (e is SqliteException or DamagedSettingsException or IOException or UnauthorizedAccessException)
            {
                values.Clear();
            }
        }
        return null;
    }

    private SqliteConnection? SetAsideAndStartEmpty(string reason, Func<DateTime> utcNow)
    {
        values.Clear();
        string target;
        try
        {
            target = SetAside(utcNow());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings file {FilePath} is damaged ({reason}) and cannot be set aside ({e.Message}); " +
                      "settings are kept in memory only and will not be saved");
            return null;
        }
        SetAsidePath = target;
        log.Warning($"Settings file {FilePath} is damaged ({reason}); it was set aside as {target} and the settings start empty");
        try
        {
            return OpenAndLoad();
        }
        catch (Exception e) when (e is SqliteException or DamagedSettingsException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            log.Error($"Settings file {FilePath} cannot be created ({e.Message}); settings are kept in memory only and will not be saved");
            return null;
        }
    }

    /// <summary>Moves the file and its journal files to a fresh "damaged" name; returns the new name of the file.</summary>
    private string SetAside(DateTime now)
    {
        string stem = $"{FilePath}.damaged-{now.ToUniversalTime():yyyyMMdd-HHmmss}";
        string target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{stem}-{n}";
        File.Move(FilePath, target);
        // A log or journal left beside the damaged file belongs to it; leaving it would let SQLite apply it to
        // the new, empty file. Under the new name it stays with the file it belongs to.
        foreach (var suffix in new[] { "-wal", "-journal", "-shm" })
        {
            if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, target + suffix);
        }
        return target;
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    private SqliteConnection OpenAndLoad()
    {
        // SQLite writes the file and its journals beside it: a link planted at any of them is not written through.
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
            DataFolderFiles.Prepare(folder, FilePath + suffix, "the settings are kept", log);
        CheckFileHeader();
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose; the store owns its one connection.
            Pooling = false,
            DefaultTimeout = 5,
        };
        var conn = new SqliteConnection(builder.ToString());
        try
        {
            conn.Open();
            CheckIntegrity(conn);
            bool fresh = ScalarLong(conn, "SELECT count(*) FROM sqlite_schema") == 0;
            if (fresh) CreateSchema(conn);
            else CheckSchema(conn);
            Load(conn);
            // Only a file that is known to be ours gets changed.
            Exec(conn, "PRAGMA journal_mode = WAL");
            Exec(conn, "PRAGMA synchronous = FULL");
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>A non-empty file must start with the SQLite header; SQLite itself would treat a short foreign file as empty.</summary>
    private void CheckFileHeader()
    {
        if (!File.Exists(FilePath)) return;
        using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (f.Length == 0) return;
        var head = new byte[SqliteMagic.Length];
        int read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (read < head.Length || !head.AsSpan().SequenceEqual(SqliteMagic))
            throw new DamagedSettingsException("not an SQLite database");
    }

    private static void CheckIntegrity(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        using var r = cmd.ExecuteReader();
        var problems = new List<string>();
        while (r.Read()) problems.Add(r.GetString(0));
        if (problems.Count != 1 || problems[0] != "ok")
            throw new DamagedSettingsException("integrity check failed: " + string.Join("; ", problems.Take(3)));
    }

    // Two players may open a fresh folder at the same moment: the write transaction serialises them, and the one
    // that comes second finds the schema made and leaves it be.
    private static void CreateSchema(SqliteConnection conn)
    {
        using var tx = conn.BeginTransaction(deferred: false);
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT count(*) FROM sqlite_schema";
        if (Convert.ToInt64(cmd.ExecuteScalar() ?? 0L) != 0)
        {
            tx.Commit();
            CheckSchema(conn);
            return;
        }
        cmd.CommandText =
            "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;" +
            $"PRAGMA application_id = {ApplicationId};" +
            $"PRAGMA user_version = {SchemaVersion};";
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    private static void CheckSchema(SqliteConnection conn)
    {
        long appId = ScalarLong(conn, "PRAGMA application_id");
        if (appId != ApplicationId)
            throw new DamagedSettingsException($"not a settings file (application id {appId})");
        long version = ScalarLong(conn, "PRAGMA user_version");
        if (version != SchemaVersion)
            throw new DamagedSettingsException($"unknown settings schema version {version}");

        var columns = new List<string>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('settings') ORDER BY cid";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add($"{r.GetString(0)} {r.GetString(1)} {r.GetInt64(2)} {r.GetInt64(3)}");
        }
        long strict = ScalarLong(conn, "SELECT coalesce(max(strict), 0) FROM pragma_table_list WHERE name = 'settings' AND schema = 'main'");
        if (columns.Count == 0)
            throw new DamagedSettingsException("the settings table is missing");
        if (!columns.SequenceEqual(new[] { "key TEXT 1 1", "value INTEGER 1 0" }) || strict != 1)
            throw new DamagedSettingsException("the settings table has an unexpected layout");
    }

    private void Load(SqliteConnection conn)
    {
        values.Clear();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            long v = r.GetInt64(1);
            if (v is < int.MinValue or > int.MaxValue)
                throw new DamagedSettingsException($"value of \"{r.GetString(0)}\" is out of range");
            values[r.GetString(0)] = (int)v;
        }
    }

    private static long ScalarLong(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L);
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private sealed class DamagedSettingsException(string message) : Exception(message);
}
