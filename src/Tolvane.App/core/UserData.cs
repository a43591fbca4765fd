using System.Reflection;
using Tolvane.App.Onboarding;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Settings;

namespace Tolvane.App.Core;

/// <summary>The fifteen portrait subjects; each has a settings-store key of the same name.</summary>
public enum PortraitSubject
{
    Torvel = 0,
    Quisma = 1,
    Orlind = 2,
    Pelrin = 3,
    Yomber = 4,
    Casmer = 5,
    Velhat = 6,
    Drunel = 7,
    Ombry = 8,
    Falcre = 9,
    Harvok = 10,
    Nilsef = 11,
    Wendrel = 12,
    Ixolde = 13,
    Gimber = 14,
}

/// <summary>What is remembered about one portrait. Each record starts out naming its subject and key; the hub's scene data may author them.</summary>
[Serializable]
public class PortraitData
{
    public PortraitData() { }

    /// <summary>A record of <paramref name="subject"/>, under the settings-store key of the same name.</summary>
    public PortraitData(PortraitSubject subject)
    {
        this.subject = subject;
        nameString = subject.ToString();
    }

    /// <summary>The subject this record describes (for the author; nothing reads it).</summary>
    public PortraitSubject subject;
    /// <summary>The settings-store key of the subject's watched flag.</summary>
    public string nameString = "";
    /// <summary>The viewer has found this portrait.</summary>
    public bool watched;
}

/// <summary>The fifteen portrait records, in subject order.</summary>
[Serializable]
public class Portraits
{
    public PortraitData torvel = new(PortraitSubject.Torvel);
    public PortraitData quisma = new(PortraitSubject.Quisma);
    public PortraitData orlind = new(PortraitSubject.Orlind);
    public PortraitData pelrin = new(PortraitSubject.Pelrin);
    public PortraitData yomber = new(PortraitSubject.Yomber);
    public PortraitData casmer = new(PortraitSubject.Casmer);
    public PortraitData velhat = new(PortraitSubject.Velhat);
    public PortraitData drunel = new(PortraitSubject.Drunel);
    public PortraitData ombry = new(PortraitSubject.Ombry);
    public PortraitData falcre = new(PortraitSubject.Falcre);
    public PortraitData harvok = new(PortraitSubject.Harvok);
    public PortraitData nilsef = new(PortraitSubject.Nilsef);
    public PortraitData wendrel = new(PortraitSubject.Wendrel);
    public PortraitData ixolde = new(PortraitSubject.Ixolde);
    public PortraitData gimber = new(PortraitSubject.Gimber);

    // Each subject's record is the field of its name, spelled with a lower-case first letter ("torvel").
    private static readonly FieldInfo[] Records = Enum.GetValues<PortraitSubject>().OrderBy(v => (int)v).Select(v =>
    {
        var name = v.ToString();
        return typeof(Portraits).GetField(char.ToLowerInvariant(name[0]) + name[1..]) is { FieldType: var type } field && type == typeof(PortraitData)
            ? field : throw new InvalidOperationException($"Portraits has no record field '{char.ToLowerInvariant(name[0]) + name[1..]}' for the subject {name}");
    }).ToArray();

    /// <summary>The records in subject order (index = subject value).</summary>
    public PortraitData[] All() => Records.Select(f => (PortraitData)f.GetValue(this)!).ToArray();

    /// <summary>The record of a subject; null for a value that names no subject.</summary>
    public PortraitData? Of(PortraitSubject subject)
    {
        var all = All();
        int i = (int)subject;
        return i >= 0 && i < all.Length ? all[i] : null;
    }
}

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
