namespace Tolvane.Engine.Scenes;

/// <summary>A scene file could not be loaded; the message names the file, the object path and the field.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message, Exception? inner = null) : base(message, inner) { }
}
