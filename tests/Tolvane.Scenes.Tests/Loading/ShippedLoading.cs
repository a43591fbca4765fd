using Tolvane.App.Core;
using Tolvane.Engine.Content;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.Scenes.Tests.Loading;

/// <summary>
/// A runtime on a build's shipped scenes whose data folder is a fresh temporary folder and whose install ships a
/// media archive packed from content/media; archive copies and reads run inline, so frame counts are exact.
/// </summary>
internal sealed class ShippedLoading : IDisposable
{
    public static readonly DateTime Launch = new(2016, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public ShippedLoading(string build, bool shipArchive = true)
    {
        Vimo.ResetForTests();
        Content = ContentFolder.Locate() ?? throw new DirectoryNotFoundException("content folder not found");
        T = new TestRuntime(new FileSceneSource(Content, build));
        T.Runtime.Identity = Tolvane.TestSupport.TestIdentity.For(build);
        T.Runtime.Resources = new FileResourceSource(Content, build, log: T.Runtime.Log);
        T.Runtime.UtcNow = () => Launch;
        Folder = Path.Combine(Path.GetTempPath(), "tolvane-loading-" + Guid.NewGuid().ToString("N")[..12]);
        T.Runtime.DataFolder = Path.Combine(Folder, "data");
        Directory.CreateDirectory(T.Runtime.DataFolder);
        MediaFiles.Of(T.Runtime).ContentFolder = Content;
        var expansion = ExpansionFiles.Of(T.Runtime);
        expansion.CopyInBackground = false;
        if (shipArchive)
        {
            expansion.ShippedArchive = Path.Combine(Folder, "install", "media.zip");
            ExpansionArchive.Pack(Path.Combine(Content, "media"), expansion.ShippedArchive);
        }
        UrlLoader.Of(T.Runtime).ReadInBackground = false;
    }

    public TestRuntime T { get; }
    public string Content { get; }
    public string Folder { get; }
    public string Data => T.Runtime.DataFolder;

    /// <summary>Loads scene 0 and runs until the named scene is the active one.</summary>
    public void RunUntilScene(string name, double maxSeconds = 10)
    {
        T.Runtime.Scenes.LoadScene(0);
        T.RunUntil(() => T.Runtime.Scenes.ActiveScene.Name == name, maxSeconds);
    }

    public string Problems() =>
        string.Join("\n", T.Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));

    public void Dispose()
    {
        T.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
