/*
 * Draws each target of a loaded library into synthetic frames at known poses, runs the tracker on
 * them and compares its sightings with what was drawn. One tracker serves the whole run, so it
 * must be reset before each frame or earlier sightings could help later ones. Counts build up
 * across all targets and are printed only once the loops end.
 */
using System.Diagnostics;
using OpenCvSharp;
using Tolvane.Vision.Tests;
using Tolvane.Vision;

namespace Tolvane.Targets;

/// <summary>
/// How reliably the tracker detects each target from a single 640×480 frame: every target at a grid of distances
/// and angles over a noisy background, with the tracker reset before each frame. Prints the detection rate per
/// distance and per angle, wrong targets reported, the worst corner error and the mean detection time.
/// </summary>
public static class Sweep
{
    public static void Run(string content, TargetLibrary library)
    {
        float[] distances = { 0.8f, 1.2f, 1.5f, 2.0f, 2.5f, 3.0f, 3.5f, 4.0f };
        // The values must stay distinct, as they become dictionary keys and ToDictionary throws on
        // a duplicate. Each target gets 8 × 4 × 2 = 64 frames.
        float[] yaws = { 0, 20, 40, 55 };
        float[] pitches = { 0, 15 };
        using var tracker = new PortraitTracker(library);
        var byDistance = distances.ToDictionary(d => d, _ => (Found: 0, Total: 0));
        var byYaw = yaws.ToDictionary(y => y, _ => (Found: 0, Total: 0));
        int wrong = 0, frames = 0, found = 0;
        double worstCorner = 0, seconds = 0;
        double time = 0;
        foreach (var t in library.Targets)
        {
            using var image = SyntheticViews.LoadTarget(content, t.Name);
            foreach (var d in distances)
            foreach (var yaw in yaws)
            foreach (var pitch in pitches)
            {
                using var frame = SyntheticViews.Background(frames);
                // The yaw's sign follows the frame count. With two pitches in the innermost loop,
                // pitch 0 gets the positive yaw and pitch 15 the negative; both are tallied under
                // the unsigned yaw.
                var corners = SyntheticViews.Draw(frame, image, SyntheticViews.PoseAt(d, frames % 2 == 0 ? yaw : -yaw, pitch));
                using var gray = SyntheticViews.Grey(frame);
                tracker.Reset();
                long start = Stopwatch.GetTimestamp();
                // Only this call is timed, not the drawing or grey conversion. The time passed in
                // keeps rising, even across resets.
                var result = tracker.Process(gray, time += 10, SyntheticViews.Fov);
                seconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
                frames++;
                bool hit = result.Sightings.ContainsKey(t.Name);
                wrong += result.Sightings.Keys.Count(k => k != t.Name);
                foreach (var k in result.Sightings.Keys.Where(k => k != t.Name)) Console.WriteLine($"  wrong: {k} for {t.Name} at {d} m, {yaw}°/{pitch}°, support {result.Sightings[k].Support}");
                if (hit)
                {
                    found++;
                    var seen = result.Sightings[t.Name].Corners;
                    // Corners are compared by index, so both arrays must share one order. An
                    // offset of 3 and 4 px counts as 5.
                    for (int i = 0; i < 4; i++)
                        worstCorner = Math.Max(worstCorner, Math.Sqrt(Math.Pow(seen[i].X - corners[i].X, 2) + Math.Pow(seen[i].Y - corners[i].Y, 2)));
                }
                // The tuple is a value, so it is read, rebuilt and stored back.
                var bd = byDistance[d]; byDistance[d] = (bd.Found + (hit ? 1 : 0), bd.Total + 1);
                var by = byYaw[yaw]; byYaw[yaw] = (by.Found + (hit ? 1 : 0), by.Total + 1);
            }
        }
        Console.WriteLine($"{found}/{frames} detected ({100.0 * found / frames:0.0}%), {wrong} wrong targets reported, worst corner error {worstCorner:0.0} px, {seconds * 1000 / frames:0.0} ms per detection");
        foreach (var (d, c) in byDistance) Console.WriteLine($"  at {d:0.0} m ({554 / d:0} px tall): {100.0 * c.Found / c.Total:0}%");
        foreach (var (y, c) in byYaw) Console.WriteLine($"  turned {y:0}°: {100.0 * c.Found / c.Total:0}%");
    }
}
