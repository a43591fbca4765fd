namespace Tolvane.Engine.Settings;

/// <summary>The persistent key-value settings store: integers under text keys.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    /// <summary>Writes every pending change to persistent storage as one unit.</summary>
    void Save();
    /// <summary>True when there are writes a save would store; a store with nowhere to save to has none.</summary>
    bool HasUnsavedChanges => false;
    /// <summary>True when saved values outlive the process (a file), false for a store in memory only.</summary>
    bool IsPersistent => false;
}
