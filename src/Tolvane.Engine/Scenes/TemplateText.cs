namespace Tolvane.Engine.Scenes;

/// <summary>The text of one template file and how messages name it.</summary>
public sealed record TemplateText(string Json, string Label);
