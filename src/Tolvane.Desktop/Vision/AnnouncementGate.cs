using OpenCvSharp;
using Tolvane.Vision;
using Tolvane.Engine.AR;

namespace Tolvane.Desktop.Vision;

/// <summary>
/// Decides which of the pictures the tracker recognises are announced to the application as found. A picture is
/// announced only once it is well in view — most of its outline inside the frame, big enough, and steady there
/// for a moment — and, of several that qualify at once, only the one nearest the middle of the view. Glimpses at
/// the frame's edge and pictures swept past while turning are never announced. An announced picture is then
/// reported as the tracker sees it (through the frame's edges, held and limited) until the tracker loses it
/// altogether; after that it has to qualify again.
/// </summary>
public sealed class AnnouncementGate
{
    private readonly AnnouncementRule rule;
    private readonly Dictionary<string, Candidate> candidates = new(StringComparer.Ordinal);
    private readonly HashSet<string> announced = new(StringComparer.Ordinal);
    private long lastFrame = long.MinValue;

    private sealed class Candidate
    {
        /// <summary>(time, centre) of each frame in a row in which the picture was well in view.</summary>
        public readonly List<(double Time, Point2f Centre)> History = new();
        public double LastSeen = double.NegativeInfinity;
    }

    public AnnouncementGate(AnnouncementRule? rule = null) { this.rule = rule ?? new AnnouncementRule(); }

    public AnnouncementRule Rule => rule;
    public IReadOnlyCollection<string> Announced => announced;
    /// <summary>Every picture the tracker has reported, and every one announced, since the start (in first order).</summary>
    public IReadOnlyList<string> EverSeen => everSeen;
    public IReadOnlyList<string> EverAnnounced => everAnnounced;
    private readonly List<string> everSeen = new(), everAnnounced = new();

    /// <summary>Forgets every announcement (the camera stopped).</summary>
    public void Reset()
    {
        candidates.Clear();
        announced.Clear();
        lastFrame = long.MinValue;
        seenLack = Lacking = ViewLack.None;
    }

    /// <summary>Takes one tracker result; a result already taken changes nothing.</summary>
    public void Update(TrackerResult result)
    {
        if (result.FrameNumber == lastFrame) return;
        lastFrame = result.FrameNumber;
        double time = result.FrameTime;

        announced.RemoveWhere(name => !result.Sightings.ContainsKey(name));

        string? best = null;
        double bestDistance = double.MaxValue;
        foreach (var (name, seen) in result.Sightings)
        {
            if (!candidates.TryGetValue(name, out var c)) candidates[name] = c = new Candidate();
            if (!everSeen.Contains(name)) everSeen.Add(name);
            bool live = seen.Status is SightingStatus.Detected or SightingStatus.Tracked;
            if (!live || !WellInView(seen.Corners, result.FrameSize))
            {
                c.History.Clear();
                continue;
            }
            var centre = Centre(seen.Corners);
            c.History.Add((time, centre));
            c.LastSeen = time;
            // Only the moment just past counts for steadiness.
            while (c.History.Count > 2 && time - c.History[1].Time >= rule.SteadySeconds) c.History.RemoveAt(0);
            if (!Steady(c.History, result.FrameSize.Height, time)) continue;
            double d = Distance(centre, result.FrameSize);
            if (d < bestDistance) { bestDistance = d; best = name; }
        }
        foreach (var name in candidates.Keys.Where(n => !result.Sightings.ContainsKey(n)).ToList()) candidates.Remove(name);
        FollowLack(result, time);

        // Of the pictures that qualify, the one nearest the middle is the one the visitor faces.
        if (best != null && announced.Add(best) && !everAnnounced.Contains(best)) everAnnounced.Add(best);
    }

    /// <summary>
    /// What the application is told of a target: not found until it is announced; then tracked while it is seen
    /// or its pose is held (held marked as such), and limited once the tracker only remembers it. The application
    /// hears of one sighting once: a first sight, a followed picture and a held pose are all the same "found".
    /// </summary>
    public (TargetStatus Status, bool Held) StatusOf(string name, TargetSighting seen)
    {
        if (!announced.Contains(name)) return (TargetStatus.NotFound, false);
        return seen.Status switch
        {
            SightingStatus.Detected or SightingStatus.Tracked => (TargetStatus.Tracked, false),
            SightingStatus.ExtendedTracked => (TargetStatus.Tracked, true),
            SightingStatus.Limited => (TargetStatus.Limited, false),
            _ => (TargetStatus.NotFound, false),
        };
    }

    public bool IsAnnounced(string name) => announced.Contains(name);

    /// <summary>
    /// Whether a picture is well in view and counting towards its announcement: until it is announced, or leaves
    /// the view, every new result may be the one that announces it.
    /// </summary>
    public bool Waiting
    {
        get
        {
            foreach (var (name, c) in candidates)
                if (c.History.Count > 0 && !announced.Contains(name)) return true;
            return false;
        }
    }

    /// <summary>How long the same lack must last before it is <see cref="Lacking"/>, so that a visitor on the move is not told off.</summary>
    public const double LackSeconds = 0.5;

    private ViewLack seenLack;
    private double seenLackSince;

    /// <summary>
    /// What the visitor could mend so that a recognised picture is announced, once it has lasted
    /// <see cref="LackSeconds"/>; <see cref="ViewLack.None"/> while a picture is announced or nothing is recognised.
    /// </summary>
    public ViewLack Lacking { get; private set; }

    private void FollowLack(TrackerResult result, double time)
    {
        var lack = LackOf(result);
        if (lack != seenLack) { seenLack = lack; seenLackSince = time; }
        Lacking = lack != ViewLack.None && time - seenLackSince >= LackSeconds ? lack : ViewLack.None;
    }

    private ViewLack LackOf(TrackerResult result)
    {
        if (announced.Count > 0) return ViewLack.None;
        lacks.Clear();
        foreach (var (name, seen) in result.Sightings)
        {
            if (seen.Status is not (SightingStatus.Detected or SightingStatus.Tracked) || seen.Corners.Length != 4) continue;
            var lack = LackOf(seen.Corners, result.FrameSize, candidates.TryGetValue(name, out var c) ? c : null, result.FrameTime);
            // One picture well in view and steadying: it is announced in a moment.
            if (lack == ViewLack.None) return ViewLack.None;
            lacks.Add((lack, Distance(Centre(seen.Corners), result.FrameSize)));
        }
        if (lacks.Count == 0) return ViewLack.None;
        // Of several, the one in the middle of the view is the one the visitor faces, and its lack is the one to
        // mend; with none in the middle, the visitor is to face one of them.
        var nearest = lacks[0];
        foreach (var l in lacks) if (l.FromMiddle < nearest.FromMiddle) nearest = l;
        if (lacks.Count == 1 || nearest.FromMiddle <= FacedFromMiddle * result.FrameSize.Width) return nearest.Lack;
        return ViewLack.Several;
    }

    private readonly List<(ViewLack Lack, double FromMiddle)> lacks = new();

    // How far from the middle, as a share of the frame's width, a picture's centre is still the one faced.
    private const double FacedFromMiddle = 0.12;

    // What one recognised picture lacks; None when it is well in view and steady or steadying.
    private ViewLack LackOf(Point2f[] corners, Size frame, Candidate? candidate, double now)
    {
        if (corners.Length != 4 || frame.Width <= 0 || frame.Height <= 0) return ViewLack.None;
        double area = Math.Abs(Area(corners));
        if (area < 1) return ViewLack.None;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in corners)
        {
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        if (Math.Abs(Area(ClipToFrame(corners, frame))) < rule.MinInsideShare * area)
        {
            // Larger than the frame in either direction: only a step back brings it all in. Otherwise it is at an
            // edge, which no single word mends better than the searching hint.
            bool overflows = maxX - minX > frame.Width * rule.MinInsideShare || maxY - minY > frame.Height * rule.MinInsideShare;
            return overflows ? ViewLack.TooClose : ViewLack.None;
        }
        double left = Length(corners[0], corners[3]), right = Length(corners[1], corners[2]);
        if ((left + right) / 2 < rule.MinHeightShare * frame.Height) return ViewLack.TooFar;
        // Well in view: it lacks steadiness only once it has been watched for the whole moment and moved too much.
        if (candidate == null || candidate.History.Count < 2) return ViewLack.None;
        bool watchedLongEnough = now - candidate.History[0].Time >= rule.SteadySeconds;
        return watchedLongEnough && !Steady(candidate.History, frame.Height, now) ? ViewLack.NotSteady : ViewLack.None;
    }

    private bool Steady(List<(double Time, Point2f Centre)> history, int frameHeight, double now)
    {
        if (history.Count < 2 || now - history[0].Time < rule.SteadySeconds) return false;
        var first = history[0].Centre;
        double limit = rule.MaxWander * Math.Max(1, frameHeight);
        foreach (var (_, c) in history)
            if (Math.Abs(c.X - first.X) > limit || Math.Abs(c.Y - first.Y) > limit) return false;
        return true;
    }

    /// <summary>Most of the outline inside the frame and tall enough.</summary>
    public bool WellInView(Point2f[] corners, Size frame)
    {
        if (corners.Length != 4 || frame.Width <= 0 || frame.Height <= 0) return false;
        double area = Math.Abs(Area(corners));
        if (area < 1) return false;
        double inside = Math.Abs(Area(ClipToFrame(corners, frame)));
        if (inside < rule.MinInsideShare * area) return false;
        // The picture's height: the mean of its left and right sides.
        double left = Length(corners[0], corners[3]), right = Length(corners[1], corners[2]);
        return (left + right) / 2 >= rule.MinHeightShare * frame.Height;
    }

    private static double Length(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static Point2f Centre(Point2f[] c) => new((c[0].X + c[1].X + c[2].X + c[3].X) / 4, (c[0].Y + c[1].Y + c[2].Y + c[3].Y) / 4);

    private static double Distance(Point2f p, Size frame)
    {
        double dx = p.X - frame.Width / 2.0, dy = p.Y - frame.Height / 2.0;
        return Math.Sqrt(dx * dx + dy * dy);
    }

    private static double Area(IReadOnlyList<Point2f> poly)
    {
        double a = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % poly.Count];
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return a / 2;
    }

    // The outline cut to the frame rectangle, one edge of the frame at a time.
    private static List<Point2f> ClipToFrame(Point2f[] corners, Size frame)
    {
        var poly = new List<Point2f>(corners);
        poly = Clip(poly, p => p.X >= 0, (a, b) => At(a, b, (0 - a.X) / (b.X - a.X)));
        poly = Clip(poly, p => p.X <= frame.Width, (a, b) => At(a, b, (frame.Width - a.X) / (b.X - a.X)));
        poly = Clip(poly, p => p.Y >= 0, (a, b) => At(a, b, (0 - a.Y) / (b.Y - a.Y)));
        poly = Clip(poly, p => p.Y <= frame.Height, (a, b) => At(a, b, (frame.Height - a.Y) / (b.Y - a.Y)));
        return poly;
    }

    private static Point2f At(Point2f a, Point2f b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    private static List<Point2f> Clip(List<Point2f> poly, Func<Point2f, bool> inside, Func<Point2f, Point2f, Point2f> cross)
    {
        var result = new List<Point2f>(poly.Count + 2);
        for (int i = 0; i < poly.Count; i++)
        {
            var cur = poly[i]; var prev = poly[(i + poly.Count - 1) % poly.Count];
            bool ci = inside(cur), pi = inside(prev);
            if (ci)
            {
                if (!pi) result.Add(cross(prev, cur));
                result.Add(cur);
            }
            else if (pi) result.Add(cross(prev, cur));
        }
        return result;
    }
}
