using System.Diagnostics;
using LibVLCSharp.Shared;

namespace Tolvane.Bench.Player;

/// <summary>
/// `./tolvane bench decoder --video FILE [--seconds N]`: libvlc alone decoding a clip as any player would, at
/// real-time pace with its pictures and sound thrown away, the clip repeated; after a second and a half to settle
/// it measures its own CPU for N seconds (8). The player bench runs it as a process of its own beside a measured
/// story, so that the reference and the player see the machine in the same state at the same moments.
/// </summary>
public sealed class PlainDecoderBenchmark : IScenarioBenchmark
{
    public string Name => "decoder";

    public int Run(ScenarioOptions options)
    {
        if (options.Get("video") is not { } given) { Console.Error.WriteLine("decoder bench: --video FILE is required"); return 2; }
        var video = ScenarioOptions.FromCaller(given);
        if (!File.Exists(video)) { Console.Error.WriteLine($"decoder bench: {video} does not exist"); return 1; }
        double seconds = options.GetDouble("seconds", 8);

        Core.Initialize();
        using var vlc = new LibVLC("--quiet", "--vout=dummy", "--aout=dummy", "--avcodec-hw=none", "--no-stats");
        using var media = new Media(vlc, video, FromType.FromPath);
        media.AddOption(":input-repeat=65535");
        using var mp = new MediaPlayer(media);
        mp.Play();
        Console.WriteLine(PlainDecoderProcess.Started);
        Thread.Sleep(1500);
        var me = Process.GetCurrentProcess();
        double cpu0 = me.TotalProcessorTime.TotalSeconds;
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        me.Refresh();
        double cores = (me.TotalProcessorTime.TotalSeconds - cpu0) / watch.Elapsed.TotalSeconds;
        mp.Stop();
        ScenarioBenchmarks.Report(options, new[] { new KeyValuePair<string, double>("decoder_cores", cores) });
        return 0;
    }
}

/// <summary>The plain decoder running as a child process; its CPU is read from /proc as the player's is.</summary>
public sealed class PlainDecoderProcess : IDisposable
{
    public const string Started = "decoder bench: decoding";

    private readonly Process process;
    private readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private PlainDecoderProcess(Process process) { this.process = process; }

    /// <summary>Starts decoding <paramref name="video"/> (repeated) for far longer than any measurement.</summary>
    public static PlainDecoderProcess Start(string video)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { typeof(PlainDecoderProcess).Assembly.Location, "decoder", "--video", video, "--seconds", "600" })
            psi.ArgumentList.Add(a);
        var run = new PlainDecoderProcess(Process.Start(psi)!);
        run.process.StandardInput.Close();
        run.process.OutputDataReceived += (_, e) => { if (e.Data == Started) run.started.TrySetResult(); };
        run.process.ErrorDataReceived += (_, _) => { };
        run.process.BeginOutputReadLine();
        run.process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Whether it began to decode within <paramref name="timeout"/>.</summary>
    public bool WaitStarted(TimeSpan timeout) => started.Task.Wait(timeout);

    /// <summary>Its CPU time so far in seconds; NaN once it has ended.</summary>
    public double CpuSeconds() => PlayerRun.CpuSecondsOf(process.Id);

    public void Dispose()
    {
        try { if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
