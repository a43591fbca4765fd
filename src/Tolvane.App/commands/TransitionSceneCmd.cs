using System.Collections;
using Tolvane.Engine.AR;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Scenes;

namespace Tolvane.App.Commands;

/// <summary>
/// Replaces the loaded scenes with a scene named by name or by number. It can also load an AR scene in the
/// background, holding the new scene back until it is ready while the AR tracker starts, and carries preset
/// operations that each pick one content scene's name (for UI bindings; they neither switch the mode nor trigger).
/// </summary>
public class TransitionSceneCmd : QuorinCommand
{
    public enum LoadSceneMode { Name = 0, Number = 1 }

    public LoadSceneMode loadSceneUsing = LoadSceneMode.Name;
    public string? newSceneName;
    public int newSceneIndex;
    private SceneLoadOperation? asyncOperation;
    private Routine? backgroundLoad;

    /// <summary>The background load started last, or null.</summary>
    public SceneLoadOperation? BackgroundLoad => asyncOperation;

    /// <summary>Requests the load (it happens at the next frame), then deactivates, also when nothing was loaded.</summary>
    public override void Trigger()
    {
        var scenes = Runtime!.Scenes;
        if (loadSceneUsing == LoadSceneMode.Number) scenes.LoadScene(newSceneIndex);
        else if (loadSceneUsing == LoadSceneMode.Name && newSceneName != null) scenes.LoadScene(newSceneName);
        Deactivate();
    }

    /// <summary>
    /// Starts the background load of an AR scene and returns. While one is under way (the routine still runs), a
    /// further call is ignored with a log line, so the load under way completes.
    /// </summary>
    public void LoadARScene(string sceneName)
    {
        if (backgroundLoad is { IsRunning: true })
        {
            Log.Info($"LoadARScene(\"{sceneName}\") ignored: the background load of \"{asyncOperation?.SceneName ?? sceneName}\" is under way");
            return;
        }
        backgroundLoad = StartRoutine(LoadScene(sceneName), nameof(LoadScene));
    }

    /// <summary>The background load: held at 0.9 until the AR tracker has been asked to start, then let through.</summary>
    public IEnumerator LoadScene(string sceneName)
    {
        yield return null;
        var rt = Runtime!;
        asyncOperation = rt.Scenes.LoadSceneAsync(sceneName);
        asyncOperation.AllowActivation = false;
        ARTracker.Of(rt).Initialise();
        while (!asyncOperation.IsDone)
        {
            yield return null;
            if (asyncOperation.Progress >= 0.9f) asyncOperation.AllowActivation = true;
        }
    }

    // Content scenes of other installations built with these commands; this application does not ship them.
    public void SetSceneHarbour() => newSceneName = "AR Content_Harbour";
    public void SetSceneLighthouse() => newSceneName = "AR Content_Lighthouse";
    public void SetSceneMarket() => newSceneName = "AR Content_Market";
    public void SetSceneOrchard() => newSceneName = "AR Content_Orchard";
    public void SetSceneQuarry() => newSceneName = "AR Content_Quarry";
    public void SetSceneWorkshop() => newSceneName = "AR Content_Workshop";
    public void SetScenePanorama() => newSceneName = "360 Content_Panorama";
}
