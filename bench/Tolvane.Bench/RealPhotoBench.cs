/*
 * Measures the portrait tracker and a plain recogniser on the same rendered frames and hands every
 * figure, under its name, to the caller's callback; progress and each wrong report go to standard
 * error. The entry method loads the backgrounds, target library and pictures, then runs up to
 * three stages: single views, a library of a thousand crops, and sequences. One count of wrong
 * reports passes through the stages by reference and is put once, after the last. The entry method
 * releases the shared pictures at the end, while each stage releases the frames it made. The rank
 * and median helpers at the bottom turn raw lists into single figures.
 */
using System.Diagnostics;
using OpenCvSharp;
using Tolvane.Vision;
using Tolvane.Engine.AR;
using static Tolvane.Vision.Tests.SyntheticViews;

namespace Tolvane.Bench;

/// <summary>
/// The tracker's figures on real photographs, each beside the plain OpenCV recogniser's on the very same frames:
/// hard views of the real target set and their dark twins, views among a library of 1,000 crops of real pictures,
/// ten hand-held sequences, and how well the target rating foretells the recall of each real target.
/// </summary>
public static class RealPhotoBench
{
    /// <summary>
    /// Needs the sample pictures: without them it prints a message and returns before any figure is
    /// put, so a caller must cope with an empty result. The option only-sequences leaves just the
    /// sequences, quick shrinks the first two stages, and skip-baseline-1000 drops the slow search
    /// of the plain recogniser.
    /// </summary>
    public static void Run(ScenarioOptions options, Action<string, double> put)
    {
        if (!RealPhotos.Available)
        {
            Console.Error.WriteLine($"real photographs: the sample pictures are missing ({RealPhotos.OpenCvSamples}, {RealPhotos.ImageSamples}); ./tolvane installs opencv-doc and python3-skimage");
            return;
        }
        var surroundings = RealPhotos.Surroundings(Width, Height);
        using var library = RealPhotos.Targets();
        var images = RealPhotos.TargetImages();
        using var plain = new PlainPipeline(images.Select(i => (i.Key, i.Value)));

        // Sums the tracker's wrong reports only; the plain recogniser's are put under names of
        // their own. With only-sequences it holds the count of the sequences alone.
        int wrong = 0;
        if (!options.Has("only-sequences"))
        {
            Views(options, put, library, images, plain, surroundings, ref wrong);
            LargeLibrary(options, put, surroundings, ref wrong);
        }

        Console.Error.WriteLine("real photographs: hand-held sequences ...");
        var (clipsFound, plainClips, reacquire, outside) = Clips(library, plain, images, surroundings, ref wrong);
        put("clips_found", clipsFound);
        put("baseline_clips_found", plainClips);
        put("clips_reacquire_s_worst", reacquire);
        put("clips_frames_found_outside", outside);
        put("wrong_target_real", wrong);

        // Released only here because the sequences, which run last, still draw on both the
        // backgrounds and the target pictures.
        foreach (var m in surroundings) m.Dispose();
        foreach (var m in images.Values) m.Dispose();
    }

    // Hard views of the real targets and their dark twins; the rating of each target against its recall.
    private static void Views(ScenarioOptions options, Action<string, double> put, TargetLibrary library, Dictionary<string, Mat> images,
                              PlainPipeline plain, List<Mat> surroundings, ref int wrongTotal)
    {
        bool quick = options.Has("quick");
        Console.Error.WriteLine("real photographs: hard views and their dark twins ...");
        int perTarget = quick ? 4 : 10;
        var views = new List<TruthFrame>();
        var darks = new List<TruthFrame>();
        // The seed runs on across targets, so no two views of a set share one: with ten per target
        // the first takes 300,000 to 300,009 and the second starts at 300,010. Both calls in the
        // loop get the same seed, which makes entry i of one list the twin of entry i of the
        // other.
        int seed = 300_000;
        foreach (var (name, image) in images)
            for (int i = 0; i < perTarget; i++, seed++)
            {
                views.Add(RealViews.Hard(name, image, surroundings, seed, dark: false));
                darks.Add(RealViews.Hard(name, image, surroundings, seed, dark: true));
            }
        var hitsByTarget = images.Keys.ToDictionary(n => n, _ => 0);
        var corner = new List<double>();
        // A local count, because a local function cannot capture a ref parameter; it is added to
        // wrongTotal at the end.
        int wrong = 0;
        // Returns the share of views whose own target is among the sightings, 0 for an empty set.
        // It also adds to the captured hitsByTarget, corner and wrong, so both calls must come
        // before the median and the rating figures are worked out.
        double Recall(List<TruthFrame> set, bool keepCorners)
        {
            int hits = 0;
            using var tracker = new PortraitTracker(library);
            double time = 0;
            foreach (var v in set)
            {
                // The views are unrelated pictures, so the tracker is reset before each one, and
                // the clock moves on by 10 to keep the times rising.
                tracker.Reset();
                var r = tracker.Process(v.Frame, time += 10, Fov);
                foreach (var k in r.Sightings.Keys.Where(k => k != v.Target)) { wrong++; Console.Error.WriteLine($"  wrong (real): {k} in a view of {v.Target}"); }
                if (!r.Sightings.TryGetValue(v.Target, out var s)) continue;
                hits++;
                hitsByTarget[v.Target]++;
                // Adds four distances per recognised view, pairing corners by index, so both sides
                // must list them in the same order. The median is therefore taken over corners,
                // not views.
                if (keepCorners) for (int c = 0; c < 4; c++) corner.Add(Distance(s.Corners[c], v.Corners[c]));
            }
            return (double)hits / Math.Max(1, set.Count);
        }
        put("recall_real", Recall(views, true));
        put("recall_dark", Recall(darks, false));
        put("corner_error_px_median_real", Median(corner));
        var (plainReal, plainRealWrong) = PlainRecall(plain, views);
        var (plainDark, plainDarkWrong) = PlainRecall(plain, darks);
        put("baseline_recall_real", plainReal);
        put("baseline_recall_dark", plainDark);

        // The rating of each real target against how often it was recognised.
        var ratings = library.Targets.ToDictionary(t => t.Name, TargetRatings.Rate);
        var names = images.Keys.ToList();
        // Lists the lowest rated target first. The hits come from the views and their twins
        // together, hence the division by twice perTarget: 15 hits with ten per target print as
        // 0.75.
        foreach (var n in names.OrderBy(n => ratings[n].Score))
            Console.Error.WriteLine($"  {n,-12} rating {ratings[n].Score:0.00} (twins {ratings[n].Trial.Repeated:0.00})  recall {hitsByTarget[n] / (2.0 * perTarget):0.00}  {ratings[n].Problems}");
        // Raw hits serve as well as recall here: each target has the same number of views, so the
        // ranks are equal.
        put("rating_recall_spearman", Spearman(names.Select(n => ratings[n].Score).ToList(), names.Select(n => (double)hitsByTarget[n]).ToList()));

        foreach (var v in views.Concat(darks)) v.Dispose();
        put("baseline_wrong_real", plainRealWrong + plainDarkWrong);
        wrongTotal += wrong;
    }

    // Views of 100 crops among a library of 1,000 crops of real pictures; the plain recogniser on the same views,
    // searching the same 1,000 crops (some 5 s a frame: its frames run on all but two of the machine's cores).
    private static void LargeLibrary(ScenarioOptions options, Action<string, double> put, List<Mat> surroundings, ref int wrong)
    {
        bool quick = options.Has("quick");
        Console.Error.WriteLine("real photographs: a library of 1,000 crops ...");
        const int total = 1000;
        var detect = new List<double>();
        var views = new List<TruthFrame>();
        int hits1000 = 0;
        // The views outlive this block, but the tracker and its library are released at its end,
        // before the plain recogniser builds its own index of the crops.
        using (var crops = RealPhotos.Crops(total))
        using (var tracker = new PortraitTracker(crops))
        {
            var rng = new Random(77);
            // Shuffles with a fixed seed, so each run shows the same crops, and the 30 of a quick
            // run are the first 30 of the full 100.
            var shown = Enumerable.Range(0, total).OrderBy(_ => rng.Next()).Take(quick ? 30 : 100).ToList();
            double time = 0;
            foreach (int i in shown)
            {
                using var image = RealPhotos.CropImage(total, i);
                string name = RealPhotos.CropName(i);
                for (int k = 0; k < (quick ? 2 : 3); k++)
                {
                    // Ten seeds are set aside per crop and k stays below 3, so seeds never
                    // collide: crop 7 uses 500,070 to 500,072.
                    var v = RealViews.Hard(name, image, surroundings, 500_000 + 10 * i + k, dark: false);
                    views.Add(v);
                    tracker.Reset();
                    // The clock covers the call to Process alone, not the making of the view or
                    // the reset.
                    long start = Stopwatch.GetTimestamp();
                    var r = tracker.Process(v.Frame, time += 10, Fov);
                    detect.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    hits1000 += r.Sightings.ContainsKey(name) ? 1 : 0;
                    foreach (var o in r.Sightings.Keys.Where(o => o != name)) { wrong++; Console.Error.WriteLine($"  wrong (1,000 real): {o} in a view of {name}"); }
                }
            }
        }
        put("recall_1000_real", (double)hits1000 / Math.Max(1, views.Count));
        put("ms_per_frame_detection_median_1000_real", Median(detect));
        if (!options.Has("skip-baseline-1000"))
        {
            // Leaves two cores free but never goes below four threads: 16 cores give 14, and 4
            // cores still give 4.
            int threads = Math.Max(4, Environment.ProcessorCount - 2);
            Console.Error.WriteLine($"real photographs: the plain recogniser among the 1,000 crops, {views.Count} views on {threads} threads ...");
            var clock = Stopwatch.StartNew();
            // ToList matters: a lazy query would make fresh pictures on each pass, and the loop
            // that disposes them would miss those the recogniser was given.
            var images = Enumerable.Range(0, total).Select(i => (RealPhotos.CropName(i), RealPhotos.CropImage(total, i))).ToList();
            using (var plain = new PlainPipeline(images))
            {
                foreach (var (_, image) in images) image.Dispose();
                var (recall, plainWrong) = PlainRecall(plain, views, threads);
                put("baseline_recall_1000_real", recall);
                put("baseline_wrong_1000_real", plainWrong);
            }
            Console.Error.WriteLine($"  the plain recogniser took {clock.Elapsed.TotalSeconds:0} s");
        }
        foreach (var v in views) v.Dispose();
    }

    /// <summary>The plain recogniser's recall and wrong targets over <paramref name="set"/> (several frames at once).</summary>
    public static (double Recall, int Wrong) PlainRecall(PlainPipeline plain, IReadOnlyList<TruthFrame> set, int threads = 4) =>
        PlainRecall(plain, set.Select(f => (f.Target, f.Frame)).ToList(), threads);

    /// <summary>The same over frames given as (target shown, grey frame), <paramref name="threads"/> frames at a time.</summary>
    public static (double Recall, int Wrong) PlainRecall(PlainPipeline plain, IReadOnlyList<(string Target, Mat Frame)> set, int threads = 4)
    {
        // Each frame has its own slot, so the parallel calls write without a lock and the counting
        // afterwards runs on one thread. Find is called on one shared recogniser from several
        // threads at once.
        var found = new List<string>[set.Count];
        Parallel.For(0, set.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, i => found[i] = plain.Find(set[i].Frame));
        int hits = 0, wrong = 0;
        for (int i = 0; i < set.Count; i++)
        {
            hits += found[i].Contains(set[i].Target) ? 1 : 0;
            // A frame gives at most one hit but may give several wrong names: its own target plus
            // two others counts as one hit and two wrong.
            wrong += found[i].Count(n => n != set[i].Target);
        }
        return ((double)hits / Math.Max(1, set.Count), wrong);
    }

    // A sequence counts as found when the picture is reported in at least half of the frames that show at least 60 %
    // of it. After the picture comes back into view (a pan), the time until it is reported again is its re-acquisition.
    private static (int Found, int PlainFound, double ReacquireWorst, int FoundOutside) Clips(
        TargetLibrary library, PlainPipeline plain, Dictionary<string, Mat> images, List<Mat> surroundings, ref int wrong)
    {
        // Indexed by the kind of sequence, so it needs an entry for each kind, and each name must
        // be a key of images as well as the name the tracker reports.
        string[] pictures = { "starry", "cat", "football", "leuven", "coffee", "harbour", "astronaut", "fruits", "rocket", "building" };
        int found = 0, plainFound = 0, outside = 0;
        double reacquireWorst = 0;
        for (int kind = 0; kind < RealViews.ClipKinds; kind++)
        {
            string name = pictures[kind];
            var frames = RealViews.Clip(kind, name, images[name], surroundings[(kind * 5) % surroundings.Count], 900 + kind);
            if (Environment.GetEnvironmentVariable("TOLVANE_BENCH_SAVE") is { Length: > 0 } dir)
                foreach (int i in new[] { 0, 40, 80 }) Cv2.ImWrite(Path.Combine(dir, $"sequence{kind}-{i:000}.png"), frames[i].Frame);
            // One tracker serves the whole sequence without a reset, so what it keeps from earlier
            // frames counts, unlike in the single views.
            using var tracker = new PortraitTracker(library);
            int visible = 0, seen = 0;
            double? backInView = null;
            bool wasOut = false;
            for (int i = 0; i < frames.Count; i++)
            {
                var f = frames[i];
                var r = tracker.Process(f.Frame, i / RealViews.ClipRate, Fov);
                // A sighting alone is not enough here: its status must also say found, and the
                // wrong reports below use the same test.
                bool reported = r.Sightings.TryGetValue(name, out var s) && s.Status.IsFound();
                foreach (var o in r.Sightings.Where(o => o.Key != name && o.Value.Status.IsFound()).Select(o => o.Key))
                { wrong++; Console.Error.WriteLine($"  wrong (sequence {kind}): {o} in frame {i} of {name}"); }
                double share = f.Visible;
                if (share <= 0 && reported) outside++;
                if (share >= 0.6)
                {
                    visible++;
                    if (reported) seen++;
                    // Out of view begins below 0.3 and ends at 0.6; shares between change nothing,
                    // so a picture hovering at the edge does not restart the clock. With shares
                    // 0.2, 0.4, 0.6 in frames 11 to 13, the clock starts at frame 13, and a first
                    // report in frame 16 gives three frames' time.
                    if (wasOut) { backInView = i / RealViews.ClipRate; wasOut = false; }
                    if (backInView is { } back && reported)
                    {
                        reacquireWorst = Math.Max(reacquireWorst, i / RealViews.ClipRate - back);
                        backInView = null;
                    }
                }
                else if (share < 0.3 && i > 0) wasOut = true;
            }
            // A picture that came back but was not reported again is charged the time up to the
            // end of the sequence, rather than being left out.
            if (backInView is { } never) reacquireWorst = Math.Max(reacquireWorst, frames.Count / RealViews.ClipRate - never);
            // Only frames that count as in view reach the plain recogniser, and its wrong names
            // are dropped here.
            var (plainShare, _) = PlainRecall(plain, frames.Where(f => f.Visible >= 0.6).ToList());
            // Without the test for visible, a sequence that never shows enough of the picture
            // would pass as 0 of 0.
            bool ok = visible > 0 && seen >= 0.5 * visible;
            found += ok ? 1 : 0;
            plainFound += plainShare >= 0.5 ? 1 : 0;
            Console.Error.WriteLine($"  sequence {kind} ({RealViews.ClipNames[kind]}, {name}): reported in {seen} of {visible} frames in view; plain {plainShare:P0}");
            foreach (var f in frames) f.Dispose();
        }
        return (found, plainFound, reacquireWorst, outside);
    }

    /// <summary>Rank correlation of two series (ties share their mean rank).</summary>
    public static double Spearman(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        // Works out the ordinary linear correlation of the ranks. The series must be of equal
        // length and not empty, since Average throws on an empty array.
        var ra = Ranks(a); var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < ra.Length; i++) { sab += (ra[i] - ma) * (rb[i] - mb); saa += Sq(ra[i] - ma); sbb += Sq(rb[i] - mb); }
        // A series whose values are all equal has no spread, so the result is 0 instead of a
        // division by zero.
        return saa <= 0 || sbb <= 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }

    /// <summary>
    /// Ranks count from 0 in rising order, and the result follows the order of the input. For 3, 1,
    /// 3 the sorted positions are 1, 0, 2; the two threes fill places 1 and 2 and each get 1.5,
    /// giving 1.5, 0, 1.5.
    /// </summary>
    private static double[] Ranks(IReadOnlyList<double> v)
    {
        var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
        var ranks = new double[v.Count];
        for (int i = 0; i < order.Length;)
        {
            int j = i;
            while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]]) j++;
            for (int k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2.0;
            i = j + 1;
        }
        return ranks;
    }

    private static double Sq(double v) => v * v;
    private static double Distance(Point2f a, Point2f b) => Math.Sqrt(Sq(a.X - b.X) + Sq(a.Y - b.Y));

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count averages the middle two
    /// (1, 2, 3, 10 gives 2.5), and an empty list gives NaN, which is then put as the figure.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
