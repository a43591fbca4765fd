namespace Tolvane.Engine.Scenes;

/// <summary>Where a scene file's instances find the templates they name.</summary>
public interface ISceneTemplates
{
    /// <summary>The template of that name; null when there is none.</summary>
    TemplateText? Find(string name);

    /// <summary>Where a template of that name would be, for the message when there is none.</summary>
    string Where(string name);

    /// <summary>The roster whose lists a scene's <c>"each"</c> entries repeat (none by default).</summary>
    Roster ReadRoster() => Roster.Empty;
}
