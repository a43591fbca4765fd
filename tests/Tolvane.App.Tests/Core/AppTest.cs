using Tolvane.App.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Core;

/// <summary>Fresh runtimes for application tests: the hub's process-wide state is cleared first.</summary>
public static class AppTest
{
    public static TestRuntime NewRuntime(ISceneSource? scenes = null)
    {
        Vimo.ResetForTests();
        return new TestRuntime(scenes);
    }

    /// <summary>A hub object as the templates carry it: Vimo, build settings and a progress store keyed by subject name.</summary>
    public static SceneObject CreateHub(Scene scene, VimoBuildType buildType, string name = "Hub")
    {
        var hub = scene.CreateObject(name);
        hub.AddComponent<Vimo>();
        hub.AddComponent<VimoBuildSettings>().buildType = buildType;
        var data = hub.AddComponent<UserData>();
        foreach (var subject in Enum.GetValues<PortraitSubject>())
        {
            var record = data.portraits.Of(subject)!;
            record.subject = subject;
            record.nameString = subject.ToString();
        }
        return hub;
    }
}

/// <summary>Resource templates built in code, counting instantiations.</summary>
public sealed class CodeTemplates : IResourceSource
{
    private readonly Dictionary<string, Func<Scene, SceneObject>> templates = new();
    public readonly List<string> Instantiated = new();

    public CodeTemplates Add(string name, Func<Scene, SceneObject> build)
    {
        templates[name] = build;
        return this;
    }

    public SceneObject? InstantiateTemplate(string name, Scene into)
    {
        if (!templates.TryGetValue(name, out var build)) return null;
        Instantiated.Add(name);
        return build(into);
    }

    public T? Load<T>(string path) where T : class => null;
}
