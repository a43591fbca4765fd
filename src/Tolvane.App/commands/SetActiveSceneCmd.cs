using Tolvane.Engine.Logging;

namespace Tolvane.App.Commands;

/// <summary>Makes the loaded scene of a name the active scene, the one new objects are placed in.</summary>
public class SetActiveSceneCmd : QuorinCommand
{
    public string? activeSceneName;

    public override void Trigger()
    {
        if (string.IsNullOrEmpty(activeSceneName))
        {
            Deactivate();
            return;
        }
        var scenes = Runtime!.Scenes;
        var scene = scenes.LoadedScenes.FirstOrDefault(s => s.Name == activeSceneName && s != scenes.Survivors);
        if (scene == null)
        {
            Log.Error($"SetActiveSceneCmd on {Owner}: no loaded scene is named '{activeSceneName}'; the active scene stays '{scenes.ActiveScene.Name}'");
            return;
        }
        scenes.SetActiveScene(scene);
        Deactivate();
    }
}
