/*
 * Checks that SettingsAutoSave, obtained with Of, saves a runtime's settings by itself at the end
 * of a frame. The first test uses a real SQLite store and a component that writes during its
 * frame, and compares save counts after each tick. The second uses a store that never gets clean,
 * to measure how the retries spread out.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Settings;
using Tolvane.Settings.Sqlite;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Settings;

public class SettingsAutoSaveTests
{
    [Fact]
    public void Writes_are_saved_at_the_end_of_their_frame_all_of_a_frame_in_one_save()
    {
        using var t = new TestRuntime();
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log);
        t.Runtime.Settings = store;
        var saver = SettingsAutoSave.Of(t.Runtime);
        // Asking again for the same runtime gives the same saver, so a second call does not add a
        // second round of saves.
        Assert.Same(saver, SettingsAutoSave.Of(t.Runtime));

        t.Tick();
        Assert.Equal(0, store.SaveCount); // nothing written, nothing saved

        t.Runtime.Scenes.ActiveScene.CreateObject("Writer").AddComponent<WritesInItsStep>();
        t.Tick();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(1, store.SaveCount);
        // A second store on the same folder sees only what reached the disk, which the first
        // store's own values could not prove.
        using (var reader = new SqliteSettingsStore(dir.Path, log: t.Runtime.Log))
            Assert.Equal((1, 1), (reader.GetInt("Drunel"), reader.GetInt("Casmer")));

        t.Run(1);
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void A_store_that_cannot_save_is_tried_again_less_and_less_often()
    {
        using var t = new TestRuntime();
        var store = new NeverSaves();
        t.Runtime.Settings = store;
        SettingsAutoSave.Of(t.Runtime);
        // Added up, the tries fall at 0, 1, 3 and 7 s. If the wait doubles again to 8 s, the next
        // one comes at 15 s, beyond this run.
        t.Run(8);
        // At 0 s, then 1, 2 and 4 s later: not every frame.
        Assert.Equal(4, store.Tries);
    }

    /// <summary>
    /// Writes two keys in its first frame only, so later frames have nothing to save and the count
    /// must stay at 1.
    /// </summary>
    private sealed class WritesInItsStep : Component
    {
        private bool done;
        protected internal override void OnFrame()
        {
            if (done) return;
            done = true;
            Runtime!.Settings.SetInt("Drunel", 1);
            Runtime!.Settings.SetInt("Casmer", 1);
        }
    }

    /// <summary>
    /// Save returns without throwing, but HasUnsavedChanges stays true, and that flag is the only
    /// sign of failure the saver gets.
    /// </summary>
    private sealed class NeverSaves : ISettingsStore
    {
        public int Tries;
        public int GetInt(string key, int defaultValue = 0) => defaultValue;
        public void SetInt(string key, int value) { }
        public bool HasKey(string key) => false;
        public void Save() => Tries++;
        public bool HasUnsavedChanges => true;
    }
}
