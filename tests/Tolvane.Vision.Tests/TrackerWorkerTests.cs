/*
 * Drives a real TrackerWorker with an empty target library, so each result stands for a processed
 * frame and no target is needed. Grey frames go in one at a time, and the results are read only
 * after the last has finished.
 */
using OpenCvSharp;
using Tolvane.Vision;

namespace Tolvane.Vision.Tests;

/// <summary>The tracker's thread: every finished result can be taken in order, even when the next came before anyone looked.</summary>
public class TrackerWorkerTests
{
    [Fact]
    public void Results_not_yet_taken_are_kept_in_order_and_taken_once()
    {
        using var worker = new TrackerWorker(() => TargetLibrary.FromFeatures(Array.Empty<TargetFeatures>()));
        Assert.True(SpinWait.SpinUntil(() => worker.Ready, TimeSpan.FromSeconds(10)), "the worker did not start");
        double[] times = { 1.0, 1.1, 1.2 };
        foreach (double t in times)
        {
            // Nothing is taken between submits, so results pile up.
            Assert.True(SpinWait.SpinUntil(() => worker.WantsFrame, TimeSpan.FromSeconds(5)));
            worker.Submit(new CameraFrame(new Mat(480, 640, MatType.CV_8UC1, Scalar.All(128)), BottomUp: false, t, 60));
        }
        worker.WaitForResult(1.2, TimeSpan.FromSeconds(5));

        var taken = new List<TrackerResult>();
        worker.TakeNewResults(taken);
        Assert.Equal(times, taken.Select(r => r.FrameTime));
        Assert.Equal(taken.Select(r => r.FrameNumber).OrderBy(n => n), taken.Select(r => r.FrameNumber));
        // Emptied first, so that the last assertion sees only what the second call adds.
        taken.Clear();
        worker.TakeNewResults(taken);
        Assert.Empty(taken);
    }
}
