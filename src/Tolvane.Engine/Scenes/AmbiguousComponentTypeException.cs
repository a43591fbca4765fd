namespace Tolvane.Engine.Scenes;

/// <summary>Two or more component types share the simple name a scene file used.</summary>
public sealed class AmbiguousComponentTypeException : Exception
{
    public AmbiguousComponentTypeException(string name, IEnumerable<Type> types)
        : base($"component type name '{name}' is ambiguous: {string.Join(" and ", types.Select(t => $"{t.FullName} ({t.Assembly.GetName().Name})"))}; write the full name")
    {
        Name = name;
    }

    public string Name { get; }
}
