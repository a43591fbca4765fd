using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Tolvane.Vision.Tests;
using Tolvane.Vision;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;

namespace Tolvane.Bench;

/// <summary>
/// The vision tracker's cost per 640×480 frame with the shipped seventeen targets: a full detection (the frame
/// has a portrait, nothing is followed yet), a detection that finds nothing, following a portrait that moves
/// a little every frame (with the periodic re-detection included), and preparing a window-sized gallery read-back;
/// and a detection with a library of 1,000 targets (made as for the tracker scenario benchmark).
/// </summary>
[MemoryDiagnoser]
public class TrackerBenchmarks
{
    private TargetLibrary library = null!, large = null!;
    private PortraitTracker tracker = null!, largeTracker = null!;
    private Mat withPortrait = null!, empty = null!, readBack = null!;
    private Mat[] moving = null!;
    private double time;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        // As the player's tracker thread runs it.
        Cv2.SetNumThreads(1);
        string content = ContentFolder.Require();
        library = TargetLibrary.Load(content, Path.Combine(Path.GetTempPath(), "tolvane-bench-features"), log: QuietVisionLog.Instance);
        tracker = new PortraitTracker(library);
        large = TargetSets.Made(content, 1000);
        largeTracker = new PortraitTracker(large);
        using var image = SyntheticViews.LoadTarget(content, "Torvel");
        using (var frame = SyntheticViews.Background(1))
        {
            SyntheticViews.Draw(frame, image, SyntheticViews.PoseAt(1.8f, 15, 5, 0.1f));
            withPortrait = SyntheticViews.Grey(frame);
        }
        using (var frame = SyntheticViews.Background(2)) empty = SyntheticViews.Grey(frame);
        moving = Enumerable.Range(0, 12).Select(i =>
        {
            using var frame = SyntheticViews.Background(3);
            SyntheticViews.Draw(frame, image, SyntheticViews.PoseAt(1.8f + 0.02f * Math.Abs(i - 6), i - 6, 0, 0.02f * (i - 6)));
            return SyntheticViews.Grey(frame);
        }).ToArray();
        readBack = new Mat(960, 1280, MatType.CV_8UC4, new Scalar(120, 110, 100, 255));
    }

    [Benchmark(Description = "detect a portrait")]
    public int Detect()
    {
        tracker.Reset();
        return tracker.Process(withPortrait, time += 1, SyntheticViews.Fov).Sightings.Count;
    }

    [Benchmark(Description = "detect a portrait among 1,000 targets")]
    public int DetectAmongThousand()
    {
        largeTracker.Reset();
        return largeTracker.Process(withPortrait, time += 1, SyntheticViews.Fov).Sightings.Count;
    }

    [Benchmark(Description = "detect in a frame without portraits")]
    public int DetectNothing()
    {
        tracker.Reset();
        return tracker.Process(empty, time += 1, SyntheticViews.Fov).Sightings.Count;
    }

    [Benchmark(Description = "follow a moving portrait")]
    public int Follow()
    {
        var frame = moving[step++ % moving.Length];
        return tracker.Process(frame, time += 1 / 30.0, SyntheticViews.Fov).Sightings.Count;
    }

    [Benchmark(Description = "prepare a 1280x960 read-back")]
    public int Prepare()
    {
        using var work = PortraitTracker.ToWorkFrame(readBack, true, 640);
        return work.Width;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        tracker.Dispose();
        library.Dispose();
        largeTracker.Dispose();
        large.Dispose();
        foreach (var m in moving) m.Dispose();
        withPortrait.Dispose(); empty.Dispose(); readBack.Dispose();
    }
}
