using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Hosting;
using Color = Raylib_cs.Color;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// The frame-time overlay, switched on and off with <see cref="ToggleKey"/>: a graph of the last frames' intervals
/// (engine, drawing and swap stacked in each bar), the frame rate with the interval's median, 99th percentile and
/// spread, and the modules' own lines (tracker time, video pictures). Drawn over everything else.
/// </summary>
public sealed class FrameTimeOverlay : IDrawLayer, IHostInput, IFrameObserver
{
    public const KeyboardKey ToggleKey = KeyboardKey.F3;
    private const int History = 240;
    private const int FontSize = 16;
    private const float MsScale = 3f;   // graph pixels per millisecond

    private readonly FrameSample[] samples = new FrameSample[History];
    private readonly double[] sorted = new double[History];
    private int count, next;
    private PlayerHost? host;

    public string Name => "frame-time overlay";
    public int Order => LayerOrder.GuiPass + 100;
    public bool Shown { get; set; }

    public void BeforeFrame(PlayerHost host)
    {
        this.host = host;
        if (Raylib.IsKeyPressed(ToggleKey)) Shown = !Shown;
    }

    public void AfterFrame(PlayerHost host, in FrameSample sample)
    {
        samples[next] = sample;
        next = (next + 1) % History;
        count = Math.Min(count + 1, History);
    }

    /// <summary>Median, 99th percentile and standard deviation of the recorded intervals, in milliseconds.</summary>
    public (double Median, double P99, double Sd) IntervalStats()
    {
        if (count == 0) return (0, 0, 0);
        double sum = 0, sq = 0;
        for (int i = 0; i < count; i++)
        {
            double v = samples[i].IntervalMs;
            sorted[i] = v;
            sum += v;
            sq += v * v;
        }
        Array.Sort(sorted, 0, count);
        double mean = sum / count;
        return (sorted[count / 2], sorted[Math.Min(count - 1, (int)Math.Ceiling(count * 0.99) - 1)], Math.Sqrt(Math.Max(0, sq / count - mean * mean)));
    }

    /// <summary>While shown, it changes with every frame it records.</summary>
    public void Describe(DrawContext context, FrameContent content)
    {
        if (!Shown || count == 0) return;
        const int pad = 8, graphHeight = 120;
        int lines = 2 + (host?.StatusLines().Count() ?? 0);
        content.Add(new Rectangle(0, 0, History * 2 + 4 * pad, graphHeight + lines * (FontSize + 4) + 5 * pad), HashCode.Combine(next, count));
    }

    public void Draw(DrawContext context)
    {
        if (!Shown || count == 0) return;
        var font = context.Fonts.Get(FontSize);
        var (median, p99, sd) = IntervalStats();
        var last = samples[(next + History - 1) % History];
        var text = new List<string>
        {
            $"{(median > 0 ? 1000 / median : 0):0.0} fps · frame {median:0.0} ms (p99 {p99:0.0}, sd {sd:0.0})",
            $"engine {last.EngineMs:0.0} ms · draw {last.DrawMs:0.0} ms · swap {last.SwapMs:0.0} ms · {(last.DrawnShare > 0 ? "drawn" : "not drawn: nothing changed")}",
        };
        if (host != null) text.AddRange(host.StatusLines());

        const int pad = 8, graphHeight = 120;
        int width = History * 2 + 2 * pad;
        int height = graphHeight + text.Count * (FontSize + 4) + 3 * pad;
        Raylib.DrawRectangle(pad, pad, width, height, new Color(0, 0, 0, 170));

        // Bars, oldest on the left: engine (blue) at the bottom, then drawing (green), swap (orange), and the wait
        // up to the interval in grey.
        int baseY = pad + pad + graphHeight;
        for (int i = 0; i < count; i++)
        {
            var s = samples[(next - count + i + History) % History];
            int x = pad + pad + (History - count + i) * 2;
            float y = baseY;
            void Bar(double ms, Color c)
            {
                float h = (float)Math.Min(ms * MsScale, y - pad - pad);
                if (h <= 0) return;
                Raylib.DrawRectangleV(new Vector2(x, y - h), new Vector2(2, h), c);
                y -= h;
            }
            Bar(s.EngineMs, new Color(90, 150, 255, 255));
            Bar(s.DrawMs, new Color(110, 220, 120, 255));
            Bar(s.SwapMs, new Color(255, 170, 60, 255));
            Bar(Math.Max(0, s.IntervalMs - s.EngineMs - s.DrawMs - s.SwapMs), new Color(150, 150, 150, 200));
        }
        // Guides at one and two frames of 60 a second.
        foreach (double ms in new[] { 1000 / 60.0, 2000 / 60.0 })
        {
            int y = baseY - (int)(ms * MsScale);
            if (y > pad + pad) Raylib.DrawLine(pad + pad, y, pad + width - pad, y, new Color(255, 255, 255, 120));
        }
        int ty = baseY + pad;
        foreach (var line in text)
        {
            Raylib.DrawTextEx(font, line, new Vector2(pad + pad, ty), FontSize, 0, Color.White);
            ty += FontSize + 4;
        }
    }
}
