namespace Tolvane.Engine.Core;

public static class ExistenceExtensions
{
    /// <summary>True for a component that is set and not destroyed.</summary>
    public static bool Exists(this Component? c) => c != null && !c.IsDestroyed;
    public static bool Exists(this SceneObject? o) => o != null && !o.IsDestroyed;
}
