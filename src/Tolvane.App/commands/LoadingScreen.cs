using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.App.Commands;

/// <summary>
/// The loading scene's loader: loads the next scene when it starts, once a delay has passed, or when asked
/// (<see cref="LoadStyle.manual"/>, used by the expansion-file extraction). It sets the 60 fps target when it starts.
/// </summary>
public class LoadingScreen : Component
{
    public enum LoadMode { sceneName = 0, sceneNo = 1 }
    public enum LoadStyle { loadOnStart = 0, loadDelayed = 1, manual = 2 }

    public string sceneName = "Scene To Load";
    public int sceneNumber = 1;
    public LoadMode loadMode = LoadMode.sceneName;
    public LoadStyle loadStyle = LoadStyle.loadOnStart;
    public float loadDelay;
    private float timer;

    /// <summary>Time counted for a delayed load.</summary>
    public float Elapsed => timer;

    protected override void OnBegin()
    {
        Runtime!.Clock.TargetFrameRate = 60;
        if (loadStyle == LoadStyle.loadOnStart) LoadLevel();
    }

    // A delayed load asks again in every frame after the delay until the scene is replaced.
    protected override void OnFrame()
    {
        if (loadStyle != LoadStyle.loadDelayed) return;
        timer += (float)Runtime!.Clock.DeltaTime;
        if (timer > loadDelay) LoadLevel();
    }

    public void LoadLevel()
    {
        Log.Info("Load level...");
        var scenes = Runtime!.Scenes;
        if (loadMode == LoadMode.sceneNo)
        {
            Log.Info(sceneNumber.ToString(CultureInfo.InvariantCulture));
            scenes.LoadScene(sceneNumber);
        }
        else if (loadMode == LoadMode.sceneName)
        {
            scenes.LoadScene(sceneName);
        }
    }

    public void LoadLevel(string n) => Runtime!.Scenes.LoadScene(n);
    public void LoadLevel(int n) => Runtime!.Scenes.LoadScene(n);
}
