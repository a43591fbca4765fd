namespace Tolvane.Engine.Scenes;

/// <summary>
/// Templates in the content folder: content/resources/&lt;build&gt;/&lt;Name&gt;.json, else the one both builds
/// share, content/resources/&lt;Name&gt;.json. Only plain names are looked up.
/// </summary>
public sealed class TemplateFolder : ISceneTemplates
{
    public TemplateFolder(string contentFolder, string build)
    {
        ContentFolder = Path.GetFullPath(contentFolder);
        BuildName = build;
    }

    public string ContentFolder { get; }
    public string BuildName { get; }

    /// <summary>The content folder's roster, read afresh (it is small), so an edited roster is seen by the next scene load.</summary>
    public Roster ReadRoster() => Roster.Read(ContentFolder);

    public string Where(string name) => $"content/resources/{BuildName}/{name}.json or content/resources/{name}.json";

    public TemplateText? Find(string name)
    {
        if (!FileSceneSource.IsPlainName(name)) return null;
        foreach (var (full, label) in new[]
                 {
                     (Path.Combine(ContentFolder, "resources", BuildName, name + ".json"), $"content/resources/{BuildName}/{name}.json"),
                     (Path.Combine(ContentFolder, "resources", name + ".json"), $"content/resources/{name}.json"),
                 })
        {
            if (!File.Exists(full)) continue;
            try { return new TemplateText(File.ReadAllText(full), label); }
            catch (IOException ex) { throw new SceneLoadException($"{label}: could not be read: {ex.Message}", ex); }
        }
        return null;
    }
}
