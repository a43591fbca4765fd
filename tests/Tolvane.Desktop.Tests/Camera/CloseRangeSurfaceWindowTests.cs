using System.Globalization;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop.Tests.Camera;

/// <summary>
/// The real player with the real tracker in the gallery: the visitor starts a story at 1.5 m, walks up to the
/// portrait until it overflows the picture, then back across the room. Standing straight in front of it, the
/// portrait's sides are where the camera puts them; the video surface's sides must be there too, on every row,
/// neither spilling over the frame nor leaving a strip of the print.
/// </summary>
public class CloseRangeSurfaceWindowTests
{
    // The window shows the gallery camera's 60° picture at 1280×960: its focal length in window pixels.
    private static readonly double Focal = 480 / Math.Tan(30 * Math.PI / 180);
    private const double HalfWidth = 0.3, HalfHeight = 0.4;   // the portraits' print, metres

    // One story lasts some 6 s: each walk fits its stands into one. The first glide starts once the story plays.
    [WindowTheory]
    [InlineData(new[] { 0.6f, 0.5f, 1.0f })]
    [InlineData(new[] { 2.5f, 4.0f })]
    public void Walking_up_to_a_portrait_and_back_keeps_the_surface_on_its_outline(float[] stands)
    {
        // The walk's screenshots are timed from the gallery's start, the quit from the process's: no player beside it.
        using var alone = PlayerSlots.Alone();
        string data = PlayerProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, Tolvane.Desktop.Platform.CameraPermissionFile.FileName), "granted");
        var steps = new List<string> { """{ "at": 0, "face": "Torvel", "distance": 1.5 }""" };
        double at = 2.0;
        foreach (var d in stands)
        {
            steps.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "at": {{at}}, "glide": 0.8, "face": "Torvel", "distance": {{d}} }"""));
            steps.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "at": {{at + 1.5}}, "screenshot": "{data}/at-{{d}}.png" }"""));
            at += 1.7;
        }
        string walk = Path.Combine(data, "walk.json");
        File.WriteAllText(walk, ("{ \"steps\": [" + string.Join(",", steps) + "] }").Replace("{data}", data));
        using var run = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", "{data}", "--content", PlayerProcess.ContentDir,
                                                  "--walk", walk, "--quit-after", (at + 0.5).ToString(CultureInfo.InvariantCulture) },
            dataDir: data, environment: new Dictionary<string, string> { ["TOLVANE_AUDIO"] = "none" });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Video 'media/video/Torvel.mp4' on screen", run.LogText);
        Assert.DoesNotContain("Story Torvel ended", run.LogText);

        var misses = new List<string>();
        foreach (var d in stands)
        {
            string shot = Path.Combine(data, string.Create(CultureInfo.InvariantCulture, $"at-{d}.png"));
            var png = PngImage.Load(shot);
            double half = Focal * HalfWidth / d, left = png.Width / 2.0 - half, right = png.Width / 2.0 + half;
            double rows = Math.Min(png.Height / 2.0 - 40, Focal * HalfHeight / d);
            int measured = 0;
            // Rows from near the top of the visible part to below the middle (the subtitles sit lower).
            foreach (double k in new[] { -0.85, -0.5, -0.15, 0.2, 0.45 })
            {
                int y = (int)(png.Height / 2.0 + k * rows);
                var edges = SurfaceEdges(png, y, left, right);
                if (edges == null) { misses.Add($"{d} m, row {y}: no surface edge near {left:0}…{right:0}"); continue; }
                measured++;
                var (l, r) = edges.Value;
                if (Math.Abs(l - left) > 3 || Math.Abs(r - right) > 3)
                    misses.Add($"{d} m, row {y}: surface {l}…{r}, portrait {left:0.0}…{right:0.0}");
            }
            Assert.True(measured >= 3, $"the surface was not found on the rows of {shot}: {string.Join("; ", misses)}");
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses) + $"\n(screenshots in {data})");
    }

    // The outermost pixels of the surface's colour on row y within 40 px of the portrait's sides.
    private static (int Left, int Right)? SurfaceEdges(PngImage png, int y, double left, double right)
    {
        int? l = null, r = null;
        for (int x = Math.Max(0, (int)left - 40); x <= Math.Min(png.Width - 6, (int)left + 40) && l == null; x++)
            if (Enumerable.Range(0, 5).All(i => IsSurface(png[x + i, y]))) l = x;
        for (int x = Math.Min(png.Width - 1, (int)right + 40); x >= Math.Max(5, (int)right - 40) && r == null; x--)
            if (Enumerable.Range(0, 5).All(i => IsSurface(png[x - i, y]))) r = x + 1;
        return l is { } a && r is { } b ? (a, b) : null;
    }

    // Torvel's video: a flat red background.
    private static bool IsSurface((byte R, byte G, byte B, byte A) p) => p.R > 120 && p.R > p.G + 40 && p.R > p.B + 40;
}
