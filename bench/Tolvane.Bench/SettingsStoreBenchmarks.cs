using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Logging;
using Tolvane.Settings.Sqlite;

namespace Tolvane.Bench;

/// <summary>
/// Cost of a durable settings save (one transaction, fsync of the write-ahead log) and of opening the file,
/// which loads every value and runs the integrity check.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SettingsStoreBenchmarks
{
    private string folder = null!;
    private SqliteSettingsStore store = null!;
    private int counter;

    /// <summary>Keys written before each save: one flag, or every key the application uses.</summary>
    [Params(1, 21)]
    public int KeysPerSave;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "tolvane-bench", Guid.NewGuid().ToString("N"));
        store = new SqliteSettingsStore(folder, log: TargetSets.Quiet);
        for (int k = 0; k < 21; k++) store.SetInt($"key{k}", 0);
        store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "SqliteSettingsStore.Save")]
    public void Save()
    {
        counter++;
        for (int k = 0; k < KeysPerSave; k++) store.SetInt($"key{k}", counter);
        store.Save();
    }

    [Benchmark(Description = "SqliteSettingsStore open and close")]
    public void OpenAndClose()
    {
        using var second = new SqliteSettingsStore(folder);
    }
}
