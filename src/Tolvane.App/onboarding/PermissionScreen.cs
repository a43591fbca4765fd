using System.Collections;
using Tolvane.App.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;

namespace Tolvane.App.Onboarding;

/// <summary>
/// Drives the onboarding scene around the camera permission: shows the camera request panel (or, after a
/// refusal, the second panel), counts refusals in the progress store, fades out on success and finally records
/// completion and loads the build's AR scene. Skips onboarding altogether when the camera is already allowed.
/// The scene calls its operations (buttons, scene events, commands).
/// </summary>
/// <remarks>
/// When the viewer comes back to the application (focus or resume) while the second panel waits for an answer,
/// the camera is checked again, so allowing it on the settings page carries onboarding on.
/// </remarks>
public class PermissionScreen : Component
{
    /// <summary>The panels: 0 the camera request, 1 the panel shown after a refusal.</summary>
    public List<SceneObject?> screens = new();
    /// <summary>The fade panel <see cref="LoadFade"/> shows.</summary>
    public SceneObject? fadeScreen;
    public string event_SceneToLoad = "Main";
    public string public_SceneToLoad = "Main";
    /// <summary>The onboarding UI, hidden when the AR scene loads at once.</summary>
    public SceneObject? mainCanvas;

    private bool paused;
    private bool focused = true;
    private bool cameraAnswerPending;
    private bool arSceneStarted;    // the camera was allowed and the AR scene's load is under way

    /// <summary>The application is paused (noted; read only for the re-check on return).</summary>
    public bool IsPaused => paused;
    public bool IsFocused => focused;
    /// <summary>The second panel is up and waits for the viewer to allow the camera.</summary>
    public bool CameraAnswerPending => cameraAnswerPending;

    /// <summary>The scene loaded in this build.</summary>
    public string SceneToLoad =>
        (Vimo.GetVimoBuildSettings(Runtime)?.buildType ?? VimoBuildType.Event) == VimoBuildType.Public ? public_SceneToLoad : event_SceneToLoad;

    public void SetActiveScreen(int _newScreenNo) => OnboardingSteps.SetActiveScreen(screens, _newScreenNo);

    /// <summary>
    /// Camera allowed: loads the AR scene and hides the onboarding UI. Otherwise shows the request panel on a
    /// first visit, or the second panel once the camera has been refused.
    /// </summary>
    /// <remarks>Once this screen has started the AR scene's load, a later call does nothing: the scene loads once.</remarks>
    public void ShowCameraRequestScreen()
    {
        if (arSceneStarted) return;
        if (DeviceService.Of(Runtime!).CameraAuthorized)
        {
            StartARSceneAtOnce();
            return;
        }
        if (Progress() is not { } progress) return;
        if (progress.cameraDeniedAmount == 0) SetActiveScreen(0);
        else ShowRefusedScreen();
    }

    /// <summary>
    /// A returning viewer who allowed the camera before goes on to the AR scene at once, as
    /// <see cref="ShowCameraRequestScreen"/> would, without waiting for the onboarding's title; for anyone else
    /// nothing happens here, and the panels are decided by <see cref="ShowCameraRequestScreen"/> as before.
    /// </summary>
    public void ContinueIfCameraAllowed()
    {
        if (!arSceneStarted && DeviceService.Of(Runtime!).CameraAuthorized) StartARSceneAtOnce();
    }

    private void StartARSceneAtOnce()
    {
        arSceneStarted = true;
        StartRoutine(LoadCameraSceneCo(), nameof(LoadCameraSceneCo));
        if (mainCanvas.Exists()) mainCanvas!.SetActive(false);
    }

    /// <summary>
    /// The viewer goes on without the camera (to the menu, its collection and Support): the build's scene loads,
    /// whose camera stays off until it is allowed there; onboarding is not recorded as done.
    /// </summary>
    public void ContinueWithoutCamera()
    {
        if (arSceneStarted) return;
        arSceneStarted = true;
        cameraAnswerPending = false;
        Log.Info("Going on without the camera");
        StartRoutine(LoadCameraSceneCo(), nameof(LoadCameraSceneCo));
    }

    /// <summary>The camera was allowed: noted in memory, then the fade panel.</summary>
    public void CameraRequestSuccess()
    {
        cameraAnswerPending = false;
        if (Progress() is { } progress) progress.cameraPermissionGranted = true;
        LoadFade();
    }

    /// <summary>The camera was refused: the refusal is counted and stored, and the second panel shows.</summary>
    public void CameraRequestFailed()
    {
        Progress()?.IncrementCameraRequestCount();
        ShowRefusedScreen();
    }

    /// <summary>Shows the fade panel and sends it a pointer-down; what the scene put on it reacts.</summary>
    public void LoadFade()
    {
        if (!fadeScreen.Exists())
        {
            Log.Error($"PermissionScreen on '{Owner}': no fade panel set");
            return;
        }
        fadeScreen!.SetActive(true);
        InputRouter.Send(fadeScreen, UIEventKind.PointerDown, InputRouter.NewRecord(Runtime));
    }

    /// <summary>Ends onboarding: completion under both keys, then the AR scene starts loading (not waited for).</summary>
    public void LoadARCamera()
    {
        Progress()?.CompletedOnboarding();
        OnboardingSteps.StoreFlag(Runtime!, OnboardingSteps.OnBoardingCompleteKey);
        OnboardingSteps.StartARScene(Runtime!, SceneToLoad);
    }

    private IEnumerator LoadCameraSceneCo() => OnboardingSteps.LoadAndWait(Runtime!, SceneToLoad);

    private void ShowRefusedScreen()
    {
        SetActiveScreen(1);
        cameraAnswerPending = true;
    }

    private UserData? Progress()
    {
        var progress = Vimo.GetUserData(Runtime);
        if (progress == null) Log.Error($"PermissionScreen on '{Owner}': no progress store (UserData) found");
        return progress;
    }

    protected override void OnAppPaused(bool pause)
    {
        paused = pause;
        if (!pause) CheckCameraOnReturn();
    }

    protected override void OnAppFocused(bool hasFocus)
    {
        focused = hasFocus;
        if (hasFocus) CheckCameraOnReturn();
    }

    private void CheckCameraOnReturn()
    {
        if (cameraAnswerPending && DeviceService.Of(Runtime!).CameraAuthorized) CameraRequestSuccess();
    }
}
