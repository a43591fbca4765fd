using Tolvane.Desktop.Hosting;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Settings;
using Tolvane.Settings.Sqlite;

namespace Tolvane.Desktop;

public static class Program
{
    public const string LogFileName = "tolvane.log";

    /// <summary>When <see cref="Main"/> began; start-up time is measured from it.</summary>
    public static long StartTimestamp { get; private set; } = System.Diagnostics.Stopwatch.GetTimestamp();

    public static int Main(string[] args)
    {
        StartTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        NativeHeap.Configure();
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"tolvane-player: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.TryHelp);
            return 2;
        }
        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(ReleaseVersion.At(PlayerFolders.LocateContent(options.ContentDir), DateTime.UtcNow));
            return 0;
        }
        return Play(options);
    }

    private static int Play(PlayerOptions options)
    {
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"tolvane-player: {noDisplay}");
            return 1;
        }
        var build = BuildProfile.Find(options.Build)!;
        string? contentFolder = PlayerFolders.LocateContent(options.ContentDir);

        Log.AddSink(new ConsoleLogSink());
        string dataFolder = DataFolder.Resolve(build.Name, options.DataDir);
        try { Log.AddSink(new FileLogSink(Path.Combine(dataFolder, LogFileName), confinedTo: dataFolder)); }
        catch (Exception ex) { Log.Error($"The log file cannot be written in {dataFolder}: {ex.Message}"); }

        Log.Info($"{build.DisplayName} starting (pid {Environment.ProcessId}): build {build.Name}, content {contentFolder ?? "(none)"}, data {dataFolder}");
        if (options.ContentDir != null && contentFolder == null)
            Log.Error($"Content folder {options.ContentDir} does not exist");

        var signals = new QuitSignals();
        var settings = OpenSettings(dataFolder);
        // The saver stores unsaved settings on SIGTERM, SIGINT, SIGHUP and process exit. The first signal asks
        // the frame loop to end (it saves once more and closes the window); a second one, when the loop does not
        // get there, ends the process at once, its settings already saved.
        var saver = new ShutdownSaver(settings, signal =>
        {
            bool first = signals.Received == null;
            signals.Raise(signal.ToString());
            return first;
        });

        int exitCode = 0;
        string reason = "start-up failure";
        try
        {
            var runtime = RuntimeSetup.Create(build, options.Device, dataFolder, contentFolder, settings);
            RuntimeSetup.ChooseSubtitleLanguage(runtime, options.Language, Environment.GetEnvironmentVariable);
            using var host = new PlayerHost(options, build, runtime, contentFolder);
            if (!host.OpenWindow()) exitCode = 1;
            else
            {
                host.Attach(PlayerModules.Create(options));
                RuntimeSetup.LoadFirstScene(runtime);
                reason = host.Run(signals);
                Log.Info($"Quitting ({reason})");
                // Whoever asked for a screenshot relies on it: not getting one is a failed run.
                if (options.ScreenshotPath != null && !host.ScreenshotWritten) exitCode = 1;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"The player stopped on an unexpected error: {ex}");
            reason = "unexpected error";
            exitCode = 1;
        }
        finally
        {
            saver.SaveNow(reason);
            saver.Dispose();
            (settings as IDisposable)?.Dispose();
            Log.ClearSinks();
        }
        return exitCode;
    }

    private static ISettingsStore OpenSettings(string dataFolder)
    {
        try { return new SqliteSettingsStore(dataFolder); }
        catch (Exception ex)
        {
            Log.Error($"The settings store in {dataFolder} cannot be opened ({ex.Message}); settings are kept in memory only");
            return new MemorySettingsStore();
        }
    }
}
