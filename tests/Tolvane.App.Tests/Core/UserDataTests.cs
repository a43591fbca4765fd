/*
 * Checks what the user's progress store loads from the settings, what it writes back and when
 * those writes are saved. Setup fills the settings and builds a hub; a test then calls the store's
 * methods and compares its fields with the settings. The in-memory settings keep written values
 * (GetInt, HasKey) apart from saved ones (Saved, SaveCount), and several tests rest on that
 * difference. Vimo.activeScene is static and decides whether a watched flag is stored, so tests
 * set it after Setup, which clears the process-wide state.
 */
using Tolvane.App.Core;
using Tolvane.App.Onboarding;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Settings;
using Tolvane.Settings.Sqlite;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Core;

public class UserDataTests
{
    /// <summary>
    /// Shows that a subclass of the main menu counts as the main menu, which a comparison of exact
    /// types would miss.
    /// </summary>
    private sealed class DerivedMenuScene : PublicMainMenuScene { }

    /// <summary>
    /// Stores the values before the hub exists and leaves the call to Init to the test. The caller
    /// owns the runtime and has to dispose it.
    /// </summary>
    private static (TestRuntime T, UserData Data) Setup(VimoBuildType build, params (string Key, int Value)[] stored)
    {
        var t = AppTest.NewRuntime();
        foreach (var (key, value) in stored) t.Settings.SetInt(key, value);
        var data = AppTest.CreateHub(t.Runtime.Scenes.ActiveScene, build).GetComponent<UserData>()!;
        return (t, data);
    }

    /// <summary>
    /// Lists names in the order of the enum's values, so an expected list with several names must
    /// follow that order.
    /// </summary>
    private static string[] Watched(UserData data) =>
        Enum.GetValues<PortraitSubject>().Where(s => data.portraits.Of(s)!.watched).Select(s => s.ToString()).ToArray();

    /// <summary>
    /// In a public build the stored values win: "Casmer=1" sets the flag, while 2 does not count
    /// and Drunel's authored flag is cleared. An event build ignores stored flags and either clears
    /// the authored ones or, without the reset, keeps them. The permission and onboarding values
    /// are true only for 1, not for 2 or -1.
    /// </summary>
    public static TheoryData<VimoBuildType, bool, string, string, int, bool, bool, string> InitCases => new()
    {
        // build, reset on play, authored watched, stored values, expected denied count, read/write, onboarding, expected watched
        { VimoBuildType.Public, true, "", "", 0, false, false, "" },
        { VimoBuildType.Public, true, "Drunel", "Casmer=1,Quisma=2", 0, false, false, "Casmer" },
        { VimoBuildType.Public, true, "", "CameraDeniedAmount=3,ReadWritePermission=1,OnboardingCompleted=1", 3, true, true, "" },
        { VimoBuildType.Public, true, "", "ReadWritePermission=2,OnboardingCompleted=-1", 0, false, false, "" },
        { VimoBuildType.Event, true, "Drunel,Torvel", "Casmer=1", 0, false, false, "" },
        { VimoBuildType.Event, false, "Drunel", "Casmer=1,CameraDeniedAmount=2,ReadWritePermission=1,OnboardingCompleted=1", 2, true, true, "Drunel" },
    };

    [Theory]
    [MemberData(nameof(InitCases))]
    public void Init_loads_stored_values_and_applies_the_builds_watched_rule(
        VimoBuildType build, bool resetOnPlay, string authored, string stored,
        int deniedAmount, bool readWrite, bool onboarding, string expectedWatched)
    {
        var pairs = stored.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=')).Select(p => (p[0], int.Parse(p[1]))).ToArray();
        var (t, data) = Setup(build, pairs);
        using var _ = t;
        // The switch and the authored flags must be in place before Init, which applies the rule
        // to them.
        data.eventResetWatchedStateOnPlay = resetOnPlay;
        foreach (var name in authored.Split(',', StringSplitOptions.RemoveEmptyEntries))
            data.portraits.Of(Enum.Parse<PortraitSubject>(name))!.watched = true;

        data.Init();

        Assert.Equal(deniedAmount, data.cameraDeniedAmount);
        Assert.Equal(readWrite, data.readWritePermissionGranted);
        Assert.Equal(onboarding, data.onboardingCompleted);
        Assert.False(data.cameraPermissionGranted);
        Assert.Equal(expectedWatched.Split(',', StringSplitOptions.RemoveEmptyEntries), Watched(data));
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("event", false)]
    [InlineData("menu", true)]
    [InlineData("derived menu", true)]
    [InlineData("destroyed menu", false)]
    public void SetPortraitWatched_stores_the_flag_only_while_the_main_menu_is_active(string active, bool stored)
    {
        var (t, data) = Setup(VimoBuildType.Public);
        using var _ = t;
        var controllerObject = t.Create("Controller");
        Vimo.activeScene = active switch
        {
            "event" => controllerObject.AddComponent<EventARCameraScene>(),
            "menu" or "destroyed menu" => controllerObject.AddComponent<PublicMainMenuScene>(),
            "derived menu" => controllerObject.AddComponent<DerivedMenuScene>(),
            _ => null,
        };
        // The static field still refers to the destroyed controller, and the tick lets the
        // destruction take effect. Such a menu must count as no menu.
        if (active == "destroyed menu") { Runtime.Destroy(controllerObject); t.Tick(); }

        data.SetPortraitWatched(PortraitSubject.Drunel);

        // The flag in memory is set in each case; only the write to the settings depends on the
        // active scene.
        Assert.Equal(new[] { "Drunel" }, Watched(data));
        Assert.Equal(stored, t.Settings.HasKey("Drunel"));
        if (!stored) return;
        Assert.Equal(1, t.Settings.GetInt("Drunel"));
        // Written but not yet saved. The next call that does save, here the camera counter,
        // carries the flag along.
        Assert.False(t.Settings.Saved.ContainsKey("Drunel"));
        data.IncrementCameraRequestCount();
        Assert.Equal(1, t.Settings.Saved["Drunel"]);
    }

    [Theory]
    [InlineData("menu", 1)]
    [InlineData("event", 0)]
    public void With_saving_per_frame_a_watched_flag_reaches_the_file_at_the_end_of_its_frame(string active, int onDisk)
    {
        var (t, data) = Setup(VimoBuildType.Public);
        using var _ = t;
        var folder = Path.Combine(Path.GetTempPath(), "tolvane-userdata-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var store = new SqliteSettingsStore(folder))
            {
                // The store is replaced after the hub was built, and the flags below must still
                // reach the new one.
                t.Runtime.Settings = store;
                SettingsAutoSave.Of(t.Runtime);
                var controller = t.Create("Controller");
                Vimo.activeScene = active == "menu" ? controller.AddComponent<PublicMainMenuScene>() : controller.AddComponent<EventARCameraScene>();
                t.Tick();

                data.SetPortraitWatched(PortraitSubject.Drunel);
                data.SetPortraitWatched(PortraitSubject.Casmer);
                // In the menu case the writes are pending until the frame ends; in the event case
                // nothing was written, so nothing is pending.
                Assert.True(store.HasUnsavedChanges == (onDisk == 1)); // the write itself is as before: no save of its own
                t.Tick();

                // Read as another process (the next start) would, while this one still runs.
                using var next = new SqliteSettingsStore(folder);
                Assert.Equal((onDisk, onDisk), (next.GetInt("Drunel"), next.GetInt("Casmer")));
                Assert.Equal(onDisk, store.SaveCount); // both flags in one save
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Refusals_onboarding_and_storage_access_are_stored_and_saved_at_once()
    {
        var (t, data) = Setup(VimoBuildType.Public);
        using var _ = t;

        data.IncrementCameraRequestCount();
        Assert.Equal((1, 1), (t.Settings.Saved["CameraDeniedAmount"], t.Settings.SaveCount));
        data.IncrementCameraRequestCount();
        Assert.Equal((2, 2), (t.Settings.Saved["CameraDeniedAmount"], t.Settings.SaveCount));
        Assert.Equal(2, data.cameraDeniedAmount);

        data.ReadWriteAccessGranted();
        Assert.Equal(1, t.Settings.Saved["ReadWritePermission"]);
        // Granting access saves the value but leaves the field false for now; it turns true below,
        // when Init loads the stored 1.
        Assert.False(data.readWritePermissionGranted);

        data.CompletedOnboarding();
        Assert.True(data.onboardingCompleted);
        Assert.Equal(1, t.Settings.Saved["OnboardingCompleted"]);

        data.CameraPermissionGranted();
        Assert.True(data.cameraPermissionGranted);
        // Two refusals, the storage access and the onboarding make four saves; the camera
        // permission adds none.
        Assert.Equal(4, t.Settings.SaveCount);

        data.Init();
        Assert.True(data.readWritePermissionGranted);
        Assert.True(data.cameraPermissionGranted); // in-run only: Init neither loads nor clears it
    }

    [Fact]
    public void A_value_that_names_no_subject_changes_nothing()
    {
        var (t, data) = Setup(VimoBuildType.Public);
        using var _ = t;
        // With the main menu active a valid subject would be stored, so the scene is not what
        // stops these two calls.
        Vimo.activeScene = t.Create("Menu").AddComponent<PublicMainMenuScene>();

        // One past the last subject and one below the first. The warning is expected to name the
        // first of them, 15, which is the number of subjects.
        data.SetPortraitWatched((PortraitSubject)Enum.GetValues<PortraitSubject>().Length);
        data.SetPortraitWatched((PortraitSubject)(-1));

        Assert.Empty(Watched(data));
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("15"));
    }
}
