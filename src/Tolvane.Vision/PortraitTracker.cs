using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>
/// Finds the target images in camera frames and follows them. A detection looks the frame's ORB descriptors up in
/// an index over every target's descriptors (a ratio test per target), checks the targets with the most matches by
/// a homography fitted with RANSAC, refines each fit by following corners of the picture drawn in place into the
/// frame (given the frame's tones there), and keeps it when the outline is plausible and the frame there looks like
/// the picture, more than like the pictures most like it; of rival fits on one outline the best-looking stands.
/// An outline that overflows the frame is taken from the picture's pose fitted to the points. From then on the target's
/// points are followed from frame to frame with pyramidal optical flow (each point checked by following it back),
/// the fit moved by their motion, with a full detection every few frames to correct drift and pick up others.
/// The reported corners are steadied by a one-euro filter and the pose comes from them through the camera model
/// (planar PnP).
/// </summary>
/// <remarks>
/// Status ladder per target: detected on the frame of a fresh detection, tracked while followed, extended-tracked
/// (pose held) for a short while after the fit is lost, then limited, then not found. Not thread-safe: one caller.
/// </remarks>
public sealed class PortraitTracker : IDisposable
{
    private readonly TargetLibrary library;
    private readonly TrackerSettings settings;
    private readonly FrameKeypoints keypoints;
    private readonly DescriptorIndex index;
    private readonly Dictionary<string, State> states = new();
    private Mat? previous;
    // Frame-to-frame flow: a 15-pixel window over three pyramid images follows motion of up to about 30 pixels a
    // frame (a brisk pan at 30 fps); a larger window or a deeper pyramid costs more than the search itself.
    private static readonly Size FlowWindow = new(15, 15);
    private const int FlowLevels = 2;
    private long frameNumber;

    private sealed class State
    {
        public Point2f[] ModelPoints = Array.Empty<Point2f>();
        public Point2f[] FramePoints = Array.Empty<Point2f>();
        public bool Following;
        public double LastFitTime = double.NegativeInfinity;
        public PicturePose Pose = PicturePose.Identity;
        public Point2f[] Corners = Array.Empty<Point2f>();
        public int Support;
        public bool FreshDetection;
        public Appearance? Look;
        public int SeededPoints;
        /// <summary>Size (square root of the outline's area) when the points were last drawn from the picture.</summary>
        public double SeededSize;
        /// <summary>When they were, and the outline then.</summary>
        public double SeededTime;
        public Point2f[] SeededCorners = Array.Empty<Point2f>();
        /// <summary>The last fit: picture pixels to frame pixels.</summary>
        public double[,] Homography = new double[3, 3];
        /// <summary>Outline and pose of the last fit before steadying.</summary>
        public Point2f[] RawCorners = Array.Empty<Point2f>();
        public PicturePose RawPose = PicturePose.Identity;
        public readonly CornerFilter Filter = new();
        /// <summary>How fast each corner of the outline moved between the last two fits (pixels a second).</summary>
        public Point2f[] CornerSpeed = Array.Empty<Point2f>();
    }

    public PortraitTracker(TargetLibrary library, TrackerSettings? settings = null)
    {
        this.library = library;
        this.settings = settings ?? new TrackerSettings();
        keypoints = new FrameKeypoints(this.settings.FrameFeatures, this.settings.SpreadKeypoints);
        trainIndex = library.Targets.Where(t => t.Descriptors.Rows > 0).ToArray();
        // A large library is searched with fewer tables: each costs a memory access per compared descriptor.
        index = new DescriptorIndex(trainIndex, trainIndex.Sum(t => t.Descriptors.Rows) > 200_000 ? 12 : 16);
        foreach (var t in library.Targets) states[t.Name] = new State();
        lookAlikes = FindLookAlikes(trainIndex);
    }

    private readonly Dictionary<string, TargetFeatures[]> lookAlikes;
    private readonly RoughLook roughLooks = new();

    private readonly TargetFeatures[] trainIndex;

    public TrackerSettings Settings => settings;

    /// <summary>When set, the time of each step of the work is added to it (for measuring).</summary>
    public TrackerStageTimes? Stages { get; set; }

    private long Mark() => Stages != null ? Stopwatch.GetTimestamp() : 0;
    private void Took(string stage, long mark) => Stages?.Add(stage, mark);

    /// <summary>Forgets every target and the previous frame (another camera, a jump in the view).</summary>
    public void Reset()
    {
        foreach (var name in states.Keys.ToList()) states[name] = new State();
        previous?.Dispose();
        previous = null;
    }

    /// <summary>Works out one frame (grey, already at working size) taken at <paramref name="time"/> seconds.</summary>
    public TrackerResult Process(Mat gray, double time, double verticalFovDegrees)
    {
        frameNumber++;
        var camera = new CameraModel(gray.Width, gray.Height, verticalFovDegrees);
        foreach (var s in states.Values) s.FreshDetection = false;

        bool anyFollowed = false;
        if (previous != null && previous.Size() == gray.Size())
        {
            foreach (var (name, s) in states)
                if (s.Following) anyFollowed |= Follow(library.Find(name)!, s, gray, camera, time);
        }
        else
        {
            foreach (var s in states.Values) s.Following = false;
        }

        if (!anyFollowed || frameNumber % settings.DetectEvery == 0) Detect(gray, camera, time);

        previous?.Dispose();
        previous = gray.Clone();
        return Snapshot(time, gray.Size());
    }

    /// <summary>Converts any camera image (grey, BGR or RGBA; optionally stored bottom-up) to the working grey frame.</summary>
    public static Mat ToWorkFrame(Mat image, bool flipVertical, int workWidth)
    {
        var gray = TargetFeatures.Grey(image);
        if (flipVertical) Cv2.Flip(gray, gray, FlipMode.X);
        if (gray.Width > workWidth)
        {
            var small = new Mat();
            Cv2.Resize(gray, small, new Size(workWidth, (int)Math.Round(gray.Height * (double)workWidth / gray.Width)), 0, 0, InterpolationFlags.Area);
            gray.Dispose();
            return small;
        }
        return gray;
    }

    private bool Follow(TargetFeatures target, State s, Mat gray, CameraModel camera, double time)
    {
        s.Following = false;
        if (s.FramePoints.Length < settings.MinTrackedPoints) return false;
        long mark = Mark();
        using var prevPts = Mat.FromArray(s.FramePoints);
        using var nextPts = new Mat();
        using var status = new Mat();
        using var err = new Mat();
        Cv2.CalcOpticalFlowPyrLK(previous!, gray, prevPts, nextPts, status, err, FlowWindow, FlowLevels,
                                 new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03));
        nextPts.GetArray(out Point2f[] next);
        status.GetArray(out byte[] ok);
        // Followed back again, a point that has slipped (noise, blur, something passing in front) does not return
        // to where it started: such points are dropped before they can pull the fit.
        using var backPts = new Mat();
        using var backStatus = new Mat();
        using var backErr = new Mat();
        Cv2.CalcOpticalFlowPyrLK(gray, previous!, nextPts, backPts, backStatus, backErr, FlowWindow, FlowLevels,
                                 new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03));
        backPts.GetArray(out Point2f[] back);
        backStatus.GetArray(out byte[] backOk);
        Took("follow: flow", mark);
        mark = Mark();
        var model = new List<Point2f>(next.Length);
        var before = new List<Point2f>(next.Length);
        var frame = new List<Point2f>(next.Length);
        for (int i = 0; i < next.Length; i++)
        {
            if (ok[i] == 0 || backOk[i] == 0) continue;
            var p = next[i];
            if (p.X < 0 || p.Y < 0 || p.X >= gray.Width || p.Y >= gray.Height) continue;
            float dx = back[i].X - s.FramePoints[i].X, dy = back[i].Y - s.FramePoints[i].Y;
            if (dx * dx + dy * dy > MaxRoundTrip * MaxRoundTrip) continue;
            model.Add(s.ModelPoints[i]);
            before.Add(s.FramePoints[i]);
            frame.Add(p);
        }
        if (model.Count < settings.MinTrackedPoints) return false;
        // The fit moves on by the motion the points show from the last frame, rather than being made afresh from
        // whichever points survived: losing a few points then leaves the outline where it was.
        using var mask = new Mat();
        using var step = Cv2.FindHomography(InputArray.Create(before), InputArray.Create(frame), HomographyMethods.Rho, 2.0, mask, 2000, 0.995);
        if (step.Empty()) return false;
        mask.GetArray(out byte[] inlier);
        var m = new List<Point2f>(); var f = new List<Point2f>();
        for (int i = 0; i < inlier.Length; i++) if (inlier[i] != 0) { m.Add(model[i]); f.Add(frame[i]); }
        using var last = Mat.FromArray(s.Homography);
        using var none = new Mat();
        var h = new Mat();
        Cv2.Gemm(step, last, 1, none, 0, h);
        bool completed = Complete(target, gray, h, m, f, camera, settings.MinTrackedPoints, true, out var fit);
        Took("follow: fit", mark);
        if (!completed) return false;
        // Once a good share of the points has been lost, a fresh set is drawn from the picture where the fit puts it.
        // So it is, too, once the picture has grown or shrunk by a good share, and every little while: followed from
        // frame to frame while the visitor walks or sways, the fit drifts, and only points drawn from the picture
        // itself bring it back onto it. A fresh fit that agrees with the followed outline leaves it where it is.
        double size = Math.Sqrt(Math.Abs(Cv2.ContourArea(fit.Corners)));
        bool rescaled = s.SeededSize > 0 && Math.Abs(size / s.SeededSize - 1) > RescaleShare;
        // A still view keeps its points: fresh ones, each a little different, would only make it jitter.
        bool moved = s.SeededCorners.Length == 4 && Enumerable.Range(0, 4).Average(i =>
            Math.Sqrt(Sq(fit.Corners[i].X - s.SeededCorners[i].X) + Sq(fit.Corners[i].Y - s.SeededCorners[i].Y))) > StillPixels;
        bool due = moved && time - s.SeededTime >= ReanchorSeconds;
        if (fit.Inliers < s.SeededPoints * 0.6 || rescaled || due)
        {
            mark = Mark();
            var chain = (H: fit.Homography.Clone(), fit.Corners, fit.Pose);
            if (Refine(gray, target, camera, ref fit))
            {
                Refine(gray, target, camera, ref fit, close: true);
                KeepOutlineIfAgreeing(fit, chain.H, chain.Corners, chain.Pose);
            }
            else
            {
                // Not now: tried again after another while, or once the size has changed by another share.
                s.SeededSize = size;
                s.SeededTime = time;
                s.SeededCorners = fit.Corners;
            }
            chain.H.Dispose();
            Took("follow: fresh points", mark);
        }
        Accept(target, s, fit, time, fresh: false, camera);
        return true;
    }

    private void Detect(Mat gray, CameraModel camera, double time)
    {
        if (trainIndex.Length == 0) return;
        roughLooks.NewFrame(gray);
        long mark = Mark();
        using var descriptors = new Mat();
        var kps = keypoints.Find(gray, descriptors);
        Took("detect: features", mark);
        if (kps.Length < settings.MinMatches) return;
        mark = Mark();
        var perTarget = index.Match(descriptors, settings.MatchRatio);
        Took("detect: index", mark);
        var found = new List<(string Name, FitResult Fit)>();
        // Only the targets with the most weight of votes are worth a geometric check. A pair as near as the index
        // allows weighs most, one at its limit nothing, and a frame descriptor that votes for several targets shares
        // its weight among them: stray votes (a loose resemblance, a feature that pictures of one style share) then
        // weigh little beside the near and distinctive pairs of the picture in view.
        var voters = new int[kps.Length];
        foreach (var list in perTarget.Values) foreach (var pair in list) voters[pair.Query]++;
        double Weight(IEnumerable<DescriptorIndex.Pair> pairs) =>
            pairs.Sum(p => (double)(DescriptorIndex.MaxDistance - p.Distance) / voters[p.Query]);
        var ranked = perTarget.Where(p => p.Value.Count >= settings.MinMatches).OrderByDescending(p => Weight(p.Value)).ToList();
        foreach (var (targetIndex, pairs) in ranked.Take(settings.MaxCandidates))
            TryCandidate(gray, camera, kps, trainIndex[targetIndex], pairs, found);
        // Portraits in one style share their frame and plate, so each picture in view also draws votes for the
        // pictures most like it: with several in view, those votes can fill every place among the candidates. A
        // picture found explains the votes that fall on it. The targets past the first candidates are ranked again by
        // the weight of their votes elsewhere in the frame, and the first few fitted on those alone (none of them can
        // then take a found picture's place).
        if (found.Count > 0 && ranked.Count > settings.MaxCandidates)
        {
            var explained = new bool[kps.Length];
            for (int i = 0; i < kps.Length; i++)
                foreach (var (_, fit) in found) explained[i] |= InsideConvex(fit.Corners, kps[i].Pt);
            var again = ranked.Skip(settings.MaxCandidates)
                .Select(c => (Target: c.Key, Left: c.Value.Where(pair => !explained[pair.Query]).ToList()))
                .Where(c => c.Left.Count >= settings.MinMatches)
                .OrderByDescending(c => Weight(c.Left)).Take(ExtraCandidates).ToList();
            foreach (var (targetIndex, left) in again)
                TryCandidate(gray, camera, kps, trainIndex[targetIndex], left, found);
        }
        // Two pictures cannot hang in one place: where fits of different targets cover the same outline (portraits
        // that share a frame and a plate), only the one that looks most like its picture stands.
        found.Sort((a, b) => (b.Fit.Look?.Score ?? 0).CompareTo(a.Fit.Look?.Score ?? 0));
        var kept = new List<(string Name, Point2f[] Corners)>();
        foreach (var (name, other) in states)
            if (other.Following && !found.Any(f => f.Name == name)) kept.Add((name, other.Corners));
        foreach (var (name, fit) in found)
        {
            var s = states[name];
            double score = fit.Look?.Score ?? 0;
            // A picture followed on this very frame keeps its points unless the fresh fit looks more like it: a fit on
            // the few points of a blurred, dull view can agree with them and still be far off at a corner.
            if (s.Following && score <= (s.Look?.Score ?? 0))
            {
                kept.Add((name, s.Corners));
                fit.Homography.Dispose();
                continue;
            }
            bool beaten = false;
            foreach (var (keptName, keptCorners) in kept)
            {
                if (keptName == name || Overlap(keptCorners, fit.Corners) < 0.5) continue;
                var rival = states[keptName];
                // A followed rival that looks less like its picture than this one gives way.
                if (found.All(f => f.Name != keptName) && rival.Following && (rival.Look?.Score ?? 0) < score)
                {
                    rival.Following = false;
                    rival.LastFitTime = double.NegativeInfinity;
                    continue;
                }
                beaten = true;
            }
            if (beaten) { fit.Homography.Dispose(); continue; }
            kept.Add((name, fit.Corners));
            bool fresh = !s.Following && time - s.LastFitTime > settings.ExtendedSeconds;
            if (s.Following)
            {
                using var chain = Mat.FromArray(s.Homography);
                KeepOutlineIfAgreeing(fit, chain, s.RawCorners, s.RawPose);
            }
            Accept(library.Find(name)!, s, fit, time, fresh, camera);
        }
    }


    // The geometric check of one candidate target and, where it holds, its refinement; a fit that stands joins found.
    private void TryCandidate(Mat gray, CameraModel camera, KeyPoint[] kps, TargetFeatures target, List<DescriptorIndex.Pair> pairs,
                              List<(string Name, FitResult Fit)> found)
    {
        var model = new List<Point2f>(pairs.Count);
        var frame = new List<Point2f>(pairs.Count);
        // Nearest pairs first: the sampler of the fit tries the likeliest ones first.
        pairs.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var pair in pairs) { model.Add(target.KeyPoints[pair.Point]); frame.Add(kps[pair.Query].Pt); }
        long mark = Mark();
        bool fitted = TryFit(target, gray, model, frame, camera, settings.RansacThreshold, settings.MinInliers, false, out var fit);
        Took("detect: rough fit", mark);
        if (!fitted) return;
        var s = states[target.Name];
        // A target already followed keeps its flow points unless the detection sees it much better: swapping
        // one good set of points for another makes the outline jump.
        if (s.Following && s.Support * 1.5 >= fit.Inliers && s.Support >= 2 * settings.MinTrackedPoints) { fit.Homography.Dispose(); return; }
        // Refining costs far more than a look: a rough fit that looks nothing like its picture (another portrait's
        // shared frame, chance matches) is dropped first. The bar is low, as a rough fit is a few pixels off.
        mark = Mark();
        var roughLook = roughLooks.Measure(target, fit.Homography, fit.Corners);
        Took("detect: rough look", mark);
        if (roughLook is not { Plausible: true } || Outlooked(fit.Corners, roughLook.Value.Score, found))
        {
            fit.Homography.Dispose();
            return;
        }
        mark = Mark();
        bool refined = Refine(gray, target, camera, ref fit);
        Took("detect: refine", mark);
        if (!refined)
        {
            // The flow can fail where the keypoints agreed (a dim, flat or smeared view): the rough fit stands
            // if, on enough points, it passes the full appearance check.
            bool stands = fit.Inliers >= MinRoughInliers && RoughFitStands(target, gray, camera, ref fit);
            if (stands) found.Add((target.Name, fit)); else fit.Homography.Dispose();
            return;
        }
        // Drawn where the first refinement puts it, the picture lines up with the frame closely enough for a
        // second one to reach sub-pixel corners.
        mark = Mark();
        Refine(gray, target, camera, ref fit, close: true);
        Took("detect: refine close", mark);
        found.Add((target.Name, fit));
    }

    // Keypoint matches place the image only roughly. Drawing the image where the fit puts it and following good
    // corners of that drawing into the frame with optical flow gives well-spread, sub-pixel correspondences;
    // the fit on those replaces the rough one. The same points are then followed from frame to frame.
    /// <param name="close">The fit is already within a pixel or two: a short search on the full-size images will do.</param>
    private bool Refine(Mat gray, TargetFeatures target, CameraModel camera, ref FitResult fit, bool close = false)
    {
        // Work in the picture's box (with room for the flow's search) rather than the whole frame.
        const int margin = 24;
        var box = Cv2.BoundingRect(fit.Corners);
        box = new Rect(box.X - margin, box.Y - margin, box.Width + 2 * margin, box.Height + 2 * margin)
            .Intersect(new Rect(0, 0, gray.Width, gray.Height));
        if (box.Width < 16 || box.Height < 16) return false;
        using var frame = gray[box];
        var drawSize = frame.Size();
        using var shift = Mat.FromArray(new double[,] { { 1, 0, -box.X }, { 0, 1, -box.Y }, { 0, 0, 1 } });
        using var none = new Mat();
        using var toBox = new Mat();
        Cv2.Gemm(shift, fit.Homography, 1, none, 0, toBox);
        // The drawing sits on the frame itself, so the coarse levels of the flow see the same surroundings.
        long mark = Mark();
        using var drawn = frame.Clone();
        // Where the picture lies: its outline, out to the outer edges of its border pixels, filled in. These are the
        // pixels a warp of a white picture would cover, at a small part of the cost.
        using var mask = new Mat(drawSize, MatType.CV_8UC1, Scalar.Black);
        float right = target.Width - 0.5f, bottom = target.Height - 0.5f;
        var edge = Cv2.PerspectiveTransform(new[] { new Point2f(-0.5f, -0.5f), new Point2f(right, -0.5f), new Point2f(right, bottom), new Point2f(-0.5f, bottom) }, toBox);
        Cv2.FillConvexPoly(mask, edge.Select(c => new Point((int)Math.Round(c.X * SubPixel), (int)Math.Round(c.Y * SubPixel))).ToArray(),
                           Scalar.White, LineTypes.Link8, SubPixelBits);
        // Only the picture's part of the box is drawn, judged and searched for corners; the rest of the box (room for
        // the flow) keeps the frame. The part reaches far enough past the outline for every filter there to see what
        // it would see in the whole box.
        var outline = Cv2.BoundingRect(edge);
        var inner = new Rect(outline.X - DrawingPad, outline.Y - DrawingPad, outline.Width + 2 * DrawingPad, outline.Height + 2 * DrawingPad)
            .Intersect(new Rect(0, 0, drawSize.Width, drawSize.Height));
        if (inner.Width < 4 || inner.Height < 4) return false;
        using var drawnPart = drawn[inner];
        using var maskPart = mask[inner];
        using (var warped = new Mat())
        using (var toInner = Mat.FromArray(new double[,] { { 1, 0, -inner.X }, { 0, 1, -inner.Y }, { 0, 0, 1 } }))
        using (var warp = new Mat())
        using (var framePart = frame[inner])
        {
            Cv2.Gemm(toInner, toBox, 1, none, 0, warp);
            Cv2.WarpPerspective(target.Image, warped, warp, inner.Size, InterpolationFlags.Linear);
            // The camera's exposure and tone curve make the frame darker, lighter or flatter than the picture; the
            // flow follows brightness, so the drawing is first given the frame's tones there.
            ToneMatch.Apply(warped, framePart, maskPart);
            double blur = fit.Blur ?? BlurOf(framePart, warped, maskPart);
            if (blur > 0) Cv2.GaussianBlur(warped, warped, new Size(0, 0), blur);
            warped.CopyTo(drawnPart, maskPart);
            fit.Blur = blur;
        }
        Cv2.Erode(mask, mask, null, iterations: 3);
        Took("(within refine) drawing", mark);
        mark = Mark();
        var corners = Cv2.GoodFeaturesToTrack(drawnPart, 160, 0.01, 6, maskPart, 3, false, 0.04);
        for (int i = 0; i < corners.Length; i++) corners[i] = new Point2f(corners[i].X + inner.X, corners[i].Y + inner.Y);
        Took("(within refine) corners", mark);
        if (corners.Length < settings.MinTrackedPoints) return false;
        mark = Mark();
        using var from = Mat.FromArray(corners);
        using var to = new Mat();
        using var status = new Mat();
        using var err = new Mat();
        Cv2.CalcOpticalFlowPyrLK(drawn, frame, from, to, status, err, close ? new Size(11, 11) : new Size(21, 21), close ? 0 : 3,
                                 new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01));
        to.GetArray(out Point2f[] moved);
        status.GetArray(out byte[] ok);
        Took("(within refine) flow", mark);
        using var inverse = toBox.Inv();
        var model = Cv2.PerspectiveTransform(corners, inverse);
        var m = new List<Point2f>(corners.Length); var f = new List<Point2f>(corners.Length);
        for (int i = 0; i < corners.Length; i++)
            if (ok[i] != 0) { m.Add(model[i]); f.Add(new Point2f(moved[i].X + box.X, moved[i].Y + box.Y)); }
        if (m.Count < MinRefinedPoints || !TryFit(target, gray, m, f, camera, 2.0, MinRefinedPoints, true, out var refined)) return false;
        refined.Blur = fit.Blur;
        fit.Homography.Dispose();
        fit = refined;
        fit.Refined = true;
        return true;
    }

    // Pixels around the outline that a refinement draws and searches: more than the widest blur of the drawing reaches.
    private const int DrawingPad = 10;
    // Outlines are filled to a sixteenth of a pixel.
    private const int SubPixelBits = 4;
    private const int SubPixel = 1 << SubPixelBits;

    // A blurred camera view and the sharp drawing differ most in the fine detail that the flow locks on to: the
    // drawing is blurred about as much as the view there looks blurred (judged by the strength of its edges). The
    // blur found for a view is kept with its fit for the refinements that follow.
    private static readonly double[] BlurSteps = { 0.8, 1.2, 1.7, 2.4 };
    private static double BlurOf(Mat view, Mat drawing, Mat mask)
    {
        double wanted = EdgeStrength(view, mask);
        if (wanted >= 0.75 * EdgeStrength(drawing, mask)) return 0;
        using var blurred = new Mat();
        foreach (double sigma in BlurSteps)
        {
            Cv2.GaussianBlur(drawing, blurred, new Size(0, 0), sigma);
            if (EdgeStrength(blurred, mask) <= wanted) return sigma;
        }
        return BlurSteps[^1];
    }

    private static double EdgeStrength(Mat image, Mat mask)
    {
        using var edges = new Mat();
        using var strength = new Mat();
        Cv2.Laplacian(image, edges, MatType.CV_16S, 3);
        Cv2.ConvertScaleAbs(edges, strength);
        return Cv2.Mean(strength, mask).Val0;
    }

    private sealed class FitResult
    {
        public required Mat Homography;
        public required Point2f[] Corners;
        public required Point2f[] ModelPoints;
        // inliers behind the fit
        public required Point2f[] FramePoints;
        public required PicturePose Pose;
        public Appearance? Look;
        /// <summary>The points were drawn afresh from the picture (not followed from the frame before).</summary>
        public bool Refined;
        /// <summary>How much the picture is blurred when drawn into this view for refining (null: not judged yet).</summary>
        public double? Blur;
        public int Inliers => ModelPoints.Length;
    }

    private bool TryFit(TargetFeatures target, Mat gray, List<Point2f> model, List<Point2f> frame, CameraModel camera,
                                double threshold, int minInliers, bool checkLook, out FitResult fit)
    {
        fit = null!;
        using var mask = new Mat();
        var h = Cv2.FindHomography(InputArray.Create(model), InputArray.Create(frame), HomographyMethods.Rho, threshold, mask, 2000, 0.995);
        if (h.Empty()) { h.Dispose(); return false; }
        mask.GetArray(out byte[] inlier);
        var m = new List<Point2f>(); var f = new List<Point2f>();
        for (int i = 0; i < inlier.Length; i++) if (inlier[i] != 0) { m.Add(model[i]); f.Add(frame[i]); }
        return Complete(target, gray, h, m, f, camera, minInliers, checkLook, out fit);
    }

    // Checks a homography (picture to frame, owned from here on) with its inlier points and makes it a fit.
    private bool Complete(TargetFeatures target, Mat gray, Mat h, List<Point2f> m, List<Point2f> f, CameraModel camera,
                                 int minInliers, bool checkLook, out FitResult fit)
    {
        fit = null!;
        if (m.Count < minInliers) { h.Dispose(); return false; }
        var corners = Cv2.PerspectiveTransform(TargetModel.ImageCorners(target.Width, target.Height), h);
        if (!Plausible(corners, camera)) { h.Dispose(); return false; }
        // Points can agree on a homography and still not sit on the picture (flow drifting over a bare wall, chance
        // matches, the frame that all portraits share): what the fit says is the picture must look like it.
        Appearance? look = null;
        if (checkLook)
        {
            long mark = Mark();
            look = Appearance.Measure(target, gray, h, corners, out var view, out var mask);
            bool accepted = look is { Accepted: true } && BeatsLookAlikes(target, look.Value, view, mask);
            Took("(within fits) look check", mark);
            if (!accepted) { h.Dispose(); return false; }
        }
        // A rough fit (no look yet) only says where to refine; the refined fit gets its pose.
        var pose = PicturePose.Identity;
        if (checkLook && Overflows(corners, camera) && FitPoseToPoints(target, m, f, camera, out var fitted))
        {
            // Part of the picture lies outside the frame: its outline is reached only by reaching past the points.
            // A homography has two more degrees of freedom than a flat picture seen by a known camera, and beyond the
            // points those two bend the outline (one side too wide, the other too narrow); the picture's pose,
            // fitted to the same points, reaches past them as the picture itself does.
            h.Dispose();
            corners = fitted;
            h = Cv2.GetPerspectiveTransform(TargetModel.ImageCorners(target.Width, target.Height), corners);
        }
        if (checkLook && !SolvePose(target, corners, camera, out pose)) { h.Dispose(); return false; }
        fit = new FitResult { Homography = h, Corners = corners, ModelPoints = m.ToArray(), FramePoints = f.ToArray(), Pose = pose, Look = look };
        return true;
    }

    // The rough fit checked as a refined one is: its outline and its look, and given its pose.
    private bool RoughFitStands(TargetFeatures target, Mat gray, CameraModel camera, ref FitResult fit)
    {
        var h = fit.Homography.Clone();
        if (!Complete(target, gray, h, fit.ModelPoints.ToList(), fit.FramePoints.ToList(), camera, MinRoughInliers, true, out var checkedFit))
            return false;
        // Unrefined, the fit has had one check fewer: it must look clearly like its picture as a whole.
        if (checkedFit.Look is not { Correlation: >= MinRoughCorrelation, AgreeingCells: >= MinRoughCells })
        {
            checkedFit.Homography.Dispose();
            return false;
        }
        fit.Homography.Dispose();
        fit = checkedFit;
        return true;
    }

    /// <summary>Keypoint inliers a rough fit needs to stand without a refinement…</summary>
    public const int MinRoughInliers = 20;
    /// <summary>…and this correlation of its view with its picture, and this share of agreeing cells.</summary>
    public const double MinRoughCorrelation = 0.8, MinRoughCells = 0.7;

    /// <summary>Pixels a followed point may miss its start by when followed back.</summary>
    public const float MaxRoundTrip = 1.0f;
    /// <summary>Refined correspondences a detection needs.</summary>
    public const int MinRefinedPoints = 25;

    /// <summary>Targets checked past the first candidates, ranked by the weight of their votes outside the pictures found.</summary>
    public const int ExtraCandidates = 4;

    /// <summary>How far below a fit on the same place a rough fit may look and still be worth refining.</summary>
    public const double RoughLookSlack = 0.15;

    // Where a fit of this frame (or a followed picture) already stands on the same outline and looks clearly more like
    // its picture than this rough fit does like its own, the rough fit would give way to it after refining anyway.
    private bool Outlooked(Point2f[] corners, double roughScore, List<(string Name, FitResult Fit)> found)
    {
        foreach (var (_, other) in found)
            if (roughScore < (other.Look?.Score ?? 0) - RoughLookSlack && Overlap(other.Corners, corners) >= 0.5) return true;
        foreach (var other in states.Values)
            if (other.Following && roughScore < (other.Look?.Score ?? 0) - RoughLookSlack && Overlap(other.Corners, corners) >= 0.5) return true;
        return false;
    }

    // A printed rectangle seen by a camera projects to a convex quadrilateral of some size, in its own winding.
    private static bool Plausible(Point2f[] c, CameraModel camera)
    {
        double area = 0;
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i]; var b = c[(i + 1) % 4]; var d = c[(i + 2) % 4];
            if (!float.IsFinite(a.X) || !float.IsFinite(a.Y)) return false;
            double cross = (b.X - a.X) * (d.Y - b.Y) - (b.Y - a.Y) * (d.X - b.X);
            int sgn = Math.Sign(cross);
            if (sgn == 0 || (sign != 0 && sgn != sign)) return false;
            sign = sgn;
            area += a.X * b.Y - b.X * a.Y;
        }
        area = Math.Abs(area) / 2;
        if (sign < 0) return false; // mirrored
        double frameArea = (double)camera.Width * camera.Height;
        if (area < 0.002 * frameArea || area > 16 * frameArea) return false;
        // Opposite sides of a moderately tilted rectangle stay within a factor of each other.
        double Side(int i) => Math.Sqrt(Sq(c[(i + 1) % 4].X - c[i].X) + Sq(c[(i + 1) % 4].Y - c[i].Y));
        for (int i = 0; i < 2; i++)
        {
            double r = Side(i) / Side(i + 2);
            if (r < 0.2 || r > 5) return false;
        }
        return true;
    }

    private static double Sq(double v) => v * v;

    // Whether p lies inside (or on) the convex outline c, wound either way.
    private static bool InsideConvex(Point2f[] c, Point2f p)
    {
        int sign = 0;
        for (int i = 0; i < c.Length; i++)
        {
            var a = c[i]; var b = c[(i + 1) % c.Length];
            int side = Math.Sign((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X));
            if (side == 0) continue;
            if (sign != 0 && side != sign) return false;
            sign = side;
        }
        return true;
    }

    /// <summary>How much two outlines cover each other: the shared area of their boxes over the smaller box.</summary>
    private static double Overlap(Point2f[] a, Point2f[] b)
    {
        var ra = Cv2.BoundingRect(a); var rb = Cv2.BoundingRect(b);
        var both = ra.Intersect(rb);
        if (both.Width <= 0 || both.Height <= 0) return 0;
        return (double)both.Width * both.Height / Math.Max(1, Math.Min((double)ra.Width * ra.Height, (double)rb.Width * rb.Height));
    }

    /// <summary>Pixels an outline's corner may lie outside the frame before the outline counts as overflowing it.</summary>
    public const float OverflowPixels = 2;

    private static bool Overflows(Point2f[] corners, CameraModel camera) =>
        corners.Any(c => c.X < -OverflowPixels || c.Y < -OverflowPixels || c.X > camera.Width + OverflowPixels || c.Y > camera.Height + OverflowPixels);

    // The picture's corners where the camera sees them, from its pose fitted to the point pairs (picture pixels to
    // frame pixels) by least squares over the reprojection error.
    private static bool FitPoseToPoints(TargetFeatures target, List<Point2f> model, List<Point2f> frame, CameraModel camera, out Point2f[] corners)
    {
        corners = Array.Empty<Point2f>();
        if (model.Count < 6) return false;
        float w = target.Width, hgt = target.Height, aspect = target.Aspect;
        var objectPoints = model.Select(p => new Point3f(p.X / w - 0.5f, (0.5f - p.Y / hgt) * aspect, 0)).ToArray();
        using var objects = Mat.FromArray(objectPoints);
        using var images = Mat.FromArray(frame.ToArray());
        using var k = Mat.FromArray(camera.Matrix);
        using var dist = new Mat(1, 4, MatType.CV_64FC1, Scalar.All(0));
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(objects, images, k, dist, rvec, tvec, false, SolvePnPMethod.IPPE);
        if (rvec.Empty() || tvec.Empty()) return false;
        Cv2.SolvePnP(objects, images, k, dist, rvec, tvec, true, SolvePnPMethod.Iterative);
        tvec.GetArray(out double[] t);
        if (t.Length < 3 || t[2] <= 0) return false;
        var outline = TargetModel.Corners(new Vector2(1, aspect)).Select(v => new Point3f(v.X, v.Y, v.Z)).ToArray();
        using var outlinePoints = Mat.FromArray(outline);
        using var projected = new Mat();
        Cv2.ProjectPoints(outlinePoints, rvec, tvec, k, dist, projected);
        projected.GetArray(out Point2f[] result);
        if (result.Length != 4 || !Plausible(result, camera)) return false;
        corners = result;
        return true;
    }

    private static bool SolvePose(TargetFeatures target, Point2f[] corners, CameraModel camera, out PicturePose pose)
    {
        pose = PicturePose.Identity;
        var model = TargetModel.Corners(new Vector2(1, target.Aspect)).Select(v => new Point3f(v.X, v.Y, v.Z)).ToArray();
        using var objectPoints = Mat.FromArray(model);
        using var imagePoints = Mat.FromArray(corners);
        using var k = Mat.FromArray(camera.Matrix);
        using var dist = new Mat(1, 4, MatType.CV_64FC1, Scalar.All(0));
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(objectPoints, imagePoints, k, dist, rvec, tvec, false, SolvePnPMethod.IPPE);
        if (rvec.Empty() || tvec.Empty()) return false;
        using var rot = new Mat();
        Cv2.Rodrigues(rvec, rot);
        rot.GetArray(out double[] r);
        tvec.GetArray(out double[] t);
        if (t[2] <= 0) return false;
        // OpenCV's camera has Y down, the engine's Y up (both look along +Z); OpenCV's target frame has Z out of the
        // face (the model points are given with Y up), the engine's Z into the picture: R = diag(1,-1,1) R' diag(1,1,-1).
        // System.Numerics transforms row vectors, so the matrix is the transpose of the column-vector rotation.
        double R(int i, int j) => (i == 1 ? -1 : 1) * (j == 2 ? -1 : 1) * r[i * 3 + j];
        var m = new Matrix4x4(
            (float)R(0, 0), (float)R(1, 0), (float)R(2, 0), 0,
            (float)R(0, 1), (float)R(1, 1), (float)R(2, 1), 0,
            (float)R(0, 2), (float)R(1, 2), (float)R(2, 2), 0,
            0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        pose = new PicturePose(new Vector3((float)t[0], (float)-t[1], (float)t[2]), q);
        return true;
    }

    // Portraits in one style (frame, plate, a head in the middle) look alike at the appearance check's coarse scale.
    // What the fit sees must therefore look more like this picture than like any of the pictures most like it.
    private bool BeatsLookAlikes(TargetFeatures target, Appearance look, byte[] view, byte[] mask)
    {
        if (!lookAlikes.TryGetValue(target.Name, out var rivals)) return true;
        var size = TargetFeatures.ThumbnailSize;
        foreach (var rival in rivals)
        {
            rival.Thumbnail.GetArray(out byte[] thumb);
            var other = Appearance.Compare(view, thumb, mask, size.Width, size.Height);
            if (other.Score >= look.Score - LookAlikeMargin) return false;
        }
        return true;
    }

    /// <summary>How much better a view must look like its own picture than like a look-alike.</summary>
    public const double LookAlikeMargin = 0.05;
    private const int LookAlikesPerTarget = 4;

    // For every target, the few others whose thumbnails correlate best with its own.
    private static Dictionary<string, TargetFeatures[]> FindLookAlikes(IReadOnlyList<TargetFeatures> targets)
    {
        var result = new Dictionary<string, TargetFeatures[]>();
        if (targets.Count < 2) return result;
        var size = TargetFeatures.ThumbnailSize;
        int n = targets.Count, d = size.Width * size.Height;
        using var rows = new Mat(n, d, MatType.CV_32FC1);
        for (int i = 0; i < n; i++)
        {
            using var row = rows.Row(i);
            using var flat = targets[i].Thumbnail.Reshape(1, 1);
            flat.ConvertTo(row, MatType.CV_32F);
            Cv2.MeanStdDev(row, out var mean, out var sd);
            Cv2.Subtract(row, mean, row);
            Cv2.Multiply(row, Scalar.All(1 / Math.Max(1e-3, sd.Val0 * Math.Sqrt(d))), row);
        }
        using var correlation = new Mat();
        using var none = new Mat();
        Cv2.Gemm(rows, rows, 1, none, 0, correlation, GemmFlags.B_T);
        correlation.GetArray(out float[] c);
        for (int i = 0; i < n; i++)
        {
            var near = Enumerable.Range(0, n).Where(j => j != i && c[i * n + j] >= 0.4f)
                                 .OrderByDescending(j => c[i * n + j]).Take(LookAlikesPerTarget).Select(j => targets[j]).ToArray();
            if (near.Length > 0) result[targets[i].Name] = near;
        }
        return result;
    }

    /// <summary>A followed picture this much larger or smaller than when its points were drawn gets fresh points…</summary>
    public const double RescaleShare = 0.12;
    /// <summary>…and every one that has moved (more than <see cref="StillPixels"/>) at least this often.</summary>
    public const double ReanchorSeconds = 0.4;
    public const double StillPixels = 1.0;

    /// <summary>Pixels at most that a fresh fit may differ from the followed outline by for the followed one to stay.</summary>
    public const double MaxKeptOutlineShift = 1.0;

    // A fresh fit of a followed picture brings new points; where it agrees with the followed outline to within a
    // few hundredths of the picture's size (and a pixel), the followed outline stays, so that new points do not make
    // it jump. A near picture is large: a few hundredths of it would let the followed outline drift many pixels.
    private static void KeepOutlineIfAgreeing(FitResult fit, Mat followed, Point2f[] corners, PicturePose pose)
    {
        if (corners.Length != 4) return;
        double size = Math.Sqrt(Math.Abs(Cv2.ContourArea(corners)));
        double worst = 0;
        for (int i = 0; i < 4; i++)
            worst = Math.Max(worst, Math.Sqrt(Sq(fit.Corners[i].X - corners[i].X) + Sq(fit.Corners[i].Y - corners[i].Y)));
        if (worst > Math.Min(0.03 * size, MaxKeptOutlineShift)) return;
        fit.Homography.Dispose();
        fit.Homography = followed.Clone();
        fit.Corners = corners;
        fit.Pose = pose;
    }

    private void Accept(TargetFeatures target, State s, FitResult fit, double time, bool fresh, CameraModel camera)
    {
        bool reseeded = fit.Refined || fresh;
        double since = time - s.LastFitTime;
        s.CornerSpeed = since > 0 && since <= MaxSpeedGap && s.RawCorners.Length == 4
            ? Enumerable.Range(0, 4).Select(i => new Point2f((float)((fit.Corners[i].X - s.RawCorners[i].X) / since),
                                                               (float)((fit.Corners[i].Y - s.RawCorners[i].Y) / since))).ToArray()
            : Array.Empty<Point2f>();
        s.ModelPoints = fit.ModelPoints;
        s.FramePoints = fit.FramePoints;
        fit.Homography.GetArray(out double[] hv);
        s.Homography = new double[3, 3] { { hv[0], hv[1], hv[2] }, { hv[3], hv[4], hv[5] }, { hv[6], hv[7], hv[8] } };
        s.Following = true;
        s.LastFitTime = time;
        if (reseeded)
        {
            s.SeededPoints = fit.Inliers;
            s.SeededSize = Math.Sqrt(Math.Abs(Cv2.ContourArea(fit.Corners)));
            s.SeededTime = time;
            s.SeededCorners = fit.Corners;
        }
        if (fresh || !settings.Steady) s.Filter.Reset();
        // The reported outline is the steadied one, and the pose is worked out from it, so the two always agree.
        var corners = settings.Steady ? s.Filter.Step(fit.Corners, time) : fit.Corners;
        s.Corners = corners;
        s.RawCorners = fit.Corners;
        s.RawPose = fit.Pose;
        s.Pose = ReferenceEquals(corners, fit.Corners) || !SolvePose(target, corners, camera, out var steadied) ? fit.Pose : steadied;
        s.Support = fit.Inliers;
        s.Look = fit.Look;
        s.FreshDetection |= fresh;
        fit.Homography.Dispose();
    }

    private TrackerResult Snapshot(double time, Size frameSize)
    {
        var sightings = new Dictionary<string, TargetSighting>();
        foreach (var (name, s) in states)
        {
            SightingStatus status;
            if (s.Following) status = s.FreshDetection ? SightingStatus.Detected : SightingStatus.Tracked;
            // Carried wholly out of the frame by its last motion, the picture is not there to hold: it steps
            // straight down to limited (lost), and on to not found when the ladder says.
            else if (time - s.LastFitTime <= settings.ExtendedSeconds && !GoneOutOfView(s, time, frameSize)) status = SightingStatus.ExtendedTracked;
            else if (time - s.LastFitTime <= settings.LimitedSeconds) status = SightingStatus.Limited;
            else continue;
            sightings[name] = new TargetSighting(status, s.Pose, s.Corners, s.Following ? s.Support : 0);
        }
        return new TrackerResult(time, frameNumber, sightings, frameSize);
    }

    /// <summary>Longest time between two fits that their outlines' difference is taken as the picture's motion.</summary>
    public const double MaxSpeedGap = 0.2;

    // Where the last fit's outline would be now had it gone on moving as it did between the last two fits (for at most
    // the time a pose is held); gone when that outline lies wholly outside the frame.
    private bool GoneOutOfView(State s, double time, Size frameSize)
    {
        if (s.RawCorners.Length != 4 || frameSize.Width <= 0) return false;
        double t = Math.Clamp(time - s.LastFitTime, 0, settings.ExtendedSeconds);
        var moved = new Point2f[4];
        for (int i = 0; i < 4; i++)
        {
            var v = s.CornerSpeed.Length == 4 ? s.CornerSpeed[i] : default;
            moved[i] = new Point2f((float)(s.RawCorners[i].X + v.X * t), (float)(s.RawCorners[i].Y + v.Y * t));
        }
        return WhollyOutside(moved, frameSize);
    }

    /// <summary>Whether the outline <paramref name="corners"/> shares no area with a frame of <paramref name="frameSize"/>.</summary>
    public static bool WhollyOutside(Point2f[] corners, Size frameSize)
    {
        var frame = new[] { new Point2f(0, 0), new Point2f(frameSize.Width, 0), new Point2f(frameSize.Width, frameSize.Height), new Point2f(0, frameSize.Height) };
        using var shared = new Mat();
        return Cv2.IntersectConvexConvex(InputArray.Create(frame), InputArray.Create(corners), OutputArray.Create(shared)) <= 1;
    }

    public void Dispose()
    {
        previous?.Dispose();
        keypoints.Dispose();
        roughLooks.Dispose();
    }
}
