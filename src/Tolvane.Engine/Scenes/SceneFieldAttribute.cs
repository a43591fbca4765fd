namespace Tolvane.Engine.Scenes;

/// <summary>
/// Lets scene files set a private field (or non-public property) of a component or of a nested record.
/// Public fields and public settable properties are settable without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SceneFieldAttribute : Attribute
{
}
