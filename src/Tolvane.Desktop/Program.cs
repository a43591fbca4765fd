/*
 * Starts the player and turns its outcome into a process exit code. Main parses the command line
 * and answers bad usage, help and version itself; anything else goes to Play, which checks for a
 * display, then sets up the log, the settings and the shutdown saver before the runtime and the
 * window. PlayerHost runs the frame loop until it returns a reason for quitting. The exit code is
 * 2 for a bad command line, 1 for a failed run and 0 otherwise.
 */
using Tolvane.Desktop.Hosting;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Settings;
using Tolvane.Settings.Sqlite;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop;

public static class Program
{
    public const string LogFileName = "tolvane.log";

    /// <summary>When <see cref="Main"/> began; start-up time is measured from it.</summary>
    public static long StartTimestamp { get; private set; } = System.Diagnostics.Stopwatch.GetTimestamp();

    public static int Main(string[] args)
    {
        // Replaces the value the property initializer took when the type was loaded, so the
        // measurement starts at Main's first statement.
        StartTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        // No log exists yet, so a problem found here is carried as text into Play and logged
        // there; runs that end before Play drop it.
        string? heapProblem = NativeHeap.Configure();
        var parsed = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"tolvane-player: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.TryHelp);
            return 2;
        }
        var options = parsed.Options!;
        // Help and version are answered before the display check in Play, so they also work in a
        // terminal without a display.
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(ReleaseVersion.At(PlayerFolders.LocateContent(options), DateTime.UtcNow));
            return 0;
        }
        return Play(options, heapProblem);
    }

    private static int Play(PlayerOptions options, string? heapProblem)
    {
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"tolvane-player: {noDisplay}");
            return 1;
        }
        var build = BuildProfile.Find(options.Build)!;
        string? contentFolder = PlayerFolders.LocateContent(options);

        // The runtime's log, made first so that the start-up is in it too.
        var log = new Log(new ConsoleLogSink());
        string dataFolder = DataFolder.Resolve(build.Name, options.DataDir, log: log);
        if (heapProblem != null) log.Warning(heapProblem);
        // A log file that cannot be opened does not stop the player: the error goes to the console
        // sink, which is already attached.
        try { log.AddSink(new FileLogSink(Path.Combine(dataFolder, LogFileName), confinedTo: dataFolder, reportTo: log)); }
        catch (Exception ex) { log.Error($"The log file cannot be written in {dataFolder}: {ex.Message}"); }

        log.Info($"{build.DisplayName} starting (pid {Environment.ProcessId}): build {build.Name}, content {contentFolder ?? "(none)"}, data {dataFolder}");
        if (options.ContentDir != null && !Directory.Exists(options.ContentDir))
        {
            if (options.ContentFromEnvironment)
                log.Warning($"{PlayerSwitches.Content} names '{options.ContentDir}', which is not a folder; looking for content elsewhere");
            else log.Error($"Content folder {options.ContentDir} does not exist");
        }

        var signals = new QuitSignals();
        var settings = OpenSettings(dataFolder, log);
        // The saver stores unsaved settings on SIGTERM, SIGINT, SIGHUP and process exit. The first signal asks
        // the frame loop to end (it saves once more and closes the window); a second one, when the loop does not
        // get there, ends the process at once, its settings already saved.
        var saver = new ShutdownSaver(settings, signal =>
        {
            // Read before Raise, so that this signal is not taken for an earlier one.
            bool first = signals.Received == null;
            signals.Raise(signal.ToString());
            return first;
        }, log);

        int exitCode = 0;
        // This value survives only when OpenWindow returns false; Run's result or the catch block
        // replaces it otherwise.
        string reason = "start-up failure";
        try
        {
            var runtime = RuntimeSetup.Create(build, options.Device, dataFolder, contentFolder, settings, log, options.ExpansionArchive);
            RuntimeSetup.ChooseSubtitleLanguage(runtime, options.Language, Environment.GetEnvironmentVariable);
            // Declared inside the try, so the host is disposed before the catch or finally block
            // runs, and an exception from its disposal is caught too.
            using var host = new PlayerHost(options, build, runtime, contentFolder);
            if (!host.OpenWindow()) exitCode = 1;
            else
            {
                host.Attach(PlayerModules.Create(options));
                RuntimeSetup.LoadFirstScene(runtime);
                reason = host.Run(signals);
                log.Info($"Quitting ({reason})");
                // Whoever asked for a screenshot relies on it: not getting one is a failed run.
                if (options.ScreenshotPath != null && !host.ScreenshotWritten) exitCode = 1;
            }
        }
        catch (Exception ex)
        {
            log.Error($"The player stopped on an unexpected error: {ex}");
            reason = "unexpected error";
            exitCode = 1;
        }
        finally
        {
            // The order matters: save while the store is open, detach the saver before the store
            // is disposed, and clear the log's sinks last so that messages from these steps still
            // reach them.
            saver.SaveNow(reason);
            saver.Dispose();
            (settings as IDisposable)?.Dispose();
            log.ClearSinks();
        }
        return exitCode;
    }

    private static ISettingsStore OpenSettings(string dataFolder, Log log)
    {
        try { return new SqliteSettingsStore(dataFolder, log: log); }
        catch (Exception ex)
        {
            // The run goes on with a store that starts empty and is lost at exit.
            log.Error($"The settings store in {dataFolder} cannot be opened ({ex.Message}); settings are kept in memory only");
            return new MemorySettingsStore();
        }
    }
}
