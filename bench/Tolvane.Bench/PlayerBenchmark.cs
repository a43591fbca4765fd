using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Bench.Player;

namespace Tolvane.Bench;

/// <summary>
/// `./tolvane bench player --json FILE`: the real player under a private Xvfb, one story playing (a generated
/// 1080p clip of flashes and beeps, with a subtitle line at each flash), its sound through a private PulseAudio
/// null sink. It runs the Public build twice with the virtual gallery as camera (a cold start that unpacks, then a
/// warm one that is measured) and once with a tracker script that holds the portrait at 1.2 m, with a plain libvlc
/// decoder of the same clip running beside it for comparison (a process of its own, measured over the same seconds:
/// this machine's speed changes from minute to minute, so only figures taken together compare).
/// </summary>
/// <remarks>
/// Figures: whole-process CPU in cores while the story plays (gallery, scripted, the plain decoder beside the scripted
/// run, and the scripted run's CPU as a multiple of the decoder's), frame intervals (median, 99th percentile,
/// spread; gallery run, and scripted with the suffix), peak resident memory,
/// warm start to the portrait found, the first picture the video surface shows (its number; 0 is the video's
/// first), subtitle lines against the video's clock (median and worst, ms late; a line counts once half faded
/// in), and sound against picture (median of each beep's onset in the sink less its flash's swap to the screen,
/// ms; positive when the sound is late).
/// Peak memory is broken down by the process's resident pages at the highest of its samples (every 20 ms):
/// anonymous (heaps, GL textures, decoded pictures) and file pages (libraries' code and data). The warm start is
/// measured over several starts (the measured run's and --warm-starts more, 4 unless told): its median and worst.
/// Options: --player DLL plays another build of the player; --seconds N measures N seconds of the story (8);
/// --only scripted leaves out the gallery runs (a quicker look at sync and the scripted figures);
/// --peak-maps FILE writes what the resident memory is made of at its highest sample, mapping by mapping, to
/// FILE.gallery and FILE.scripted (and the raw listing beside them).
/// </remarks>
public sealed class PlayerBenchmark : IScenarioBenchmark
{
    public string Name => "player";

    private const string Found = "Trackable " + TestStory.Subject + " found";

    public int Run(ScenarioOptions options)
    {
        string root = ScenarioBenchmarks.RepoRoot();
        if (PlayerRun.FindPlayer(root, options.Get("player"), "player bench") is not { } player) return 1;
        double seconds = options.GetDouble("seconds", 8);

        if (!Tools.Ensure("ffmpeg", "ffmpeg")) return 1;
        var story = new TestStory(Path.Combine(root, "out", "bench", "player"));
        if (story.Prepare(Path.Combine(root, "content")) is { } error) { Console.Error.WriteLine($"player bench: {error}"); return 1; }
        var work = Path.Combine(story.Folder, "runs");
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);

        using var display = Tolvane.TestSupport.PrivateDisplay.TryStart("player bench");
        if (display == null) return 1;
        using var sink = NullSink.Start(work);
        var env = new Dictionary<string, string>();
        if (sink != null) { env["PULSE_SERVER"] = sink.Server; env["TOLVANE_AUDIO"] = "auto"; }
        else env["TOLVANE_AUDIO"] = "none";

        var figures = new List<KeyValuePair<string, double>>();
        void Add(string key, double value) => figures.Add(new(key, value));
        string[] common = { "--build", "public", "--content", story.Content };

        // The gallery: a cold start unpacks the media and builds what it needs; the warm start after it is measured.
        bool scriptedOnly = options.Get("only") == "scripted";
        var warmStarts = new List<double>();
        Figures gallery = Figures.None;
        if (!scriptedOnly)
        {
            var galleryData = Path.Combine(work, "gallery");
            Directory.CreateDirectory(galleryData);
            File.WriteAllText(Path.Combine(galleryData, "camera-permission"), "granted");
            using (var cold = PlayerRun.Start(player, display.Name, galleryData, common, env))
            {
                if (cold.WaitForLog(Found, TimeSpan.FromSeconds(90)) == null) return Fail("the cold start never found the portrait", cold);
            }
            int extra = (int)options.GetDouble("warm-starts", 4);
            Console.WriteLine($"player bench: cold start done; {extra} warm starts ...");
            for (int i = 0; i < extra; i++)
            {
                using var warm = PlayerRun.Start(player, display.Name, galleryData, common, env);
                if (warm.WaitForLog(Found, TimeSpan.FromSeconds(60)) is not { } at) return Fail("a warm start never found the portrait", warm);
                warmStarts.Add((at - warm.Started).TotalSeconds);
            }
            Console.WriteLine("player bench: measuring the gallery ...");
            var measured = Measure(player, display.Name, galleryData, common, env, seconds, sink, options, out string? galleryError);
            if (measured == null) { Console.Error.WriteLine($"player bench: {galleryError}"); return 1; }
            gallery = measured;
            warmStarts.Add(measured.StartToFound);
        }

        // A tracker script: the portrait at 1.2 m from the start, nothing recognised from pixels.
        var scriptedData = Path.Combine(work, "scripted");
        Directory.CreateDirectory(scriptedData);
        var script = Path.Combine(scriptedData, "tracker.json");
        File.WriteAllText(script, $$"""
            { "scene": "Main", "steps": [ { "at": 0.5, "target": "{{TestStory.Subject}}", "status": "Tracked",
              "position": [0, 0, 1.2], "rotation": [0, 0, 0] } ] }
            """);
        var scriptedEnv = new Dictionary<string, string>(env) { ["TOLVANE_TRACKER_SCRIPT"] = script };
        Console.WriteLine("player bench: measuring with a tracker script ...");
        var scripted = Measure(player, display.Name, scriptedData, common, scriptedEnv, seconds, sink, options, out string? scriptedError,
                               referenceVideo: story.Video);
        if (scripted == null) { Console.Error.WriteLine($"player bench: {scriptedError}"); return 1; }

        Add("cores_gallery", gallery.Cores);
        Add("cores_scripted", scripted.Cores);
        Add("reference_cores", scripted.ReferenceCores);
        Add("cores_scripted_per_reference", scripted.Cores / scripted.ReferenceCores);
        Add("frame_ms_p50", gallery.P50);
        Add("frame_ms_p99", gallery.P99);
        Add("frame_interval_sd_ms", gallery.Sd);
        Add("frame_ms_max", gallery.Max);
        Add("frame_ms_p99_scripted", scripted.P99);
        Add("frame_interval_sd_ms_scripted", scripted.Sd);
        Add("peak_rss_mb", Math.Max(gallery.PeakMb, scripted.PeakMb));
        Add("peak_rss_mb_gallery", gallery.PeakMb);
        Add("peak_rss_mb_scripted", scripted.PeakMb);
        Add("peak_rss_anon_mb_gallery", gallery.PeakAnonMb);
        Add("peak_rss_file_mb_gallery", gallery.PeakFileMb);
        Add("peak_rss_anon_mb_scripted", scripted.PeakAnonMb);
        Add("peak_rss_file_mb_scripted", scripted.PeakFileMb);
        Add("warm_start_to_found_s", Median(warmStarts));
        Add("warm_start_to_found_max_s", warmStarts.Count == 0 ? double.NaN : warmStarts.Max());
        Add("warm_starts", warmStarts.Count);
        Add("first_picture_frame_offset", scripted.FirstPicture);
        Add("first_picture_frame_offset_gallery", gallery.FirstPicture);
        Add("subtitle_offset_ms", scripted.SubtitleMs);
        Add("subtitle_offset_worst_ms", scripted.SubtitleWorstMs);
        Add("subtitle_offset_ms_gallery", gallery.SubtitleMs);
        Add("av_offset_ms", scripted.AvMs);
        Add("av_offset_ms_gallery", gallery.AvMs);
        ScenarioBenchmarks.Report(options, figures);
        return 0;
    }

    private sealed record Figures(double Cores, double P50, double P99, double Sd, double Max, double PeakMb, double StartToFound,
                                  double FirstPicture, double SubtitleMs, double AvMs)
    {
        /// <summary>A run left out (--only scripted).</summary>
        public static readonly Figures None = new(double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN,
                                                  double.NaN, double.NaN, double.NaN);

        /// <summary>Anonymous and file pages at the highest memory sample, MB.</summary>
        public double PeakAnonMb { get; init; } = double.NaN;
        public double PeakFileMb { get; init; } = double.NaN;

        /// <summary>The line furthest from its cue, ms (negative when early).</summary>
        public double SubtitleWorstMs { get; init; } = double.NaN;

        /// <summary>The plain decoder beside the run, over the same seconds; NaN without one.</summary>
        public double ReferenceCores { get; init; } = double.NaN;
    }

    // One measured run: from the portrait found, a second and a half for the surface to come, then the measured
    // seconds of the story; the sink is recorded throughout. With a reference video, a plain decoder of it runs
    // beside the player from the start, and its CPU is read at the same moments as the player's.
    private static Figures? Measure(string player, string display, string data, string[] args, Dictionary<string, string> env,
                                    double seconds, NullSink? sink, ScenarioOptions options, out string? error,
                                    string? referenceVideo = null)
    {
        error = null;
        using var recorder = sink != null ? Recorder.Start(sink.Server, sink.Monitor) : null;
        using var reference = referenceVideo != null ? PlainDecoderProcess.Start(referenceVideo) : null;
        using var run = PlayerRun.Start(player, display, data, args, env);
        run.KeepMappingsAtPeak = options.Get("peak-maps") != null;
        run.SampleMemory();
        var found = run.WaitForLog(Found, TimeSpan.FromSeconds(60));
        if (found == null) { error = $"the portrait was never found:\n{Tail(run)}"; return null; }
        double startToFound = (found.Value - run.Started).TotalSeconds;
        Thread.Sleep(1500);
        if (reference != null && !reference.WaitStarted(TimeSpan.FromSeconds(10)))
            Console.Error.WriteLine("player bench: the plain decoder beside the player did not start");
        double cpu0 = run.CpuSeconds(), ref0 = reference?.CpuSeconds() ?? double.NaN, t0 = Now();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double cpu1 = run.CpuSeconds(), ref1 = reference?.CpuSeconds() ?? double.NaN, t1 = Now();
        reference?.Dispose();
        double peak = run.PeakRssMb();
        run.Stop();
        if (run.FindLog("[error]") != null) Console.Error.WriteLine($"player bench: the player logged errors:\n{Tail(run)}");

        var frames = run.Frames();
        var window = frames.Where(f => f.Time >= t0 && f.Time <= t1).Select(f => f.IntervalMs).OrderBy(x => x).ToList();
        double P(double q) => window.Count == 0 ? double.NaN : window[Math.Min(window.Count - 1, (int)Math.Ceiling(q * window.Count) - 1)];
        double mean = window.Count == 0 ? double.NaN : window.Average();
        double sd = window.Count == 0 ? double.NaN : Math.Sqrt(window.Sum(x => (x - mean) * (x - mean)) / window.Count);

        var log = run.LogText();
        var first = Regex.Match(log, @"Video 'media/video/" + TestStory.Subject + @"\.mp4' on screen (from its picture (\d+)|before its first picture)");
        double firstPicture = !first.Success ? double.NaN : first.Groups[2].Success ? double.Parse(first.Groups[2].Value, CultureInfo.InvariantCulture) : -1;

        var late = new List<double>();
        foreach (Match m in Regex.Matches(log, @"Subtitle ""Flash (\d+)"" shown at (-?[\d.]+) s of video"))
        {
            int n = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (n < 1 || n > TestStory.FlashTimes.Count) continue;
            late.Add((double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) - TestStory.FlashTimes[n - 1]) * 1000);
        }

        double av = double.NaN;
        if (recorder != null)
        {
            // Each flash's first picture on screen (the swap that brought it), and the first beep after it began.
            var onsets = recorder.Onsets();
            var offsets = new List<double>();
            foreach (var picture in TestStory.FlashPictures)
            {
                var shown = frames.FirstOrDefault(f => f.Picture >= picture && f.Picture < picture + 3);
                if (shown.Time == 0) continue;
                var beep = onsets.Where(o => Math.Abs(o - shown.Time) < 0.5).OrderBy(o => Math.Abs(o - shown.Time)).ToList();
                if (beep.Count > 0) offsets.Add((beep[0] - shown.Time) * 1000);
            }
            av = Median(offsets);
            Console.WriteLine($"player bench: {onsets.Count} beeps heard, {offsets.Count} of {TestStory.FlashPictures.Count} flashes matched to one");
            if (options.Has("verbose"))
            {
                Console.WriteLine("  beeps at " + string.Join(", ", onsets.Select(o => o.ToString("0.000", CultureInfo.InvariantCulture))));
                Console.WriteLine("  flashes at " + string.Join(", ", TestStory.FlashPictures.Select(pic => frames.FirstOrDefault(f => f.Picture >= pic && f.Picture < pic + 3).Time.ToString("0.000", CultureInfo.InvariantCulture))));
            }
        }
        var highest = run.HighestSample;
        if (options.Get("peak-maps") is { } mapsFile && run.MappingsAtPeak is { } maps)
        {
            // One file per measured run, named after its data folder (gallery, scripted).
            var file = ScenarioOptions.FromCaller(mapsFile) + "." + Path.GetFileName(data);
            File.WriteAllText(file, MappingBreakdown.Table(MappingBreakdown.Read(maps)));
            File.WriteAllText(file + ".smaps", maps);
            Console.WriteLine($"player bench: the mappings at the highest sample written to {file}");
        }
        if (highest.Rss > 0)
            Console.WriteLine($"player bench: memory highest {run.HighestAtSeconds - startToFound:+0.00;-0.00} s from the portrait found ({highest.Rss:0} MB: {highest.Anon:0} anonymous, {highest.File:0} file)");
        return new Figures((cpu1 - cpu0) / (t1 - t0), P(0.5), P(0.99), sd, window.Count == 0 ? double.NaN : window[^1], peak,
                           startToFound, firstPicture, Median(late), av)
        {
            PeakAnonMb = highest.Rss > 0 ? highest.Anon : double.NaN, PeakFileMb = highest.Rss > 0 ? highest.File : double.NaN,
            ReferenceCores = (ref1 - ref0) / (t1 - t0),
            SubtitleWorstMs = late.Count == 0 ? double.NaN : late.MaxBy(Math.Abs),
        };
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static string Tail(PlayerRun run) => string.Join('\n', run.LogText().Split('\n').Where(l => !l.Contains("Extracting")).TakeLast(25));

    private static int Fail(string what, PlayerRun run)
    {
        Console.Error.WriteLine($"player bench: {what}:\n{Tail(run)}");
        return 1;
    }
}
