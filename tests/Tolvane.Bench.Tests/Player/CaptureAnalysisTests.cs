using Tolvane.Bench.Player;

namespace Tolvane.Bench.Tests.Player;

/// <summary>The player bench's reading of a screen capture, on synthetic captures whose answers are known.</summary>
public class CaptureAnalysisTests
{
    private const double Frame = 1.0 / 60;

    // A 60 Hz capture from 0 to `seconds`; `picture` numbers the picture on screen at each moment.
    private static List<CapturedFrame> Capture(double seconds, Func<double, int> picture, Func<double, double>? white = null) =>
        Enumerable.Range(0, (int)(seconds / Frame)).Select(i => i * Frame)
                  .Select(t => new CapturedFrame(t, (uint)picture(t), white?.Invoke(t) ?? 0.1)).ToList();

    [Fact]
    public void Gaps_count_only_while_moving_and_a_picture_stuck_to_the_window_end_counts_too()
    {
        // A new picture every capture, but stuck from 1.0 to 1.1 s (inside the window), from 3.0 to 3.5 s (outside it)
        // and from 2.4 s to the window's end at 2.5 s.
        var frames = Capture(4, t => t is >= 1.0 and < 1.1 ? -1 : t is >= 3.0 and < 3.5 ? -2 : t >= 2.4 ? -3 : (int)(t / Frame + 0.5));
        var gaps = CaptureAnalysis.ChangeGaps(frames, new[] { (0.5, 2.5) });
        Assert.Equal(2, gaps.Count(g => g > 50));
        Assert.InRange(gaps.Max(), 100, 120);
        Assert.InRange(CaptureAnalysis.Percentile(gaps, 0.5), 16, 17.5);
        Assert.InRange(gaps.Sum(), 1999, 2001);     // the gaps tile the window
    }

    [Fact]
    public void Flashes_are_found_between_captures_and_paired_with_their_beeps()
    {
        double[] flashes = { 1.003, 3.011, 5.007 };
        var frames = Capture(6, t => (int)(t / Frame), t => flashes.Any(f => t >= f && t < f + 0.08) ? 0.35 : 0.1);
        var seen = CaptureAnalysis.FlashOnsets(frames);
        Assert.Equal(3, seen.Count);
        for (int i = 0; i < 3; i++) Assert.InRange(seen[i] - flashes[i], -Frame / 2, Frame / 2 + 1e-9);
        // Each beep 30 ms after its flash, and a stray beep far from any flash.
        var offsets = CaptureAnalysis.Offsets(seen, flashes.Select(f => f + 0.030).Append(4.0).ToList());
        Assert.Equal(3, offsets.Count);
        Assert.InRange(CaptureAnalysis.Median(offsets), 30 - 9, 30 + 9);
    }

    [Fact]
    public void A_line_is_up_when_its_letters_are_half_bright_while_the_old_line_fades_out()
    {
        // Band of 100 pixels: the old line's letters on 0..39 fade out from 1.8 to 2.1 s; the new line's on 30..79 fade
        // in from 1.9 to 2.1 s, so they are half bright at 2.0 s. The box behind stays at 80.
        byte[] Band(double t)
        {
            double fadeOut = Math.Clamp((t - 1.8) / 0.3, 0, 1), fadeIn = Math.Clamp((t - 1.9) / 0.2, 0, 1);
            var band = new byte[100];
            for (int i = 0; i < 100; i++)
            {
                double old = i < 40 ? 1 - fadeOut : 0, fresh = i is >= 30 and < 80 ? fadeIn : 0;
                band[i] = (byte)(80 + 175 * Math.Max(old, fresh));
            }
            return band;
        }
        var frames = Enumerable.Range(0, 240).Select(i => i * Frame).Select(t => new CapturedFrame(t, 0, 0, 0, Band(t))).ToList();
        Assert.InRange(CaptureAnalysis.HalfChange(frames, 2.0)!.Value, 2.0 - 0.005, 2.0 + 0.005);
        Assert.Null(CaptureAnalysis.HalfChange(frames, 3.0));   // nothing came up there
    }

    [Fact]
    public void Stale_pixels_are_patches_that_only_the_redraw_changed()
    {
        const int w = 64, h = 48;
        byte[] Picture(Action<byte[], int, int> paint)
        {
            var p = new byte[w * h * 4];
            for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) paint(p, x, y);
            return p;
        }
        void Set(byte[] p, int x, int y, byte v) { p[(y * w + x) * 4] = v; p[(y * w + x) * 4 + 1] = v; p[(y * w + x) * 4 + 2] = v; }
        bool Patch(int x, int y) => x is >= 5 and < 15 && y is >= 5 and < 15;   // stale: shown before, gone after the redraw
        bool Dot(int x, int y) => x == 40 && y == 10;                          // a still particle gone after the redraw
        bool Blinker(int x, int y) => x is >= 40 and < 50 && y is >= 30 and < 40;  // changes by itself
        bool Glow(int x, int y) => x is >= 20 and < 30 && y is >= 30 and < 40;     // a faint glow gone after the redraw
        var before1 = Picture((p, x, y) => Set(p, x, y, (byte)(Patch(x, y) || Dot(x, y) ? 200 : Blinker(x, y) ? 10 : Glow(x, y) ? 55 : 50)));
        var before2 = Picture((p, x, y) => Set(p, x, y, (byte)(Patch(x, y) || Dot(x, y) ? 200 : Blinker(x, y) ? 90 : Glow(x, y) ? 55 : 50)));
        var after1 = Picture((p, x, y) => Set(p, x, y, (byte)(Blinker(x, y) ? 20 : 50)));
        var after2 = Picture((p, x, y) => Set(p, x, y, (byte)(Blinker(x, y) ? 30 : 50)));
        var (pixels, changed, box) = CaptureAnalysis.StalePixels(before1, before2, after1, after2, w);
        Assert.Equal(8 * 8, pixels);                 // the patch less its rim; the dot, the blinker and the glow not at all
        Assert.Equal(10 * 10 + 1, changed);
        Assert.Equal(new ScreenArea(6, 6, 8, 8), box);
        var (none, _, noBox) = CaptureAnalysis.StalePixels(after1, after2, after1, after2, w);
        Assert.Equal(0, none);
        Assert.Null(noBox);
    }

    [Fact]
    public void Repeated_lines_are_shifted_by_the_video_length_and_numbered_afresh()
    {
        const string srt = "1\r\n00:00:00,400 --> 00:00:03,098\r\nFirst line.\r\n\r\n2\r\n00:00:03,448 --> 00:00:05,720\r\nSecond\r\nin two rows.\r\n";
        var repeated = TestStory.RepeatLines(srt, 6.32, 2);
        Assert.Equal(
            "1\n00:00:00,400 --> 00:00:03,098\nFirst line.\n\n2\n00:00:03,448 --> 00:00:05,720\nSecond\nin two rows.\n\n" +
            "3\n00:00:06,720 --> 00:00:09,418\nFirst line.\n\n4\n00:00:09,768 --> 00:00:12,040\nSecond\nin two rows.\n\n",
            repeated);
    }
}
