namespace Tolvane.Engine.Scenes;

/// <summary>What the scene builder fills: the author-bound callbacks of an event.</summary>
public interface ISceneEvent
{
    IReadOnlyList<SceneCallback> Callbacks { get; }
    void AddCallback(SceneCallback callback);
}
