namespace Tolvane.Engine.Settings;

/// <summary>A settings store that lives in memory only; tests and the fallback when no file can be opened use it.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> values = new();
    private readonly Dictionary<string, int> saved = new();

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void Save()
    {
        SaveCount++;
        saved.Clear();
        foreach (var kv in values) saved[kv.Key] = kv.Value;
    }

    public int SaveCount { get; private set; }
    /// <summary>The values as of the last save.</summary>
    public IReadOnlyDictionary<string, int> Saved => saved;
}
