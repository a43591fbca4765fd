using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Scenes;

/// <summary>An asynchronous scene load. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation : IWaitable
{
    internal SceneLoadOperation(string name, int index) { SceneName = name; BuildIndex = index; }

    public string SceneName { get; }
    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool IsComplete => IsDone;
    /// <summary>When false the loaded scene is held back at progress 0.9.</summary>
    public bool AllowActivation { get; set; } = true;
    /// <summary>Set when the scene could not be loaded; the current scene then stays.</summary>
    public string? Error { get; internal set; }
    internal Scene? Built { get; set; }
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}
