using Tolvane.App.Core;
using Tolvane.App.Subtitles;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Settings;

namespace Tolvane.Desktop.Hosting;

/// <summary>Builds the engine runtime for a build: data folder, settings store, scenes and resources from the content folder.</summary>
public static class RuntimeSetup
{
    /// <param name="log">The runtime's log, with the host's sinks.</param>
    /// <param name="expansionArchive">The media archive to unpack (--expansion); null finds the one shipped beside the content.</param>
    public static Runtime Create(BuildProfile build, string device, string dataFolder, string? contentFolder, ISettingsStore settings, Log log,
                                 string? expansionArchive = null)
    {
        // Scene files name the application's components by their class names.
        ComponentTypes.Register(typeof(Vimo).Assembly);
        var runtime = new Runtime(log)
        {
            Identity = build.Identity,
            DataFolder = dataFolder,
            Settings = settings,
        };
        // Whatever is written to the settings (a portrait watched) is saved at the end of its frame.
        SettingsAutoSave.Of(runtime);
        // The simulated device decides the screen size (its profile turned by the layout); the window follows it.
        DeviceService.Of(runtime).UseProfile(device);
        if (contentFolder != null) ContentFolder.Mount(runtime, contentFolder, expansionArchive);
        else log.Error("No content folder found; pass --content DIR. The player starts with an empty scene.");
        return runtime;
    }

    /// <summary>
    /// The subtitle language for this run: the command line's, else the menu's choice in the settings, else the
    /// system locale's (<paramref name="variable"/> reads the environment).
    /// </summary>
    public static void ChooseSubtitleLanguage(Runtime runtime, string? commandLine, Func<string, string?> variable)
    {
        var prefs = SubtitlePreferences.Of(runtime);
        prefs.SystemLanguages = SubtitleLanguage.FromLocale(variable);
        prefs.StartLanguage = commandLine;
        string from = commandLine != null ? "command line" : prefs.ChosenLanguage != null ? "settings" : prefs.SystemLanguages.Count > 0 ? "system locale" : "default";
        runtime.Log.Info($"Subtitle language: {prefs.Language} ({from}), text size {prefs.TextSize.ToString().ToLowerInvariant()}");
    }

    /// <summary>Queues scene 0 of the build; it loads at the start of the first frame.</summary>
    public static void LoadFirstScene(Runtime runtime)
    {
        if (runtime.Scenes.SceneCount == 0)
        {
            runtime.Log.Error($"Build '{runtime.Build}' has no scenes; the player shows an empty scene");
            return;
        }
        runtime.Scenes.LoadScene(0);
    }
}
