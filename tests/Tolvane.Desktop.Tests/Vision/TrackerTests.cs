/*
 * Checks PortraitTracker and TargetLibrary on made-up camera frames: a test draws a target at a
 * known pose over a background, turns the frame grey and compares what Process reports with the
 * pose and corners it drew. TargetSet loads the shipped library once per test class, and the tests
 * share it without changing it. Each tracking test makes its own PortraitTracker, because a
 * tracker carries what it saw from one frame to the next. The cache test loads a small library of
 * its own from subfolders of the shared cache folder, which go when the fixture is disposed.
 */
using System.Numerics;
using OpenCvSharp;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Vision;
using Tolvane.Engine.AR;
using static Tolvane.Desktop.Tests.Vision.SyntheticViews;

namespace Tolvane.Desktop.Tests.Vision;

/// <summary>The shipped target set with its features, built once for all tracker tests.</summary>
public sealed class TargetSet : IDisposable
{
    public TargetSet()
    {
        // A fresh folder name for each fixture: TargetLibraryTests builds a TargetSet too, and
        // neither may find features that the other, or an earlier run, has cached.
        Cache = Path.Combine(Path.GetTempPath(), "tolvane-features-" + Guid.NewGuid().ToString("N")[..8]);
        Library = TargetLibrary.Load(PlayerProcess.ContentDir, Cache);
    }

    public string Cache { get; }
    public TargetLibrary Library { get; }
    /// <summary>
    /// The caller disposes the picture; the tests hold it in a using.
    /// </summary>
    public Mat Image(string name) => LoadTarget(PlayerProcess.ContentDir, name);

    public void Dispose()
    {
        Library.Dispose();
        // A folder that cannot be deleted is left behind rather than failing tests that have
        // already passed; only IOException is let go.
        try { Directory.Delete(Cache, true); } catch (IOException) { }
    }
}

public class TrackerTests : IClassFixture<TargetSet>
{
    private readonly TargetSet set;
    public TrackerTests(TargetSet set) { this.set = set; }

    /// <summary>
    /// Each row is name, distance, yaw, pitch and x, handed in that order to PoseAt.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Views => new()
    {
        { "Torvel", 1.6f, 0, 0, 0 },
        { "Quisma", 2.2f, 25, 0, 0.1f },
        { "Ixolde", 1.3f, -30, 10, -0.1f },
        { "Tutorial", 2.8f, 10, -15, 0.3f },
        { "Reset", 1.8f, 0, 20, 0 },
        { "Gimber", 3.5f, 0, 0, -0.6f },
    };

    // The target is found from pixels alone, its outline and pose close to the truth, and no other target is reported.
    [Theory]
    [MemberData(nameof(Views))]
    public void Finds_a_target_seen_at_a_known_pose(string name, float distance, float yaw, float pitch, float x)
    {
        using var frame = Background(name.Length);
        using var target = set.Image(name);
        var truth = PoseAt(distance, yaw, pitch, x);
        var corners = Draw(frame, target, truth);
        using var tracker = new PortraitTracker(set.Library);
        using var gray = Grey(frame);

        var result = tracker.Process(gray, 0, Fov);

        // Compares the whole set of names, so a second, false sighting fails the test as surely as
        // a missing one.
        Assert.Equal(new[] { name }, result.Sightings.Keys);
        var seen = result.Sightings[name];
        Assert.True(seen.Status.IsFound(), seen.Status.ToString());
        // Corners are compared index by index: the right outline with its corners in a turned
        // order fails.
        for (int i = 0; i < 4; i++)
            Assert.True(Distance(seen.Corners[i], corners[i]) < 1.5, $"corner {i}: {seen.Corners[i]} vs {corners[i]}");
        // The allowance grows with distance: 0.016 at 1.6, 0.035 at 3.5.
        Assert.True(Vector3.Distance(seen.Pose.Position, truth.Position) < 0.01f * distance, $"{seen.Pose.Position} vs {truth.Position}");
        Assert.True(AngleDegrees(seen.Pose.Rotation, truth.Rotation) < 2, $"{AngleDegrees(seen.Pose.Rotation, truth.Rotation):0.0}°");
        // The pose reprojects onto the outline it came from.
        var back = Lens.ProjectCorners(seen.Pose, new Vector2(1, (float)target.Height / target.Width));
        for (int i = 0; i < 4; i++) Assert.True(Distance(back[i], seen.Corners[i]) < 2, $"reprojected corner {i}");
    }

    public enum Hiding { Absent, MostlyCovered, TooFar }

    [Theory]
    [InlineData(Hiding.Absent)]
    [InlineData(Hiding.MostlyCovered)]
    [InlineData(Hiding.TooFar)]
    public void Reports_nothing_when_the_target_cannot_be_seen(Hiding hiding)
    {
        // For Absent neither branch below draws anything, so the tracker sees the bare background.
        using var frame = Background(7);
        using var target = set.Image("Orlind");
        if (hiding == Hiding.TooFar) Draw(frame, target, PoseAt(25));
        if (hiding == Hiding.MostlyCovered)
        {
            var c = Draw(frame, target, PoseAt(1.5f));
            // Everything but a thin strip at the bottom is covered by something else.
            using var cover = Background(99);
            // Corner 0 lies on the top edge and corner 3 on the bottom one. With their Y at 100
            // and 500, bottom is 500 - 48 = 452, and only the lowest 12% of the picture stays in
            // view.
            int bottom = (int)(c[3].Y - 0.12 * (c[3].Y - c[0].Y));
            // Indexing a Mat by a Rect gives a view of the same pixels, so CopyTo writes into the
            // frame itself.
            cover[new Rect(0, 0, Width, bottom)].CopyTo(frame[new Rect(0, 0, Width, bottom)]);
        }
        using var tracker = new PortraitTracker(set.Library);
        using var gray = Grey(frame);
        Assert.Empty(tracker.Process(gray, 0, Fov).Sightings);
    }

    // A fresh detection, then flow follows the target as it drifts; once it is gone the status steps down the ladder.
    [Fact]
    public void Follows_a_moving_target_and_steps_down_the_ladder_when_it_goes()
    {
        using var target = set.Image("Pelrin");
        using var tracker = new PortraitTracker(set.Library);
        var statuses = new List<(double Time, TargetStatus Status)>();
        // Time is counted in frames, not read from a clock, so a slow machine sees the same
        // statuses.
        const double dt = 1 / 30.0;
        // Declared outside the loops so that the second one goes on from frame 20 without a gap in
        // time.
        int frames = 0;
        for (; frames < 20; frames++)
        {
            using var frame = Background(3);
            // By frame 19 the distance has gone from 1.8 to 1.99, the yaw from 0 to 15.2 and x
            // from -0.2 to 0.18.
            var truth = PoseAt(1.8f + frames * 0.01f, frames * 0.8f, 0, -0.2f + frames * 0.02f);
            var corners = Draw(frame, target, truth);
            using var gray = Grey(frame);
            var result = tracker.Process(gray, frames * dt, Fov);
            var seen = result.Sightings["Pelrin"];
            statuses.Add((frames * dt, seen.Status));
            for (int i = 0; i < 4; i++) Assert.True(Distance(seen.Corners[i], corners[i]) < 5, $"frame {frames} corner {i}");
        }
        // Seventy empty frames reach 70/30 = 2.33 s past the last sighting; LimitedSeconds must
        // stay below that for NotFound to be tested at all.
        for (; frames < 90; frames++)
        {
            using var empty = Background(3);
            using var gray = Grey(empty);
            statuses.Add((frames * dt, tracker.Process(gray, frames * dt, Fov).StatusOf("Pelrin")));
        }

        Assert.Equal(TargetStatus.Detected, statuses[0].Status);
        Assert.All(statuses.Skip(1).Take(19), s => Assert.Equal(TargetStatus.Tracked, s.Status));
        var s = tracker.Settings;
        // Frame 19 is the last one with the target in it.
        double lost = 19 * dt;
        foreach (var (time, status) in statuses.Skip(20))
        {
            // The limits come from the tracker's own settings and are inclusive: a status still
            // holds at exactly its limit.
            var expected = time - lost <= s.ExtendedSeconds ? TargetStatus.ExtendedTracked
                         : time - lost <= s.LimitedSeconds ? TargetStatus.Limited : TargetStatus.NotFound;
            Assert.True(expected == status, $"at {time - lost:0.000} s after the last sighting: {status}, expected {expected}");
        }
    }

    /// <summary>
    /// Three loads share one cache: the first builds both targets, the second reads both back, and
    /// the third rebuilds Quisma alone. The counts in the log tell which happened.
    /// </summary>
    [Fact]
    public void Features_come_from_the_cache_while_the_images_are_unchanged_and_are_rebuilt_when_one_changes()
    {
        var content = Path.Combine(set.Cache, "content");
        Directory.CreateDirectory(Path.Combine(content, TargetLibrary.ImageFolder));
        foreach (var n in new[] { "Torvel", "Quisma" })
            File.Copy(Path.Combine(TargetFolder(PlayerProcess.ContentDir), n + ".png"), Path.Combine(TargetFolder(content), n + ".png"));
        var cache = Path.Combine(set.Cache, "c2");
        using var t = new Tolvane.TestSupport.TestRuntime();

        TargetLibrary.Load(content, cache, log: t.Runtime.Log).Dispose();
        using (var again = TargetLibrary.Load(content, cache, log: t.Runtime.Log))
            Assert.Equal(set.Library.Find("Torvel")!.KeyPoints, again.Find("Torvel")!.KeyPoints);
        // The name stays and only the picture changes, so a cache that went by file name alone
        // would be caught.
        File.Copy(Path.Combine(TargetFolder(PlayerProcess.ContentDir), "Orlind.png"), Path.Combine(TargetFolder(content), "Quisma.png"), true);
        // An unreadable picture is logged and left out, and the other targets still load.
        File.WriteAllText(Path.Combine(TargetFolder(content), "Broken.png"), "not a picture");
        using (var changed = TargetLibrary.Load(content, cache, log: t.Runtime.Log))
            Assert.Equal(new[] { "Quisma", "Torvel" }, changed.Targets.Select(x => x.Name));

        var logs = string.Join("\n", t.Logs.Messages);
        Assert.Contains("2 loaded (2 features built, 0 from the cache)", logs);
        Assert.Contains("2 loaded (0 features built, 2 from the cache)", logs);
        Assert.Contains("2 loaded (1 features built, 1 from the cache)", logs);
        Assert.Contains("Broken.png cannot be used", logs);
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>
    /// The angle of the turn between two rotations. Abs is there because q and -q are the same
    /// rotation; Min keeps a dot product rounded to just above 1 from making Acos return NaN. A dot
    /// product of 0.99985, the cosine of 1°, gives 2°.
    /// </summary>
    private static double AngleDegrees(Quaternion a, Quaternion b) =>
        2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180 / Math.PI;
}
