using System.Collections;
using Tolvane.App.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;

namespace Tolvane.App.Onboarding;

/// <summary>
/// Controller of the Public build's main menu scene: its watched markers, its subtitle prompt and its off-screen
/// image.
/// </summary>
public class PublicMainMenuScene : VimoScene
{
    /// <summary>Where the subtitle prompt's synthetic events go.</summary>
    private SceneObject? objToSend;
    /// <summary>An off-screen image the scene draws into; <see cref="ClearTexture"/> releases it.</summary>
    public Texture? rendTex;
    private bool haveAskedForSubs;
    /// <summary>The viewer has answered the subtitle prompt.</summary>
    public bool haveDoneSubs;

    public SceneObject?[] torvelWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] quismaWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] orlindWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] pelrinWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] yomberWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] casmerWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] velhatWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] drunelWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] ombryWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] falcreWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] harvokWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] nilsefWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] wendrelWatchedObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] ixoldeWatcheObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] gimberWatchedObjects = Array.Empty<SceneObject?>();

    /// <summary>
    /// Paths of a subject's markers, "{subject}" standing for its name ("Menu/Panel/Grid/{subject}/Watched"): the
    /// markers of every subject whose own array the scene leaves empty, so that the scene names none of them.
    /// </summary>
    public string[] watchedMarkerPaths = Array.Empty<string>();

    public SceneObject? ObjToSend => objToSend;
    public bool HaveAskedForSubs => haveAskedForSubs;

    /// <summary>Starts the AR tracker, restores the watched markers from the progress store and follows its changes. Derived menus may override it.</summary>
    public override void Activate()
    {
        Tolvane.Engine.AR.ARTracker.Of(Runtime!).Initialise();
        FindMarkersByPath();
        RestoreWatchedMarkers();
    }

    public override void Deactivate() { }

    /// <summary>The marker array of each subject, in subject order.</summary>
    public SceneObject?[]?[] WatchedMarkers() => Enum.GetValues<PortraitSubject>().Select(s => (SceneObject?[]?)MarkersOf(s)).ToArray();

    /// <summary>The marker field of a subject: the one place that pairs each subject with its field.</summary>
    private ref SceneObject?[] MarkersOf(PortraitSubject subject)
    {
        switch (subject)
        {
            case PortraitSubject.Torvel: return ref torvelWatchedObjects;
            case PortraitSubject.Quisma: return ref quismaWatchedObjects;
            case PortraitSubject.Orlind: return ref orlindWatchedObjects;
            case PortraitSubject.Pelrin: return ref pelrinWatchedObjects;
            case PortraitSubject.Yomber: return ref yomberWatchedObjects;
            case PortraitSubject.Casmer: return ref casmerWatchedObjects;
            case PortraitSubject.Velhat: return ref velhatWatchedObjects;
            case PortraitSubject.Drunel: return ref drunelWatchedObjects;
            case PortraitSubject.Ombry: return ref ombryWatchedObjects;
            case PortraitSubject.Falcre: return ref falcreWatchedObjects;
            case PortraitSubject.Harvok: return ref harvokWatchedObjects;
            case PortraitSubject.Nilsef: return ref nilsefWatchedObjects;
            case PortraitSubject.Wendrel: return ref wendrelWatchedObjects;
            case PortraitSubject.Ixolde: return ref ixoldeWatcheObjects;
            case PortraitSubject.Gimber: return ref gimberWatchedObjects;
            default: throw new ArgumentOutOfRangeException(nameof(subject), subject, "no such portrait subject");
        }
    }

    private bool markersFound;

    // Once per menu load: every subject the scene gives no markers of gets those its marker paths name.
    private void FindMarkersByPath()
    {
        if (markersFound || watchedMarkerPaths.Length == 0 || Owner.Scene is not { } scene) return;
        markersFound = true;
        foreach (var subject in Enum.GetValues<PortraitSubject>())
        {
            ref var markers = ref MarkersOf(subject);
            if (markers is { Length: > 0 }) continue;
            var found = new List<SceneObject?>();
            foreach (var pattern in watchedMarkerPaths)
            {
                var path = pattern.Replace("{subject}", subject.ToString(), StringComparison.Ordinal);
                if (scene.FindByPath(path) is { } marker) found.Add(marker);
                else Log.Warning($"{scene.Path}: the main menu finds no watched marker of {subject} at '{path}'");
            }
            markers = found.ToArray();
        }
    }

    /// <summary>The progress store whose changes the markers follow.</summary>
    private UserData? followed;

    /// <summary>
    /// Switches on the markers of every subject the settings store holds as watched (through the progress store,
    /// which owns the keys); other markers are left as the scene has them. From then on the markers follow the
    /// progress store: a portrait marked watched shows its markers at once.
    /// </summary>
    private void RestoreWatchedMarkers()
    {
        var store = Runtime!.Settings;
        foreach (var subject in Enum.GetValues<PortraitSubject>())
            if (UserData.IsStoredWatched(store, subject)) ShowMarkers(subject);
        Follow(Vimo.GetUserData(Runtime));
    }

    private void Follow(UserData? userData)
    {
        if (ReferenceEquals(userData, followed)) return;
        if (followed != null) followed.WatchedChanged -= OnWatchedChanged;
        followed = userData;
        if (followed != null) followed.WatchedChanged += OnWatchedChanged;
    }

    // Markers are only ever switched on here, as on activation; nothing in the menu hides them.
    private void OnWatchedChanged(PortraitSubject subject, bool watched)
    {
        if (watched) ShowMarkers(subject);
    }

    private void ShowMarkers(PortraitSubject subject)
    {
        var markers = WatchedMarkers();
        int i = (int)subject;
        if (i < 0 || i >= markers.Length) return;
        foreach (var marker in markers[i] ?? Array.Empty<SceneObject?>())
            if (marker.Exists()) marker!.SetActive(true);
    }

    protected override void OnRemoved() => Follow(null);

    public void SetObjToSend(SceneObject? obj) => objToSend = obj;

    /// <summary>Opens a video behind the subtitle prompt, which is raised at most once per menu load.</summary>
    public void OpenVideo() => StartRoutine(SendVideo(), nameof(SendVideo));

    /// <summary>The viewer answered the subtitle prompt; every waiting request goes on.</summary>
    public void ChosenSubs() => haveDoneSubs = true;

    /// <summary>Drops the off-screen image's contents; it is made again the next time something draws into it.</summary>
    public void ClearTexture() => rendTex?.Resize(0, 0);

    private IEnumerator SendVideo()
    {
        if (!haveAskedForSubs)
        {
            InputRouter.Send(objToSend, UIEventKind.Submit, InputRouter.NewRecord(Runtime));
            haveAskedForSubs = true;
        }
        while (!haveDoneSubs) yield return null;
        InputRouter.Send(objToSend, UIEventKind.Cancel, InputRouter.NewRecord(Runtime));
    }
}
