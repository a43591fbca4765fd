/*
 * Builds a complete onboarding scene in code for tests of the permission screen, and gives them
 * short paths to its parts. The constructor prepares the stored refusals and the camera
 * permission, loads the scene, initialises the user progress and runs one tick, so a test begins
 * with a started screen. An EventProbe on the fade panel notes the UI events sent to it. The
 * properties look their objects up at each use, and disposing the fixture disposes the runtime.
 */
using Tolvane.App.Core;
using Tolvane.App.Onboarding;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device;
using Tolvane.Engine.Events;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Onboarding;

/// <summary>Records the synthetic UI events that reach its object, with the frame they arrived in.</summary>
internal sealed class EventProbe : Component, IReceivesPointerUp, IReceivesPointerDown, IReceivesSubmit, IReceivesCancel
{
    /// <summary>
    /// Kept in order of arrival; the frame number lets a test tell an event sent at once from one
    /// sent a tick later.
    /// </summary>
    public readonly List<(UIEventKind Kind, long Frame)> Events = new();
    private void Add(UIEventKind kind) => Events.Add((kind, Runtime!.Clock.FrameCount));
    public void OnPointerUp(PointerEvent e) => Add(UIEventKind.PointerUp);
    public void OnPointerDown(PointerEvent e) => Add(UIEventKind.PointerDown);
    public void OnSubmit(PointerEvent e) => Add(UIEventKind.Submit);
    public void OnCancel(PointerEvent e) => Add(UIEventKind.Cancel);
    public string Kinds => string.Join(",", Events.Select(e => e.Kind));
}

/// <summary>
/// An onboarding scene built in code: a hub, a canvas with the request and refused panels and a fade panel,
/// and an AR scene per build to load ("PublicAR", "EventAR").
/// </summary>
internal sealed class OnboardingFixture : IDisposable
{
    public OnboardingFixture(VimoBuildType build = VimoBuildType.Public, bool authorised = false, int? refusals = null)
    {
        T = AppTest.NewRuntime(new CodeSceneSource()
            .Add("Onboarding", Fill(build))
            .Add("PublicAR", s => s.CreateObject("PublicContent"))
            .Add("EventAR", s => s.CreateObject("EventContent")));
        // Both values go in before the scene loads, so the screen finds them when it starts. With
        // null the key stays unset, which is a different case from a stored 0.
        if (refusals is { } stored) T.Settings.SetInt("CameraDeniedAmount", stored);
        if (authorised) Device.SetCameraPermission(CameraPermission.Granted);
        T.Runtime.Scenes.LoadSceneNow("Onboarding");
        // Progress finds the UserData through the hub, so it can be used only after the scene with
        // the hub has loaded.
        Progress.Init();
        T.Tick();
    }

    public TestRuntime T { get; }
    public DeviceService Device => DeviceService.Of(T.Runtime);
    public Scene Scene => T.Runtime.Scenes.ActiveScene;
    /// <summary>
    /// Searches the scene that is active now. Once PublicAR or EventAR has replaced Onboarding, the
    /// Canvas paths find nothing there.
    /// </summary>
    public SceneObject Object(string path) => T.Runtime.Scenes.ActiveScene.FindByPath(path)!;
    public PermissionScreen Screen => T.Runtime.FindFirst<PermissionScreen>()!;
    public UserData Progress => Vimo.GetUserData(T.Runtime)!;
    public SceneObject Canvas => Object("Canvas");
    public SceneObject Request => Object("Canvas/Request");
    public SceneObject Refused => Object("Canvas/Refused");
    public SceneObject Fade => Object("Canvas/Fade");
    public EventProbe FadeProbe => Fade.GetComponent<EventProbe>()!;

    /// <summary>Which of the two panels are active, e.g. "01" for the refused panel alone.</summary>
    public string Panels => $"{(Request.ActiveSelf ? 1 : 0)}{(Refused.ActiveSelf ? 1 : 0)}";

    /// <summary>
    /// Returns the builder instead of running it, so the objects are created only when the scene is
    /// loaded.
    /// </summary>
    private static Action<Scene> Fill(VimoBuildType build) => scene =>
    {
        AppTest.CreateHub(scene, build);
        var canvas = scene.CreateObject("Canvas");
        var request = scene.CreateObject("Request", canvas);
        var refused = scene.CreateObject("Refused", canvas);
        var fade = scene.CreateObject("Fade", canvas);
        fade.AddComponent<EventProbe>();
        fade.SetActive(false);
        var screen = scene.CreateObject("Screens").AddComponent<PermissionScreen>();
        // The order counts: request is entry 0 and refused entry 1, the same order as the digits
        // in Panels.
        screen.screens = new List<SceneObject?> { request, refused };
        screen.fadeScreen = fade;
        screen.mainCanvas = canvas;
        // The two builds get different scene names, so the name of the loaded scene shows which
        // build the screen went by.
        screen.public_SceneToLoad = "PublicAR";
        screen.event_SceneToLoad = "EventAR";
    };

    public void Dispose() => T.Dispose();
}
