using System.Collections;
using Tolvane.Engine.Core;

namespace Tolvane.App.Onboarding;

/// <summary>
/// The generic onboarding sequence: panels around the camera request with its own refusal count (read from the
/// settings store when it starts), and one configurable scene loaded when onboarding ends.
/// </summary>
public class OnBoardingScene : Component
{
    public List<SceneObject?> screens = new();
    public string sceneToLoad = "Main";
    private int cameraDeniedAmount;

    private bool paused;
    private bool focused = true;

    public int CameraDeniedAmount => cameraDeniedAmount;
    public bool IsPaused => paused;
    public bool IsFocused => focused;

    protected override void OnBegin()
    {
        var rt = Runtime!;
        cameraDeniedAmount = rt.Settings.GetInt(OnboardingSteps.CameraDeniedAmountKey, 0);
        rt.Clock.TargetFrameRate = 60;
    }

    public void SetActiveScreen(int _newScreenNo) => OnboardingSteps.SetActiveScreen(screens, _newScreenNo);

    /// <summary>Nothing: the generic sequence starts on the panels the scene shows.</summary>
    public void ShowCameraRequestScreen() { }

    public void CameraRequestSuccess()
    {
        OnboardingSteps.StoreFlag(Runtime!, OnboardingSteps.CameraPermissionCompleteKey);
        StartRoutine(LoadCameraSceneCo(), nameof(LoadCameraSceneCo));
    }

    /// <summary>Counts a refusal from the count read at start (overwriting any count stored since) and shows panel 1.</summary>
    public void CameraRequestFailed()
    {
        cameraDeniedAmount++;
        var store = Runtime!.Settings;
        store.SetInt(OnboardingSteps.CameraDeniedAmountKey, cameraDeniedAmount);
        store.Save();
        SetActiveScreen(1);
    }

    public void LoadARCamera()
    {
        OnboardingSteps.StoreFlag(Runtime!, OnboardingSteps.OnBoardingCompleteKey);
        StartRoutine(LoadCameraSceneCo(), nameof(LoadCameraSceneCo));
    }

    private IEnumerator LoadCameraSceneCo() => OnboardingSteps.LoadAndWait(Runtime!, sceneToLoad);

    protected override void OnAppPaused(bool pause) => paused = pause;
    protected override void OnAppFocused(bool hasFocus) => focused = hasFocus;
}
