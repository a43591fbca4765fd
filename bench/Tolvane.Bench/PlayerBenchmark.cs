using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Bench.Player;

namespace Tolvane.Bench;

/// <summary>
/// `./tolvane bench player --json FILE`: the real player as a visitor sees it, measured from outside only: /proc for
/// the CPU of the player's processes and of the X server, its memory and page faults; a 60 Hz screen capture for
/// the pictures; a PulseAudio null sink for the sound. Everything runs on one private Xvfb (1920x1080), one case
/// after another in one run, each beside the same video in plain players (mpv drawing through X11, cvlc), since
/// this machine's speed changes from minute to minute.
/// </summary>
/// <remarks>
/// Cases: Torvel's shipped story (his video three times over, so that it lasts), the gallery camera standing before
/// him, in the 1280x960 window; the same video in mpv and cvlc in a window of that size; a generated 1920x1080 clip of
/// flashes and beeps as Torvel's video, and the same clip in mpv and cvlc; that story fullscreen (F11); a walk past
/// five portraits, each story watched whole, once measured and once captured; starts of the player until the
/// first video picture is seen; and a sequence of turns, resizes, fullscreen, panels and paces, each checked against
/// a whole redraw. Options: --player DLL measures another build of the player; --seconds N measures each case
/// N seconds (15); --warm-starts N adds N starts to the one the sound and lines are measured in (2);
/// --only story,1080p,fullscreen,walk,sync,stale runs some of the cases.
/// </remarks>
public sealed class PlayerBenchmark : IScenarioBenchmark
{
    public string Name => "player";

    private const string Found = "Trackable " + TestStory.Subject + " found";
    private const double Transition = 1.25;
    /// <summary>Where the player's tablet window stands on the display, and the size the plain players get.</summary>
    private static readonly ScreenArea Window = new(320, 60, 1280, 960);
    private static readonly ScreenArea Screen = new(0, 0, 1920, 1080);

    private string player = "";
    private string work = "";
    private double seconds;
    private PlayerDisplay desk = null!;
    private NullSink? sink;
    private Dictionary<string, string> env = new();
    private readonly List<KeyValuePair<string, double>> figures = new();
    private readonly List<string> troubles = new();

    private void Add(string key, double value) => figures.Add(new(key, value));

    private void Trouble(string what)
    {
        troubles.Add(what);
        Console.Error.WriteLine($"player bench: {what}");
    }

    public int Run(ScenarioOptions options)
    {
        string root = ScenarioBenchmarks.RepoRoot();
        if (PlayerRun.FindPlayer(root, options.Get("player"), "player bench") is not { } found) return 1;
        player = found;
        seconds = options.GetDouble("seconds", 15);
        int warmStarts = (int)options.GetDouble("warm-starts", 2);

        foreach (var (program, package) in new[] { ("ffmpeg", "ffmpeg"), ("mpv", "mpv"), ("cvlc", "vlc"), ("xdotool", "xdotool") })
            if (!Tools.Ensure(program, package)) return 1;
        var story = new TestStory(Path.Combine(root, "out", "bench", "player"));
        if (story.Prepare(Path.Combine(root, "content")) is { } error) { Console.Error.WriteLine($"player bench: {error}"); return 1; }
        work = Path.Combine(story.Folder, "runs");
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);
        var (shippedVideo, clip) = ReadableCopies(Path.Combine(root, "content", "media", "video", TestStory.Subject + ".mp4"), story.Video);

        using var display = Tolvane.TestSupport.PrivateDisplay.TryStart("player bench", Screen.Width, Screen.Height);
        if (display == null) return 1;
        desk = new PlayerDisplay(new XDesk(display.Name), display.ServerPid);
        if (desk.ServerPid == 0) Trouble("the X server's pid is unknown: its CPU is left out");
        using var pulse = NullSink.Start(work);
        sink = pulse;
        env = sink != null ? new() { ["PULSE_SERVER"] = sink.Server, ["TOLVANE_AUDIO"] = "auto" } : new() { ["TOLVANE_AUDIO"] = "none" };

        var storyData = Data("story");
        var clipData = Data("clip");
        var walkData = Data("walk");
        Console.WriteLine("player bench: first starts (unpacking the media) ...");
        if (!FirstStarts((story.StoryContent, storyData), (story.Content, clipData), (story.ShippedContent, walkData))) return 1;

        var only = options.Get("only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        bool Wants(string part) => only == null || only.Contains(part, StringComparer.OrdinalIgnoreCase);

        Cost? storyCost = null, storyMpv = null, storyCvlc = null, clipCost = null, clipMpv = null, clipCvlc = null, fullscreen = null, walk = null;
        if (Wants("story"))
        {
            Console.WriteLine($"player bench: Torvel's story, {seconds:0} s each: the player, mpv, cvlc ...");
            if ((storyCost = Player("story", story.StoryContent, storyData)) == null) return 1;
            storyMpv = Peer(PeerPlayer.StartMpv(shippedVideo, desk.Name, Window));
            storyCvlc = Peer(PeerPlayer.StartCvlc(shippedVideo, desk.Name, sink?.Server, work));
        }
        if (Wants("1080p"))
        {
            Console.WriteLine("player bench: the 1920x1080 clip: the player, mpv, cvlc ...");
            if ((clipCost = Player("1080p", story.Content, clipData)) == null) return 1;
            clipMpv = Peer(PeerPlayer.StartMpv(clip, desk.Name, Window));
            clipCvlc = Peer(PeerPlayer.StartCvlc(clip, desk.Name, sink?.Server, work));
        }
        if (Wants("fullscreen"))
        {
            Console.WriteLine("player bench: the 1920x1080 clip, the player fullscreen ...");
            if ((fullscreen = Player("fullscreen", story.Content, clipData, fullscreen: true)) == null) return 1;
        }

        var gaps = new GapFigures(new List<double>(), double.NaN, double.NaN);
        if (Wants("walk"))
        {
            var lengths = WalkPlan.Route.ToDictionary(r => r.Name, r => VideoLength(Path.Combine(story.ShippedContent, "media", "video", r.Name + ".mp4")));
            var plan = WalkPlan.For(lengths);
            var walkFile = Path.Combine(walkData, "walk.json");
            File.WriteAllText(walkFile, plan.Json);
            Console.WriteLine($"player bench: a walk past {WalkPlan.Route.Length} portraits ({plan.Length:0} s), measured, then captured ...");
            if ((walk = Walk(story.ShippedContent, walkData, walkFile, plan)) == null) return 1;
            gaps = CapturedWalk(story.ShippedContent, walkData, walkFile, plan);
        }

        var sync = new SyncFigures(null, new List<double>(), new List<double>());
        var starts = new List<double>();
        if (Wants("sync"))
        {
            Console.WriteLine("player bench: sound and lines against the pictures, and warm starts ...");
            sync = Sync(story.Content, clipData);
            if (sync.WarmStart is { } first) starts.Add(first);
            for (int i = 0; i < warmStarts; i++)
                if (WarmStart(story.Content, clipData) is { } s) starts.Add(s);
        }

        var stale = new List<StaleCheck.Outcome>();
        if (Wants("stale"))
        {
            Console.WriteLine("player bench: turns, resizes, fullscreen, panels and paces against a whole redraw ...");
            stale = Stale(story.StoryContent, storyData);
        }

        double Of(Cost? c, Func<Cost, double> f) => c == null ? double.NaN : f(c);
        // Each video: the player, the plain players, and the player's cores as a multiple of theirs.
        void Beside(string key, Cost? mine, Cost? mpv, Cost? cvlc)
        {
            Add(key, Of(mine, c => c.Cores));
            Add(key + "_process", Of(mine, c => c.ProcessCores));
            foreach (var (name, peer) in new[] { ("mpv", mpv), ("cvlc", cvlc) })
            {
                Add($"{key}_{name}", Of(peer, c => c.Cores));
                Add($"{key}_{name}_process", Of(peer, c => c.ProcessCores));
            }
            Add(key + "_per_mpv", Of(mine, c => c.Cores) / Of(mpv, c => c.Cores));
            Add(key + "_per_cvlc", Of(mine, c => c.Cores) / Of(cvlc, c => c.Cores));
        }
        Beside("cores_story", storyCost, storyMpv, storyCvlc);
        Beside("cores_1080p", clipCost, clipMpv, clipCvlc);
        Add("cores_fullscreen_1080p", Of(fullscreen, c => c.Cores));
        Add("cores_fullscreen_1080p_process", Of(fullscreen, c => c.ProcessCores));
        Add("cores_walk", Of(walk, c => c.Cores));
        Add("cores_walk_process", Of(walk, c => c.ProcessCores));
        Add("outside_gap_ms_p99", CaptureAnalysis.Percentile(gaps.Gaps, 0.99));
        Add("outside_gap_ms_max", gaps.Gaps.Count == 0 ? double.NaN : gaps.Gaps.Max());
        Add("outside_gaps_over_50ms", gaps.Gaps.Count == 0 ? double.NaN : gaps.Gaps.Count(g => g > 50));
        Add("outside_gaps_over_100ms", gaps.Gaps.Count == 0 ? double.NaN : gaps.Gaps.Count(g => g > 100));
        Add("outside_moving_s", gaps.MovingSeconds);
        Add("capture_fps", gaps.CaptureFps);
        var mine = new[] { storyCost, clipCost, fullscreen, walk }.OfType<Cost>().ToList();
        Add("anon_mb_peak", mine.Count == 0 ? double.NaN : mine.Max(c => c.AnonMb));
        Add("rss_mb_peak", mine.Count == 0 ? double.NaN : mine.Max(c => c.RssMb));
        Add("anon_mb_peak_story", Of(storyCost, c => c.AnonMb));
        Add("anon_mb_peak_story_cvlc", Of(storyCvlc, c => c.AnonMb));
        Add("rss_mb_peak_story_cvlc", Of(storyCvlc, c => c.RssMb));
        Add("minor_faults_per_s", Of(walk, c => c.FaultsPerSecond));
        Add("minor_faults_per_s_story", Of(storyCost, c => c.FaultsPerSecond));
        Add("warm_start_to_picture_s", CaptureAnalysis.Median(starts));
        Add("warm_start_to_picture_max_s", starts.Count == 0 ? double.NaN : starts.Max());
        Add("warm_starts", starts.Count);
        Add("av_offset_ms", CaptureAnalysis.Median(sync.AvMs));
        Add("av_offset_worst_ms", sync.AvMs.Count == 0 ? double.NaN : sync.AvMs.MaxBy(Math.Abs));
        Add("av_pairs", sync.AvMs.Count);
        Add("subtitle_offset_ms", CaptureAnalysis.Median(sync.SubtitleMs));
        Add("subtitle_offset_worst_ms", sync.SubtitleMs.Count == 0 ? double.NaN : sync.SubtitleMs.MaxBy(Math.Abs));
        Add("subtitle_lines_seen", sync.SubtitleMs.Count);
        Add("stale_frames", stale.Count == 0 ? double.NaN : stale.Count(o => o.Stale));
        Add("stale_checks", stale.Count == 0 ? double.NaN : stale.Count(o => o.StalePixels >= 0));
        ScenarioBenchmarks.Report(options, figures);
        foreach (var o in stale.Where(o => o.StalePixels != 0 || o.Changed > 0))
            Console.WriteLine(o.StalePixels < 0 ? $"  stale check '{o.Step}': the screen could not be grabbed"
                : o.Stale && o.Box is { } box ? $"  stale after '{o.Step}': {o.StalePixels} pixels in {box.Width}x{box.Height} at {box.X},{box.Y} ({o.Pictures}-shown.png, -redrawn.png)"
                : $"  after '{o.Step}': {o.Changed} pixels changed ({o.StalePixels} of them in patches), too few to be stale ({o.Pictures}-shown.png, -redrawn.png)");
        if (troubles.Count > 0) Console.WriteLine($"player bench: {troubles.Count} troubles (above); the figures they touch are -1 or left out");
        return 0;
    }

    /// <summary>What one case cost: cores with the X server and without, page faults a second, peak memory (MB).</summary>
    private sealed record Cost(double Cores, double ProcessCores, double FaultsPerSecond, double AnonMb, double RssMb);

    private string Data(string name)
    {
        var folder = Path.Combine(work, name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "camera-permission"), "granted");
        return folder;
    }

    private string[] Args(string content) => new[] { "--build", "public", "--content", content };

    // Each data folder's first start unpacks its media; they run side by side, and none of them is measured.
    private bool FirstStarts(params (string Content, string Data)[] runs)
    {
        var started = runs.Select(r => PlayerRun.Start(player, desk.Name, r.Data, Args(r.Content), env)).ToList();
        bool ok = true;
        foreach (var run in started)
        {
            if (run.WaitForLog(Found, TimeSpan.FromSeconds(120)) == null) { Console.Error.WriteLine($"player bench: a first start never found the portrait:\n{run.Tail()}"); ok = false; }
            run.Dispose();
        }
        return ok;
    }

    // The player standing before Torvel: measured from a moment after his story's surface came, for the case's seconds.
    private Cost? Player(string label, string content, string data, bool fullscreen = false)
    {
        using var run = PlayerRun.Start(player, desk.Name, data, Args(content), env);
        using var meter = new ProcessMeter(run.Pid, desk.ServerPid);
        var window = desk.Input.FindWindow("Tolvane AR", TimeSpan.FromSeconds(60));
        if (window == null) { Console.Error.WriteLine($"player bench ({label}): no window:\n{run.Tail()}"); return null; }
        desk.Input.PointAt(Screen.Width - 2, Screen.Height - 2);
        if (fullscreen)
        {
            Thread.Sleep(500);
            desk.Input.Press("F11");
            if (!desk.Input.WaitFor(window, Screen, TimeSpan.FromSeconds(5)))
                Trouble($"{label}: the window is {desk.Input.Geometry(window)} after F11, not the whole screen");
        }
        var found = run.WaitForLog(Found, TimeSpan.FromSeconds(60));
        if (found == null) { Console.Error.WriteLine($"player bench ({label}): the portrait was never found:\n{run.Tail()}"); return null; }
        SleepUntil(found.Value + Transition + 0.35);
        var cost = Measure(meter);
        if (run.HasExited) Trouble($"{label}: the player ended early:\n{run.Tail()}");
        if (run.LogText().Contains("[error]", StringComparison.Ordinal)) Trouble($"{label}: the player logged errors:\n{run.Tail()}");
        return cost;
    }

    private Cost? Peer(PeerPlayer peer)
    {
        using (peer)
        {
            using var meter = new ProcessMeter(peer.Pid, desk.ServerPid);
            var window = desk.Input.FindWindow(peer.WindowClass, TimeSpan.FromSeconds(20), byClass: true);
            if (window == null) { Trouble($"{peer.Name} showed no window"); return null; }
            // A player sizes its window to the video once the video starts: it is placed again until it stays.
            bool placed = false;
            for (int i = 0; i < 10 && !placed; i++)
            {
                Thread.Sleep(300);
                desk.Input.Place(window, Window);
                placed = desk.Input.WaitFor(window, Window, TimeSpan.FromSeconds(1));
            }
            Thread.Sleep(1000);
            if (desk.Input.Geometry(window) != Window) Trouble($"{peer.Name}'s window is {desk.Input.Geometry(window)}, not {Window}");
            var cost = Measure(meter);
            if (peer.HasExited) Trouble($"{peer.Name} ended early");
            if (peer.AudioFailed) Trouble($"{peer.Name} could not play its sound");
            return cost;
        }
    }

    private Cost Measure(ProcessMeter meter)
    {
        var from = meter.Read();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var to = meter.Read();
        return new Cost(ProcessMeter.Cores(from, to), ProcessMeter.ProcessCores(from, to), ProcessMeter.FaultsPerSecond(from, to), meter.PeakAnonMb, meter.PeakRssMb);
    }

    // The whole walk, from the gallery's first picture (about when its window shows) to the last story's end.
    private Cost? Walk(string content, string data, string walkFile, WalkPlan plan)
    {
        using var run = PlayerRun.Start(player, desk.Name, data, Args(content).Concat(new[] { "--walk", walkFile }), env);
        using var meter = new ProcessMeter(run.Pid, desk.ServerPid);
        if (desk.Input.FindWindow("Tolvane AR", TimeSpan.FromSeconds(60)) == null) { Console.Error.WriteLine($"player bench (walk): no window:\n{run.Tail()}"); return null; }
        desk.Input.PointAt(Screen.Width - 2, Screen.Height - 2);
        var from = meter.Read();
        Thread.Sleep(TimeSpan.FromSeconds(plan.Length));
        var to = meter.Read();
        // The last story may end a moment after the plan's reckoning: it is waited for (unmeasured) before the log is read.
        run.WaitForLog($"Story {WalkPlan.Route[^1].Name} ended", TimeSpan.FromSeconds(8));
        WatchedWhole(run);
        return new Cost(ProcessMeter.Cores(from, to), ProcessMeter.ProcessCores(from, to), ProcessMeter.FaultsPerSecond(from, to), meter.PeakAnonMb, meter.PeakRssMb);
    }

    private sealed record GapFigures(List<double> Gaps, double MovingSeconds, double CaptureFps);

    // The walk again under a 60 Hz capture: the gaps between new pictures during its glides. The walk's clock starts
    // with the gallery's first picture: the first captured picture that is not the display's black.
    private GapFigures CapturedWalk(string content, string data, string walkFile, WalkPlan plan)
    {
        var none = new GapFigures(new List<double>(), double.NaN, double.NaN);
        using var capture = ScreenCapture.Start(desk.Name, Window);
        if (!WaitFor(() => capture.Capturing, TimeSpan.FromSeconds(10))) { Trouble("the screen capture did not start"); return none; }
        using var run = PlayerRun.Start(player, desk.Name, data, Args(content).Concat(new[] { "--walk", walkFile }), env);
        if (desk.Input.FindWindow("Tolvane AR", TimeSpan.FromSeconds(60)) == null) { Trouble($"walk: no window:\n{run.Tail()}"); return none; }
        desk.Input.PointAt(Screen.Width - 2, Screen.Height - 2);
        Thread.Sleep(TimeSpan.FromSeconds(plan.Length + 0.5));
        var frames = capture.Stop();
        run.Stop();
        var shown = frames.FirstOrDefault(f => f.Dark < 0.5);
        if (shown == null) { Trouble("walk: the capture never saw the gallery"); return none; }
        // A glide starts on the frame after its moment and its clock may start a frame or two before the picture
        // is seen: a quarter of a second is left out at its start, a little at its end.
        var moving = plan.Glides.Select(g => (From: shown.Time + g.From + 0.25, To: shown.Time + g.To - 0.1)).ToList();
        double fps = frames.Count < 2 ? double.NaN : (frames.Count - 1) / (frames[^1].Time - frames[0].Time);
        if (fps < ScreenCapture.Rate * 0.9) Trouble($"walk: the capture kept only {fps:0.0} pictures a second: its gaps are its own as well");
        return new GapFigures(CaptureAnalysis.ChangeGaps(frames, moving), moving.Sum(m => m.To - m.From), fps);
    }

    private void WatchedWhole(PlayerRun run)
    {
        var ended = Regex.Matches(run.LogText(), @"Story (\w+) ended: ([\d.]+) of ([\d.]+) s shown");
        var whole = ended.Where(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) >= double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) - 0.3)
                         .Select(m => m.Groups[1].Value).Distinct().ToList();
        var missed = WalkPlan.Route.Select(r => r.Name).Except(whole).ToList();
        if (missed.Count > 0) Trouble($"walk: stories not watched whole: {string.Join(", ", missed)}");
    }

    private sealed record SyncFigures(double? WarmStart, List<double> AvMs, List<double> SubtitleMs);

    // The clip's story in the window under a capture with the sink recorded: each flash seen, each beep heard, each
    // line seen coming up; and the start, to the first picture (the first flash is one second into the video).
    private SyncFigures Sync(string content, string data)
    {
        var none = new SyncFigures(null, new List<double>(), new List<double>());
        using var recorder = sink != null ? Recorder.Start(sink.Server, sink.Monitor) : null;
        using var capture = ScreenCapture.Start(desk.Name, Window, keepBand: true);
        if (!WaitFor(() => capture.Capturing, TimeSpan.FromSeconds(10))) { Trouble("the screen capture did not start"); return none; }
        using var run = PlayerRun.Start(player, desk.Name, data, Args(content), env);
        desk.Input.PointAt(Screen.Width - 2, Screen.Height - 2);
        var found = run.WaitForLog(Found, TimeSpan.FromSeconds(60));
        if (found == null) { Trouble($"sync: the portrait was never found:\n{run.Tail()}"); return none; }
        SleepUntil(found.Value + Transition + TestStory.FlashTimes[^1] + 1.2);
        var frames = capture.Stop();
        run.Stop();
        var flashes = CaptureAnalysis.FlashOnsets(frames);
        if (flashes.Count != TestStory.FlashTimes.Count) Trouble($"sync: {flashes.Count} flashes seen of {TestStory.FlashTimes.Count}");
        double? warm = flashes.Count > 0 ? flashes[0] - TestStory.FlashTimes[0] - run.Started - Transition : null;
        var beeps = recorder?.Onsets() ?? new List<double>();
        var av = CaptureAnalysis.Offsets(flashes, beeps);
        if (recorder != null && av.Count < flashes.Count) Trouble($"sync: {beeps.Count} beeps heard, {av.Count} of {flashes.Count} flashes matched to one");
        var lines = flashes.Select(f => CaptureAnalysis.HalfChange(frames, f) is { } at ? (at - f) * 1000 : double.NaN).Where(double.IsFinite).ToList();
        if (lines.Count < flashes.Count) Trouble($"sync: {lines.Count} of {flashes.Count} lines seen coming up");
        return new SyncFigures(warm, av, lines);
    }

    // One more start, to the first flash seen.
    private double? WarmStart(string content, string data)
    {
        using var capture = ScreenCapture.Start(desk.Name, Window);
        if (!WaitFor(() => capture.Capturing, TimeSpan.FromSeconds(10))) return null;
        using var run = PlayerRun.Start(player, desk.Name, data, Args(content), env);
        desk.Input.PointAt(Screen.Width - 2, Screen.Height - 2);
        var found = run.WaitForLog(Found, TimeSpan.FromSeconds(60));
        if (found == null) { Trouble($"warm start: the portrait was never found:\n{run.Tail()}"); return null; }
        SleepUntil(found.Value + Transition + TestStory.FlashTimes[0] + 0.6);
        var frames = capture.Stop();
        run.Stop();
        var flashes = CaptureAnalysis.FlashOnsets(frames);
        if (flashes.Count == 0) { Trouble("warm start: no flash seen"); return null; }
        return flashes[0] - TestStory.FlashTimes[0] - run.Started - Transition;
    }

    private List<StaleCheck.Outcome> Stale(string content, string data)
    {
        using var run = PlayerRun.Start(player, desk.Name, data, Args(content), env);
        var window = desk.Input.FindWindow("Tolvane AR", TimeSpan.FromSeconds(60));
        if (window == null || run.WaitForLog(Found, TimeSpan.FromSeconds(60)) is not { } found)
        {
            Trouble($"stale: the story never started:\n{run.Tail()}");
            return new List<StaleCheck.Outcome>();
        }
        var input = desk.Input;
        input.PointAt(Screen.Width - 2, Screen.Height - 2);
        var check = new StaleCheck(new XStaleScreen(input, window, Screen), Path.Combine(work, "stale"));
        SleepUntil(found + Transition + 1.5);
        // Paused, the story holds still, so that what changes between the grabs is only what the redraw changed.
        check.After("story paused", () => input.Press("space"), settle: 3.0);
        check.After("device turned right", () => input.Press("ctrl+Right"));
        check.After("device turned back", () => input.Press("ctrl+Left"));
        check.After("window resized", () => input.Resize(window, 1024, 768));
        check.After("window size given back", () => input.Resize(window, Window.Width, Window.Height));
        check.After("fullscreen", () => input.Press("F11"));
        check.After("fullscreen left", () => input.Press("F11"));
        check.After("keys shown", () => input.Press("F1"));
        check.After("keys hidden", () => input.Press("F1"));
        check.After("walked, turned, frame overlay on and off", () =>
        {
            input.Hold("w", 0.4);
            input.Hold("q", 0.4);
            input.Press("F3");
            input.Hold("e", 0.4);
            input.Press("F3");
            input.Hold("s", 0.4);
        });
        // A step taken while the story plays is checked with the story paused for the grabs (and its note gone), as a
        // visitor pauses it: its next line or its progress line would otherwise move on between the two pairs.
        var paused = new StaleCheck.HoldStill(() => input.Press("space"), 3.0, () => input.Press("space"));
        check.After("story resumed", () => input.Press("space"), settle: 3.0, paused);
        check.After("device turned right, playing", () => input.Press("ctrl+Right"), still: paused);
        check.After("device turned back, playing", () => input.Press("ctrl+Left"), still: paused);
        check.After("device turned right again, playing", () => input.Press("ctrl+Right"), still: paused);
        check.After("device turned back again, playing", () => input.Press("ctrl+Left"), still: paused);
        if (run.HasExited) Trouble($"stale: the player ended early:\n{run.Tail()}");
        return check.Outcomes;
    }

    // The plain players run as another user where they refuse root: the videos they play are copied where all may read them.
    private static (string Shipped, string Clip) ReadableCopies(string shipped, string clip)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tolvane-bench-videos");
        Directory.CreateDirectory(folder);
        const UnixFileMode all = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                                 | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(folder, all);
        string Copy(string from)
        {
            var to = Path.Combine(folder, Path.GetFileName(from));
            File.Copy(from, to, overwrite: true);
            File.SetUnixFileMode(to, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            return to;
        }
        return (Copy(shipped), Copy(clip));
    }

    private static double VideoLength(string video)
    {
        var (code, output) = Tools.Run("ffprobe", new[] { "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", video }, TimeSpan.FromMinutes(1));
        return code == 0 && double.TryParse(output.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 8;
    }

    private static void SleepUntil(double steady)
    {
        double wait = steady - Clock.Steady();
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var until = Clock.Steady() + timeout.TotalSeconds;
        while (Clock.Steady() < until)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }
}
