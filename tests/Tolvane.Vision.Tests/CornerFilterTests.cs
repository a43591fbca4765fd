using OpenCvSharp;
using Tolvane.Vision;

namespace Tolvane.Vision.Tests;

public class CornerFilterTests
{
    private static Point2f[] Outline(double x, double y) =>
        new[] { new Point2f((float)x, (float)y), new Point2f((float)x + 150, (float)y), new Point2f((float)x + 150, (float)y + 200), new Point2f((float)x, (float)y + 200) };

    private static double Offset(Point2f[] a, Point2f[] b) => Enumerable.Range(0, 4).Average(i => Math.Sqrt(Math.Pow(a[i].X - b[i].X, 2) + Math.Pow(a[i].Y - b[i].Y, 2)));

    // Still: measurement noise of a few tenths of a pixel (what following a clear view leaves) is cut down. Sweeping at 300 px/s: the outline follows within a
    // couple of pixels once the sweep is under way. A jump (a new fit far away) is taken at once.
    [Fact]
    public void Smooths_a_still_outline_follows_a_sweep_and_takes_a_jump_at_once()
    {
        var rng = new Random(3);
        var filter = new CornerFilter();
        var still = Outline(200, 100);
        double noisyWorst = 0, steadiedWorst = 0;
        for (int i = 0; i < 90; i++)
        {
            var noisy = still.Select(p => new Point2f(p.X + (float)(rng.NextDouble() * 0.6 - 0.3), p.Y + (float)(rng.NextDouble() * 0.6 - 0.3))).ToArray();
            var o = filter.Step(noisy, i / 30.0);
            if (i < 30) continue;
            noisyWorst = Math.Max(noisyWorst, Offset(noisy, still));
            steadiedWorst = Math.Max(steadiedWorst, Offset(o, still));
        }
        Assert.True(steadiedWorst < 0.6 * noisyWorst, $"still: {steadiedWorst:0.00} px against {noisyWorst:0.00} px measured");

        double t = 3;
        double lagAtEnd = 0;
        for (int i = 0; i < 30; i++, t += 1 / 30.0)
        {
            var truth = Outline(200 + 300 * (i + 1) / 30.0, 100);
            lagAtEnd = Offset(filter.Step(truth, t), truth);
        }
        Assert.True(lagAtEnd < 2.5, $"sweep: {lagAtEnd:0.00} px behind");

        var far = Outline(20, 20);
        Assert.True(Offset(filter.Step(far, t), far) < 1e-3);
    }
}
