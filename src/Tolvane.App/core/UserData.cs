using Tolvane.Engine;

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

/// <summary>What is remembered about one portrait. Authored in the hub's scene data.</summary>
[Serializable]
public class PortraitData
{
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
    public PortraitData torvel = new();
    public PortraitData quisma = new();
    public PortraitData orlind = new();
    public PortraitData pelrin = new();
    public PortraitData yomber = new();
    public PortraitData casmer = new();
    public PortraitData velhat = new();
    public PortraitData drunel = new();
    public PortraitData ombry = new();
    public PortraitData falcre = new();
    public PortraitData harvok = new();
    public PortraitData nilsef = new();
    public PortraitData wendrel = new();
    public PortraitData ixolde = new();
    public PortraitData gimber = new();

    /// <summary>The records in subject order (index = subject value).</summary>
    public PortraitData[] All() => new[]
    {
        torvel, quisma, orlind, pelrin, yomber, casmer, velhat, drunel,
        ombry, falcre, harvok, nilsef, wendrel, ixolde, gimber,
    };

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
/// portraits, in memory and (most of it) in the settings store.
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

    private static ISettingsStore Store => Runtime.Current!.Settings;

    /// <summary>Loads the stored values and applies the build's watched-flag rule.</summary>
    public void Init()
    {
        var store = Store;
        cameraDeniedAmount = store.GetInt(CameraDeniedAmountKey, 0);
        readWritePermissionGranted = store.GetInt(ReadWritePermissionKey, 0) == 1;
        onboardingCompleted = store.GetInt(OnboardingCompletedKey, 0) == 1;

        var settings = Vimo.GetVimoBuildSettings();
        if (settings == null) Log.Warning("UserData.Init: no build settings found; treating this as the Event build");
        var buildType = settings?.buildType ?? VimoBuildType.Event;

        if (buildType != VimoBuildType.Event)
        {
            foreach (var record in portraits.All())
                record.watched = !string.IsNullOrEmpty(record.nameString) && store.GetInt(record.nameString, 0) == 1;
        }
        else if (eventResetWatchedStateOnPlay)
        {
            foreach (var record in portraits.All()) record.watched = false;
        }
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
        record.watched = true;
        var active = Vimo.activeScene;
        if (active != null && active.Owner.Exists() && active is PublicMainMenuScene && !string.IsNullOrEmpty(record.nameString))
            Store.SetInt(record.nameString, 1);
    }
}
