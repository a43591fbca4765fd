using System.Collections;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Scenes;

namespace Tolvane.App.Onboarding;

/// <summary>What both onboarding screens do alike: show one panel of a list, and start the AR scene.</summary>
internal static class OnboardingSteps
{
    public const string OnBoardingCompleteKey = "OnBoardingComplete";
    public const string CameraPermissionCompleteKey = "CameraPermissionComplete";
    public const string CameraDeniedAmountKey = "CameraDeniedAmount";

    /// <summary>
    /// Shows the panel at <paramref name="number"/> and hides the others; an index past the list changes nothing,
    /// a negative one hides every panel. Missing entries are skipped.
    /// </summary>
    public static void SetActiveScreen(IReadOnlyList<SceneObject?>? screens, int number)
    {
        if (screens == null || number >= screens.Count) return;
        for (int i = 0; i < screens.Count; i++)
        {
            var panel = screens[i];
            if (panel.Exists()) panel!.SetActive(i == number);
        }
    }

    /// <summary>Initialises the AR tracker and starts loading the scene in the background.</summary>
    public static SceneLoadOperation StartARScene(Runtime runtime, string sceneName)
    {
        ARTracker.Of(runtime).Initialise();
        return runtime.Scenes.LoadSceneAsync(sceneName);
    }

    /// <summary>Starts the AR scene and waits a frame at a time until its load is done.</summary>
    public static IEnumerator LoadAndWait(Runtime runtime, string sceneName)
    {
        var load = StartARScene(runtime, sceneName);
        while (!load.IsDone) yield return null;
    }

    public static void StoreFlag(Runtime runtime, string key)
    {
        var store = runtime.Settings;
        store.SetInt(key, 1);
        store.Save();
    }
}
