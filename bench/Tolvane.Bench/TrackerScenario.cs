using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Tolvane.Vision.Tests;
using Tolvane.Vision;
using Tolvane.Engine.AR;
using static Tolvane.Vision.Tests.SyntheticViews;
using Tolvane.Engine.Resources;

namespace Tolvane.Bench;

/// <summary>
/// `./tolvane bench tracker [--json FILE] [--quick]`: the vision tracker on views the project makes itself
/// (640×480, one OpenCV thread for the timings): single-frame recall with and without occlusion, wrong targets and
/// reports on frames without targets, corner accuracy, the cost of a detection with the shipped targets and with
/// a library of 1,000, the cost of following, the jitter of a still view, the cores the tracker thread takes at
/// 30 frames a second, and the reach in the gallery facing a portrait; then the same tracker on real photographs
/// (see <see cref="RealPhotoBench"/>), each figure beside the plain OpenCV recogniser's on the same frames. The
/// README explains each figure.
/// </summary>
public sealed class TrackerScenario : IScenarioBenchmark
{
    public string Name => "tracker";

    /// <summary>
    /// Owns its Frame; Run disposes the views at the end, since the large library's pass uses them
    /// again.
    /// </summary>
    private sealed record View(string Target, Mat Frame, Point2f[] Corners, bool Occluded) : IDisposable
    {
        public void Dispose() => Frame.Dispose();
    }

    public int Run(ScenarioOptions options)
    {
        if (options.Has("only-real")) { var only = new List<KeyValuePair<string, double>>(); RealPhotoBench.Run(options, (k, v) => { only.Add(new(k, v)); Console.Error.WriteLine($"  {k} = {v:0.###}"); }); ScenarioBenchmarks.Report(options, only); return 0; }
        string content = ContentFolder.Require();
        bool quick = options.Has("quick");
        var figures = new List<KeyValuePair<string, double>>();
        void Put(string key, double value) { figures.Add(new(key, value)); Console.Error.WriteLine($"  {key} = {value:0.###}"); }

        using var shipped = TargetSets.Shipped(content);
        var images = shipped.Targets.ToDictionary(t => t.Name, t => LoadTarget(content, t.Name));

        // The player's tracker thread first, before anything here sets OpenCV's thread count.
        Console.Error.WriteLine("cores at 30 fps ...");
        double cores = options.Has("skip-cores") ? double.NaN : CoresAt30Fps(content, images["Torvel"], quick ? 4 : 8);

        Cv2.SetNumThreads(1);
        Console.Error.WriteLine("views ...");
        var rng = new Random(11);
        var views = new List<View>();
        int perTarget = quick ? 6 : 14;
        int seed = 0;
        foreach (var (name, image) in images)
            for (int i = 0; i < perTarget; i++)
            {
                seed++;
                var (frame, corners) = MakeView(image, rng, seed);
                views.Add(new View(name, frame.Clone(), corners, false));
                double share = 0.10 + 0.15 * rng.NextDouble();
                ViewDamage.Occlude(frame, corners, share, seed);
                views.Add(new View(name, frame, corners, true));
            }
        var empties = new List<Mat>();
        for (int i = 0; i < (quick ? 20 : 60); i++) empties.Add(MakeEmpty(rng, i));

        // Detection with the shipped targets: every view on its own.
        var corner = new List<double>();
        var detectMs = new List<double>();
        int hits = 0, hitsOccluded = 0, plain = 0, occluded = 0, wrong = 0, falsePositives = 0;
        double time = 0;
        using (var tracker = new PortraitTracker(shipped) { Stages = new TrackerStageTimes() })
        {
            foreach (var v in views)
            {
                tracker.Reset();
                long start = Stopwatch.GetTimestamp();
                var r = tracker.Process(v.Frame, time += 10, Fov);
                detectMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                bool hit = r.Sightings.ContainsKey(v.Target);
                wrong += r.Sightings.Keys.Count(k => k != v.Target);
                foreach (var k in r.Sightings.Keys.Where(k => k != v.Target)) Console.Error.WriteLine($"  wrong: {k} in a view of {v.Target}{(v.Occluded ? " (occluded)" : "")}: {Cv2.BoundingRect(r.Sightings[k].Corners)} support {r.Sightings[k].Support}, true {Cv2.BoundingRect(v.Corners)}");
                if (v.Occluded) { occluded++; hitsOccluded += hit ? 1 : 0; }
                else
                {
                    plain++;
                    if (hit)
                    {
                        hits++;
                        var seen = r.Sightings[v.Target].Corners;
                        for (int c = 0; c < 4; c++) corner.Add(Distance(seen[c], v.Corners[c]));
                    }
                }
            }
            foreach (var e in empties)
            {
                tracker.Reset();
                long start = Stopwatch.GetTimestamp();
                var fr = tracker.Process(e, time += 10, Fov);
                falsePositives += fr.Sightings.Count;
                foreach (var k in fr.Sightings.Keys) Console.Error.WriteLine($"  false positive: {k}");
                detectMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            PrintStages("detection, shipped targets", tracker.Stages, detectMs.Count);
        }
        double recall = (double)hits / plain;
        Put("recall", recall);
        Put("recall_occluded", (double)hitsOccluded / occluded);
        // The plain OpenCV recogniser on the same unoccluded views.
        using (var reference = new PlainPipeline(images.Select(i => (i.Key, i.Value))))
            Put("baseline_recall", RealPhotoBench.PlainRecall(reference, views.Where(v => !v.Occluded).Select(v => (v.Target, v.Frame)).ToList()).Recall);

        // The large library: a share of the same views, the look-alike pairs and the frames without targets.
        Console.Error.WriteLine("library of 1,000 ...");
        var detect1000 = new List<double>();
        int wrong1000 = 0, fp1000 = 0, hits1000 = 0, tried1000 = 0;
        if (!options.Has("skip-1000"))
        using (var big = TargetSets.Made(content, 1000))
        using (var tracker = new PortraitTracker(big) { Stages = new TrackerStageTimes() })
        {
            int step = quick ? 8 : 4;
            for (int i = 0; i < views.Count; i += step)
            {
                var v = views[i];
                tracker.Reset();
                long start = Stopwatch.GetTimestamp();
                var r = tracker.Process(v.Frame, time += 10, Fov);
                detect1000.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                wrong1000 += r.Sightings.Keys.Count(k => k != v.Target);
                foreach (var k in r.Sightings.Keys.Where(k => k != v.Target)) Console.Error.WriteLine($"  wrong (1,000): {k} in a view of {v.Target}");
                tried1000++;
                hits1000 += r.Sightings.ContainsKey(v.Target) ? 1 : 0;
            }
            string folder = Path.Combine(TargetSets.MadeContent(content, 1000), TargetLibrary.ImageFolder);
            for (int p = 0; p < TargetSets.LookAlikePairs; p += quick ? 4 : 1)
            {
                string name = TargetSets.MadeName(2 * p + (p % 2));
                using var image = Cv2.ImRead(Path.Combine(folder, name + ".png"), ImreadModes.Color);
                var (frame, _) = MakeView(image, rng, 7000 + p, gentle: true);
                using (frame)
                {
                    tracker.Reset();
                    long start = Stopwatch.GetTimestamp();
                    var r = tracker.Process(frame, time += 10, Fov);
                    detect1000.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    wrong1000 += r.Sightings.Keys.Count(k => k != name);
                    foreach (var k in r.Sightings.Keys.Where(k => k != name)) Console.Error.WriteLine($"  wrong (1,000): {k} in a view of {name}");
                }
            }
            foreach (var e in empties.Take(quick ? 10 : 30))
            {
                tracker.Reset();
                long start = Stopwatch.GetTimestamp();
                var fr = tracker.Process(e, time += 10, Fov);
                fp1000 += fr.Sightings.Count;
                foreach (var k in fr.Sightings.Keys) Console.Error.WriteLine($"  false positive (1,000): {k}");
                detect1000.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            PrintStages("detection, 1,000 targets", tracker.Stages, detect1000.Count);
        }
        Put("wrong_target", wrong + wrong1000);
        Put("false_positives", falsePositives + fp1000);
        Put("corner_error_px_median", Median(corner));
        Put("ms_per_frame_detection_median", Median(detectMs));
        Put("ms_per_frame_detection_median_1000", Median(detect1000));
        Put("recall_1000", tried1000 == 0 ? 0 : (double)hits1000 / tried1000);

        Console.Error.WriteLine("following and still views ...");
        Put("ms_per_frame_tracking_median", FollowMilliseconds(shipped, images["Pelrin"]));
        var (jitterMedian, jitterWorst) = StillJitter(shipped, images);
        Put("jitter_px_still_median", jitterMedian);
        Put("jitter_px_still_worst", jitterWorst);
        Put("lag_px_moving_median", MovingLag(shipped, images["Orlind"]));
        Put("cores_at_30fps", cores);

        if (!options.Has("skip-real")) RealPhotoBench.Run(options, Put);

        Console.Error.WriteLine("gallery reach ...");
        var (near, far, near45, far45, walkUp) = options.Has("skip-gallery") ? (double.NaN, double.NaN, double.NaN, double.NaN, double.NaN) : GalleryReach(content, shipped, quick);
        Put("reach_m_min", near);
        Put("reach_m_max", far);
        Put("reach_m_min_45deg", near45);
        Put("reach_m_max_45deg", far45);
        Put("walk_up_corner_px_worst", walkUp);

        foreach (var v in views) v.Dispose();
        foreach (var e in empties) e.Dispose();
        foreach (var i in images.Values) i.Dispose();
        ScenarioBenchmarks.Report(options, figures);
        return 0;
    }

    // Where the time of a frame goes, on average: each step's milliseconds per frame and how often it ran.
    private static void PrintStages(string what, TrackerStageTimes? stages, int frames)
    {
        if (stages == null || frames == 0) return;
        Console.Error.WriteLine($"  {what}, per frame of {frames}:");
        // Both numbers are spread over all frames, also those where the stage did not run: 12
        // calls in 60 frames print as 0.2×.
        foreach (var (stage, ms, calls) in stages.Totals)
            Console.Error.WriteLine($"    {stage,-28} {ms / frames,7:0.000} ms  ({calls / (double)frames:0.0}×)");
    }

    // A view of one target: yaw and pitch to ±60° (not both large), in-plane turn, 0.1–1.0 of the frame height,
    // over a cluttered background, then blur, noise, exposure and JPEG.
    private static (Mat Frame, Point2f[] Corners) MakeView(Mat image, Random rng, int seed, bool gentle = false)
    {
        var frame = Background(seed);
        ViewDamage.Clutter(frame, seed);
        float aspect = (float)image.Height / image.Width;
        double share = gentle ? 0.4 + 0.4 * rng.NextDouble() : 0.1 + 0.9 * rng.NextDouble();
        float distance = (float)(Lens.Focal * aspect / (share * Height));
        float yaw = (float)((rng.NextDouble() * 2 - 1) * (gentle ? 25 : 60));
        float pitch = (float)((rng.NextDouble() * 2 - 1) * (gentle ? 15 : 60 - Math.Abs(yaw) * 0.6));
        float roll = (float)((rng.NextDouble() * 2 - 1) * (gentle ? 10 : 30));
        // Keep the picture in the frame: shift by at most what the free room allows.
        double free = Math.Max(0, 1 - share) * 0.5;
        float x = (float)((rng.NextDouble() * 2 - 1) * free * distance * Width / (2 * Lens.Focal));
        float y = (float)((rng.NextDouble() * 2 - 1) * free * distance * Height / (2 * Lens.Focal));
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, roll * MathF.PI / 180);
        var corners = Draw(frame, image, new PicturePose(new Vector3(x, y, distance), rotation));
        ViewDamage.Blur(frame, rng.NextDouble() < 0.5 ? 0 : rng.NextDouble() * 1.8);
        ViewDamage.Exposure(frame, 0.6 + 0.8 * rng.NextDouble(), rng.Next(-30, 31));
        ViewDamage.Noise(frame, rng.NextDouble() * 8, seed);
        ViewDamage.Jpeg(frame, 40 + rng.Next(56));
        var grey = Grey(frame);
        frame.Dispose();
        return (grey, corners);
    }

    // No target: background and clutter, and every third frame a painting in the targets' style that is none of them.
    private static Mat MakeEmpty(Random rng, int i)
    {
        // Seeds from 90,000 on keep these backgrounds apart from those of the views, which count
        // up from 1 and from 7,000.
        using var frame = Background(90_000 + i);
        ViewDamage.Clutter(frame, 90_000 + i, 40);
        if (i % 3 == 0)
        {
            using var stranger = TargetSets.Stranger(i);
            Draw(frame, stranger, PoseAt(1.2f + 2 * (float)rng.NextDouble(), rng.Next(-40, 41), rng.Next(-20, 21)));
        }
        ViewDamage.Noise(frame, 4, i);
        ViewDamage.Jpeg(frame, 70);
        return Grey(frame);
    }

    // Median cost of a frame while one portrait drifts slowly across the view (the periodic re-detection included).
    private static double FollowMilliseconds(TargetLibrary library, Mat image)
    {
        using var tracker = new PortraitTracker(library) { Stages = new TrackerStageTimes() };
        // All frames are drawn beforehand, so that rendering stays out of the timings. Over the 60
        // frames the distance grows from 1.8 to 2.39 and the yaw goes from 10 to -7.7.
        var frames = Enumerable.Range(0, 60).Select(i =>
        {
            using var f = Background(5);
            Draw(f, image, PoseAt(1.8f + 0.01f * i, 10 - i * 0.3f, 3, -0.3f + 0.01f * i));
            ViewDamage.Noise(f, 3, i);
            return Grey(f);
        }).ToList();
        var ms = new List<double>();
        double time = 0;
        foreach (var f in frames)
        {
            long start = Stopwatch.GetTimestamp();
            tracker.Process(f, time += 1 / 30.0, Fov);
            ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        foreach (var f in frames) f.Dispose();
        PrintStages("following", tracker.Stages, frames.Count);
        // The first frame is a full detection, with nothing followed yet, so it is left out of the
        // median. The stage table above still includes it.
        return Median(ms.Skip(1).ToList());
    }

    // Still views with fresh sensor noise every frame: a clear one, a blurred low-contrast one, a small one and a
    // steep one. Jitter of a frame is the mean distance of its four corners from their mean over the view.
    private static (double Median, double Worst) StillJitter(TargetLibrary library, Dictionary<string, Mat> images)
    {
        var cases = new (string Name, PicturePose Pose, double Blur, double Gain, double Noise)[]
        {
            ("Torvel", PoseAt(1.6f, 5, 0), 0, 1, 3),
            ("Quisma", PoseAt(2.2f, 20, 10, 0.2f), 2.2, 0.45, 6),
            ("Velhat", PoseAt(4.0f, 0, 0, -0.5f), 0.8, 0.8, 5),
            ("Harvok", PoseAt(1.8f, 50, 0), 1.2, 0.6, 5),
        };
        var all = new List<double>();
        double worst = 0;
        foreach (var (name, pose, blur, gain, noise) in cases)
        {
            using var tracker = new PortraitTracker(library);
            var seen = new List<Point2f[]>();
            for (int i = 0; i < 70; i++)
            {
                using var f = Background(21);
                Draw(f, images[name], pose);
                ViewDamage.Blur(f, blur);
                ViewDamage.Exposure(f, gain, 128 * (1 - gain));
                ViewDamage.Noise(f, noise, 1000 + i);
                using var g = Grey(f);
                var r = tracker.Process(g, i / 30.0, Fov);
                if (i >= 10 && r.Sightings.TryGetValue(name, out var s) && s.Status.IsFound()) seen.Add(s.Corners);
            }
            if (seen.Count < 10) { Console.Error.WriteLine($"  still view of {name}: followed in only {seen.Count} frames"); continue; }
            var mean = Enumerable.Range(0, 4).Select(c => new Point2f(seen.Average(s => s[c].X), seen.Average(s => s[c].Y))).ToArray();
            double viewWorst = 0;
            foreach (var s in seen)
            {
                double j = Enumerable.Range(0, 4).Average(c => Distance(s[c], mean[c]));
                all.Add(j);
                viewWorst = Math.Max(viewWorst, Enumerable.Range(0, 4).Max(c => Distance(s[c], mean[c])));
            }
            Console.Error.WriteLine($"  still view of {name}: followed in {seen.Count} of 60 frames, worst corner {viewWorst:0.00} px");
            worst = Math.Max(worst, viewWorst);
        }
        return (Median(all), worst);
    }

    // A portrait passing sideways at 1 m/s, 1.5 m away (about 280 px a second): how far the reported corners are
    // from the true ones once it is followed; the steadying filter must not make it trail.
    private static double MovingLag(TargetLibrary library, Mat image, bool steady = true)
    {
        // Calls itself once with the filter off, only to print a figure for comparison; that inner
        // call skips this line, so it goes no deeper.
        if (steady) Console.Error.WriteLine($"  moving, without the steadying filter: {MovingLag(library, image, false):0.00} px");
        using var tracker = new PortraitTracker(library, new TrackerSettings { Steady = steady });
        var errors = new List<double>();
        for (int i = 0; i < 50; i++)
        {
            using var f = Background(31);
            var truth = Draw(f, image, PoseAt(1.5f, 5, 0, -0.8f + i / 30f));
            ViewDamage.Noise(f, 3, i);
            using var g = Grey(f);
            var r = tracker.Process(g, i / 30.0, Fov);
            // Looks for Orlind by name, so the image passed in must be that target. Skipping 8 of
            // the 50 frames leaves the 42 named in the message.
            if (i >= 8 && r.Sightings.TryGetValue("Orlind", out var s) && s.Status.IsFound())
                errors.Add(Enumerable.Range(0, 4).Average(c => Distance(s.Corners[c], truth[c])));
        }
        if (errors.Count < 30) Console.Error.WriteLine($"  the moving portrait was followed in only {errors.Count} of 42 frames");
        return Median(errors);
    }

    // The tracker thread as the player runs it: a new frame every 1/30 s while one portrait is followed; the process's
    // processor time over the wall time (everything else here is idle meanwhile).
    private static double CoresAt30Fps(string content, Mat image, int seconds)
    {
        // One second of frames, used over and over. The portrait turns from -7° to 7° in 15 frames
        // and then jumps back, twice a round.
        var frames = Enumerable.Range(0, 30).Select(i =>
        {
            using var f = Background(8);
            Draw(f, image, PoseAt(1.7f, i % 15 - 7, 0, 0.005f * (i % 15)));
            ViewDamage.Noise(f, 3, i);
            return Grey(f);
        }).ToList();
        // The worker gets a function that loads the library, not the library itself. The wait
        // below, 60 s at most, keeps that loading out of the measurement.
        using var worker = new TrackerWorker(() => TargetSets.Shipped(content));
        var wait = Stopwatch.StartNew();
        while (!worker.Ready && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(10);
        var clock = Stopwatch.StartNew();
        void Feed(double untilSeconds)
        {
            int n = 0;
            var begin = clock.Elapsed.TotalSeconds;
            while (clock.Elapsed.TotalSeconds - begin < untilSeconds)
            {
                // Submits a clone, because the same 30 frames come round again and are disposed at
                // the end of this method.
                worker.Submit(new CameraFrame(frames[n++ % frames.Count].Clone(), false, clock.Elapsed.TotalSeconds, Fov));
                // Due times count from the beginning, not from the last frame: frame 3 is due at
                // 0.1 s even if frame 2 was late. A delay therefore shortens the next sleep and
                // the rate stays at 30 a second on average.
                double next = begin + n / 30.0;
                double left = next - clock.Elapsed.TotalSeconds;
                if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
            }
        }
        Feed(1.5); // warm up: the first detection, the JIT
        var process = Process.GetCurrentProcess();
        // Process keeps values it has read until it is refreshed, so both readings need this
        // first.
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var wall0 = clock.Elapsed;
        Feed(seconds);
        process.Refresh();
        // 2.4 s of processor time in 8 s would be 0.3 cores.
        double cores = (process.TotalProcessorTime - cpu0).TotalSeconds / (clock.Elapsed - wall0).TotalSeconds;
        // A lost portrait makes the figure one for searching, not following; it is still returned,
        // with this warning.
        bool following = worker.Latest.StatusOf("Torvel").IsFound();
        if (!following) Console.Error.WriteLine("  the worker lost the portrait while measuring");
        foreach (var f in frames) f.Dispose();
        return cores;
    }

    // Face-on: the nearest and farthest distance of the unbroken run around 1.5 m where every view of each of three
    // portraits (straight and a little to either side) is recognised from a single frame. At 45°, the same.
    // The walk-up views (see WalkUpCornerError) are rendered with these: the renderer opens its window once a run.
    private static (double Near, double Far, double Near45, double Far45, double WalkUp) GalleryReach(string content, TargetLibrary library, bool quick)
    {
        float step = quick ? 0.2f : 0.1f;
        string[] names = { "Quisma", "Torvel", "Orlind" };
        var distances = new List<float>();
        for (float d = 0.4f; d <= 5.01f; d += step) distances.Add(MathF.Round(d, 2));
        var stands = new List<(string, float, float, float)>();
        foreach (var n in names)
        foreach (var d in distances)
        {
            foreach (var side in new[] { 0f, -0.08f, 0.08f }) stands.Add((n, d, 0, side));
            if (d <= 3.5f) { stands.Add((n, d, 45, 0)); stands.Add((n, d, -45, 0)); }
        }
        var walkUp = WalkUpStands();
        var rendered = GalleryViews.Render(content, stands.Concat(walkUp));
        if (rendered == null) return (double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);
        var views = rendered.Take(stands.Count).ToList();
        double walkUpError = WalkUpCornerError(library, rendered.Skip(stands.Count).ToList());
        using var tracker = new PortraitTracker(library);
        var found = new Dictionary<(float, bool), bool>();
        var tally = new SortedDictionary<(bool, float), (int Hit, int All)>();
        double time = 0;
        foreach (var v in views)
        {
            tracker.Reset();
            var r = tracker.Process(v.Frame, time += 10, GalleryViews.Fov);
            // Its neighbours on the wall may come into view too and be recognised as well.
            bool hit = r.Sightings.ContainsKey(v.Name);
            var t = tally.GetValueOrDefault((v.Angle != 0, v.Distance));
            tally[(v.Angle != 0, v.Distance)] = (t.Hit + (hit ? 1 : 0), t.All + 1);
            if (Environment.GetEnvironmentVariable("TOLVANE_BENCH_SAVE") is { Length: > 0 } dir)
                Cv2.ImWrite(Path.Combine(dir, $"{v.Name}-{v.Distance:0.0}-{v.Angle:0}-{(hit ? "hit" : "miss")}.png"), v.Frame);
            var key = (v.Distance, v.Angle != 0);
            found[key] = (found.TryGetValue(key, out var prior) ? prior : true) && hit;
            v.Dispose();
        }
        Console.Error.WriteLine("  gallery views recognised: " + string.Join(", ", tally.Select(t => $"{(t.Key.Item1 ? "45°" : "")}{t.Key.Item2:0.0} m {t.Value.Hit}/{t.Value.All}")));
        (double, double) Run(bool turned, float around)
        {
            var ok = distances.Where(d => found.TryGetValue((d, turned), out var f) && f).ToHashSet();
            float start = distances.Where(ok.Contains).OrderBy(d => Math.Abs(d - around)).FirstOrDefault();
            if (!ok.Contains(start)) return (double.NaN, double.NaN);
            int i = distances.IndexOf(start), lo = i, hi = i;
            while (lo > 0 && ok.Contains(distances[lo - 1])) lo--;
            while (hi < distances.Count - 1 && ok.Contains(distances[hi + 1])) hi++;
            return (distances[lo], distances[hi]);
        }
        var (near, far) = Run(false, 1.5f);
        var (near45, far45) = Run(true, 1.5f);
        return (near, far, near45, far45, walkUpError);
    }

    // The visitor walks from 1.5 m straight up to (or back from) a portrait, 36 frames at 30 a second, then stands
    // there for a second: the worst distance of a reported corner from the portrait's true one while standing, over
    // stands from 0.5 to 4 m (pixels of the 640×480 frame; the window shows twice that).
    private static readonly float[] WalkUpEnds = { 0.5f, 0.6f, 1.0f, 2.5f, 4.0f };
    private const int WalkUpFrames = 36, StandFrames = 30;

    private static List<(string, float, float, float)> WalkUpStands()
    {
        var stands = new List<(string, float, float, float)>();
        foreach (var end in WalkUpEnds)
            for (int i = 0; i < WalkUpFrames + StandFrames; i++)
                stands.Add(("Torvel", 1.5f + (end - 1.5f) * Math.Min(1f, i / (float)WalkUpFrames), 0, 0));
        return stands;
    }

    private static double WalkUpCornerError(TargetLibrary library, List<GalleryView> views)
    {
        float[] ends = WalkUpEnds;
        const int walking = WalkUpFrames, standing = StandFrames;
        double worst = 0;
        var camera = new CameraModel(GalleryViews.Width, GalleryViews.Height, GalleryViews.Fov);
        for (int e = 0; e < ends.Length; e++)
        {
            using var tracker = new PortraitTracker(library);
            double endWorst = 0;
            for (int i = 0; i < walking + standing; i++)
            {
                var v = views[e * (walking + standing) + i];
                var r = tracker.Process(v.Frame, i / 30.0, GalleryViews.Fov);
                if (i < walking) continue;
                // Face-on at the eye's height: the print's corners, 0.6 × 0.8 m, centred.
                double hx = camera.Focal * 0.3 / v.Distance, hy = camera.Focal * 0.4 / v.Distance;
                var truth = new[] { new Point2f((float)(320 - hx), (float)(240 - hy)), new Point2f((float)(320 + hx), (float)(240 - hy)),
                                    new Point2f((float)(320 + hx), (float)(240 + hy)), new Point2f((float)(320 - hx), (float)(240 + hy)) };
                if (!r.Sightings.TryGetValue("Torvel", out var s) || !s.Status.IsFound()) { endWorst = double.PositiveInfinity; continue; }
                for (int c = 0; c < 4; c++) endWorst = Math.Max(endWorst, Distance(s.Corners[c], truth[c]));
            }
            Console.Error.WriteLine($"  walking up to {ends[e]} m: worst corner {endWorst:0.00} px while standing");
            worst = Math.Max(worst, endWorst);
        }
        foreach (var v in views) v.Dispose();
        return worst;
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>
    /// Sorts a copy and leaves the caller's list as it was. An empty list gives NaN, an even count
    /// the mean of the middle two: 1, 2, 4, 9 give 3.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
