using Tolvane.Desktop.Hosting;
using Tolvane.Engine;

namespace Tolvane.Desktop;

public static class Program
{
    public const string LogFileName = "tolvane.log";

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"tolvane-player: {parsed.Error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Play(options);
    }

    private static int Play(PlayerOptions options)
    {
        var build = BuildProfile.Find(options.Build)!;
        string dataFolder = PlayerFolders.ResolveData(options.DataDir, build.Name);
        string? contentFolder = PlayerFolders.LocateContent(options.ContentDir);

        Log.AddSink(new ConsoleLogSink());
        try { Log.AddSink(new FileLogSink(Path.Combine(dataFolder, LogFileName))); }
        catch (Exception ex) { Log.Error($"The log file cannot be written in {dataFolder}: {ex.Message}"); }

        using var signals = new QuitSignals();
        Runtime runtime;
        try
        {
            Log.Info($"{build.DisplayName} starting (pid {Environment.ProcessId}): build {build.Name}, content {contentFolder ?? "(none)"}, data {dataFolder}");
            if (options.ContentDir != null && contentFolder == null)
                Log.Error($"Content folder {options.ContentDir} does not exist");
            runtime = RuntimeSetup.Create(build, dataFolder, contentFolder);
        }
        catch (Exception ex)
        {
            Log.Error($"The player could not start: {ex}");
            Log.ClearSinks();
            return 1;
        }

        int exitCode = 0;
        using (var host = new PlayerHost(options, build, runtime, contentFolder))
        {
            try
            {
                if (!host.OpenWindow()) exitCode = 1;
                else
                {
                    host.Attach(PlayerModules.Create(options));
                    RuntimeSetup.LoadFirstScene(runtime);
                    string reason = host.Run(signals);
                    Log.Info($"Quitting ({reason})");
                }
            }
            catch (Exception ex)
            {
                Log.Error($"The player stopped on an unexpected error: {ex}");
                exitCode = 1;
            }
            finally
            {
                SaveSettings(runtime);
            }
        }
        Log.ClearSinks();
        return exitCode;
    }

    private static void SaveSettings(Runtime runtime)
    {
        try { runtime.Settings.Save(); }
        catch (Exception ex) { Log.Error($"The settings could not be saved: {ex.Message}"); }
    }
}
