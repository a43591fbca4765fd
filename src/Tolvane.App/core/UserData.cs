using Tolvane.App.Onboarding;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Settings;

namespace Tolvane.App.Core;

/// <summary>
/// The viewer progress store on the hub object: onboarding, camera refusals, storage access and the watched
/// portraits, in memory and (most of it) in the settings store. It is the one place that knows the watched keys:
/// the menu's markers and its count read them through <see cref="IsStoredWatched"/> and follow
/// <see cref="WatchedChanged"/>.
/// </summary>
public class UserData : Component
{
    public const string CameraDeniedAmountKey = "CameraDeniedAmount";
    public const string ReadWritePermissionKey = "ReadWritePermission";
    public const string OnboardingCompletedKey = "OnboardingCompleted";

    /// <summary>The camera permission was granted in this run; never stored.</summary>
    public bool cameraPermissionGranted { get; set; }
    /// <summary>Storage access was granted, as loaded by <see cref="Init"/>.</summary>
    public bool readWritePermissionGranted { get; set; }
    /// <summary>How often the camera request failed.</summary>
    public int cameraDeniedAmount { get; set; }
    public bool onboardingCompleted { get; set; }

    /// <summary>Event build: clear every watched flag when <see cref="Init"/> runs.</summary>
    public bool eventResetWatchedStateOnPlay = true;
    public Portraits portraits = new();

    private ISettingsStore Store => Runtime!.Settings;

    /// <summary>
    /// A portrait's watched flag changed: true when it was marked watched (or loaded as watched), false when the
    /// Event build's reset cleared it. Raised after the settings store holds what this change writes.
    /// </summary>
    public event Action<PortraitSubject, bool>? WatchedChanged;

    /// <summary>The settings-store key of a subject's watched flag; the records' <c>nameString</c> hold the same keys.</summary>
    public static string WatchedKey(PortraitSubject subject) => subject.ToString();

    /// <summary>The subject of that name (its member's exact spelling); null for a name that is no subject.</summary>
    public static PortraitSubject? SubjectNamed(string? name) =>
        !string.IsNullOrEmpty(name) && Enum.TryParse<PortraitSubject>(name, ignoreCase: false, out var s) && Enum.IsDefined(s) &&
        s.ToString() == name ? s : null;

    /// <summary>Whether the settings store holds the subject as watched: exactly 1 under its key.</summary>
    public static bool IsStoredWatched(ISettingsStore store, PortraitSubject subject) => store.GetInt(WatchedKey(subject), 0) == 1;

    /// <summary>How many subjects the settings store holds as watched.</summary>
    public static int CountStoredWatched(ISettingsStore store) => Enum.GetValues<PortraitSubject>().Count(s => IsStoredWatched(store, s));

    /// <summary>The in-memory watched flag of a subject (false for a value that names no subject).</summary>
    public bool IsWatched(PortraitSubject subject) => portraits.Of(subject)?.watched == true;

    /// <summary>Loads the stored values and applies the build's watched-flag rule.</summary>
    public void Init()
    {
        var store = Store;
        cameraDeniedAmount = store.GetInt(CameraDeniedAmountKey, 0);
        readWritePermissionGranted = store.GetInt(ReadWritePermissionKey, 0) == 1;
        onboardingCompleted = store.GetInt(OnboardingCompletedKey, 0) == 1;

        var settings = Vimo.GetVimoBuildSettings(Runtime);
        if (settings == null) Log.Warning("UserData.Init: no build settings found; treating this as the Event build");
        var buildType = settings?.buildType ?? VimoBuildType.Event;

        var before = portraits.All().Select(r => r.watched).ToArray();
        if (buildType != VimoBuildType.Event)
        {
            foreach (var record in portraits.All())
                record.watched = !string.IsNullOrEmpty(record.nameString) && store.GetInt(record.nameString, 0) == 1;
        }
        else if (eventResetWatchedStateOnPlay)
        {
            foreach (var record in portraits.All()) record.watched = false;
        }
        var after = portraits.All();
        for (int i = 0; i < after.Length; i++)
            if (after[i].watched != before[i]) RaiseWatchedChanged((PortraitSubject)i, after[i].watched);
    }

    public void CameraPermissionGranted() => cameraPermissionGranted = true;

    /// <summary>Counts one failed camera request, stores and saves the count.</summary>
    public void IncrementCameraRequestCount()
    {
        cameraDeniedAmount++;
        Store.SetInt(CameraDeniedAmountKey, cameraDeniedAmount);
        Store.Save();
    }

    /// <summary>Stores that storage access was granted; the property follows at the next <see cref="Init"/>.</summary>
    public void ReadWriteAccessGranted()
    {
        Store.SetInt(ReadWritePermissionKey, 1);
        Store.Save();
    }

    public void CompletedOnboarding()
    {
        onboardingCompleted = true;
        Store.SetInt(OnboardingCompletedKey, 1);
        Store.Save();
    }

    /// <summary>
    /// Marks a portrait watched. The flag is written to the settings store (unsaved) only while the Public main
    /// menu is the active scene; otherwise it stays in memory.
    /// </summary>
    public void SetPortraitWatched(PortraitSubject portraitSubject)
    {
        var record = portraits.Of(portraitSubject);
        if (record == null)
        {
            Log.Warning($"UserData.SetPortraitWatched: {(int)portraitSubject} is not a portrait subject");
            return;
        }
        bool changed = !record.watched;
        record.watched = true;
        var active = Vimo.activeScene;
        if (active != null && active.Owner.Exists() && active is PublicMainMenuScene && !string.IsNullOrEmpty(record.nameString))
            Store.SetInt(record.nameString, 1);
        if (changed) RaiseWatchedChanged(portraitSubject, true);
    }

    private void RaiseWatchedChanged(PortraitSubject subject, bool watched) => WatchedChanged?.Invoke(subject, watched);
}
