using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// The part of the screen a frame has to draw again: where anything shown may differ from the frame before. The
/// back buffer keeps the previous frame, so pixels outside the damage are already right. Screen pixels, origin at
/// the top left.
/// </summary>
public sealed class FrameDamage
{
    // Anti-aliased edges, bilinear filtering and rounding reach a pixel or two past an item's own rectangle.
    private const int Margin = 3;
    /// <summary>Most separate parts a frame is drawn in; more are merged (each part draws every layer once more).</summary>
    public const int MaxParts = 6;
    // Two parts closer than this are drawn as one: a part costs a pass over every layer.
    private const long MergeSlack = 48 * 48;

    private readonly List<(int X, int Y, int W, int H)> parts = new();
    private readonly List<(int X, int Y, int W, int H)> covers = new();

    public FrameDamage(int width, int height) => Reset(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The whole screen has to be drawn again.</summary>
    public bool IsFull { get; private set; }
    /// <summary>Nothing on screen changed.</summary>
    public bool IsEmpty => !IsFull && parts.Count == 0;

    /// <summary>Why the whole screen was damaged first this frame (for the log and tests); null when it was not.</summary>
    public string? FullBecause { get; private set; }

    /// <summary>The rectangles to draw again, apart from each other, in whole pixels inside the screen (the whole screen when full).</summary>
    public IReadOnlyList<(int X, int Y, int W, int H)> Parts
    {
        get
        {
            if (IsFull) { parts.Clear(); parts.Add((0, 0, Width, Height)); }
            return parts;
        }
    }

    public void Reset(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        IsFull = false;
        FullBecause = null;
        parts.Clear();
        covers.Clear();
    }

    /// <summary>
    /// Notes that this frame's drawing covers the rectangle (screen pixels, top-left origin) with opaque pixels: every
    /// pixel whose centre lies inside it. Nothing under it shows, so a part inside it need not be cleared first.
    /// </summary>
    public void AddCover(Rectangle r)
    {
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Width) || !float.IsFinite(r.Height)) return;
        // Only pixels wholly inside count; a pixel cut by the edge may still show what is under it.
        int x0 = Clamp(MathF.Ceiling(r.X), Width), y0 = Clamp(MathF.Ceiling(r.Y), Height);
        int x1 = Clamp(MathF.Floor(r.X + r.Width), Width), y1 = Clamp(MathF.Floor(r.Y + r.Height), Height);
        if (x1 > x0 && y1 > y0) covers.Add((x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>Whether opaque drawing noted with <see cref="AddCover"/> covers every pixel of the part.</summary>
    public bool Covered((int X, int Y, int W, int H) part)
    {
        foreach (var c in covers)
            if (part.X >= c.X && part.Y >= c.Y && part.X + part.W <= c.X + c.W && part.Y + part.H <= c.Y + c.H) return true;
        return false;
    }

    /// <summary>
    /// The pieces of the part that no opaque drawing covers, at most four: the part less the cover that takes most of
    /// it (nothing when one covers it all, the part itself when none reaches into it).
    /// </summary>
    public void Uncovered((int X, int Y, int W, int H) part, List<(int X, int Y, int W, int H)> into)
    {
        into.Clear();
        (int X, int Y, int W, int H) best = default;
        long most = 0;
        foreach (var c in covers)
        {
            long o = Overlap(part, c);
            if (o > most) { most = o; best = c; }
        }
        if (most == 0) { into.Add(part); return; }
        if (most == Area(part)) return;
        int px1 = part.X + part.W, py1 = part.Y + part.H;
        int cx0 = Math.Max(best.X, part.X), cy0 = Math.Max(best.Y, part.Y);
        int cx1 = Math.Min(best.X + best.W, px1), cy1 = Math.Min(best.Y + best.H, py1);
        // Above and below the cover across the part's width, then beside it within the cover's rows.
        if (cy0 > part.Y) into.Add((part.X, part.Y, part.W, cy0 - part.Y));
        if (py1 > cy1) into.Add((part.X, cy1, part.W, py1 - cy1));
        if (cx0 > part.X) into.Add((part.X, cy0, cx0 - part.X, cy1 - cy0));
        if (px1 > cx1) into.Add((cx1, cy0, px1 - cx1, cy1 - cy0));
    }

    public void AddFull(string because)
    {
        if (!IsFull) FullBecause = because;
        IsFull = true;
    }

    /// <summary>Adds a rectangle (screen pixels, top-left origin); a rectangle that is not finite damages everything.</summary>
    public void Add(Rectangle r) => Add(r.X, r.Y, r.Width, r.Height);

    public void Add(float x, float y, float width, float height)
    {
        if (IsFull) return;
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(width) || !float.IsFinite(height)) { AddFull("an unbounded item"); return; }
        if (width <= 0 || height <= 0) return;
        int x0 = Clamp(MathF.Floor(x) - Margin, Width), y0 = Clamp(MathF.Floor(y) - Margin, Height);
        int x1 = Clamp(MathF.Ceiling(x + width) + Margin, Width), y1 = Clamp(MathF.Ceiling(y + height) + Margin, Height);
        if (x1 <= x0 || y1 <= y0) return;
        var r = (X: x0, Y: y0, W: x1 - x0, H: y1 - y0);
        // Whatever it touches or nearly touches joins it, until it stands apart from every part.
        for (int i = 0; i < parts.Count; i++)
        {
            var u = Union(parts[i], r);
            if (Area(u) - Area(parts[i]) - Area(r) + Overlap(parts[i], r) > MergeSlack) continue;
            r = u;
            parts.RemoveAt(i);
            i = -1;
        }
        parts.Add(r);
        while (parts.Count > MaxParts) MergeClosestPair();
        if (parts.Count == 1 && Area(parts[0]) >= (long)Width * Height) AddFull("everything changed");
    }

    private static int Clamp(float v, int max) => (int)Math.Clamp(v, 0, max);

    private void MergeClosestPair()
    {
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                long growth = Area(Union(parts[i], parts[j])) - Area(parts[i]) - Area(parts[j]);
                if (growth < best) { best = growth; bi = i; bj = j; }
            }
        var merged = Union(parts[bi], parts[bj]);
        parts.RemoveAt(bj);
        parts.RemoveAt(bi);
        // Parts may overlap: the shared pixels are drawn twice, alike both times.
        parts.Add(merged);
    }

    private static long Area((int X, int Y, int W, int H) r) => (long)r.W * r.H;

    private static (int X, int Y, int W, int H) Union((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.X + a.W, b.X + b.W), y1 = Math.Max(a.Y + a.H, b.Y + b.H);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private static long Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        long w = Math.Min(a.X + a.W, b.X + b.W) - Math.Max(a.X, b.X), h = Math.Min(a.Y + a.H, b.Y + b.H) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>The rectangle around all the damage (the whole screen when full, empty when nothing changed).</summary>
    public (int X, int Y, int Width, int Height) Bounds
    {
        get
        {
            if (IsFull) return (0, 0, Width, Height);
            if (parts.Count == 0) return (0, 0, 0, 0);
            var b = parts[0];
            foreach (var p in parts) b = Union(b, p);
            return (b.X, b.Y, b.W, b.H);
        }
    }

    /// <summary>Share of the screen's pixels to be drawn again, 0 to 1.</summary>
    public double Share
    {
        get
        {
            if (IsFull) return 1;
            long sum = 0;
            foreach (var p in parts) sum += Area(p);
            return Math.Min(1.0, (double)sum / ((double)Width * Height));
        }
    }
}

/// <summary>
/// A drawing layer that can tell, before anything is drawn, where its drawing may differ from the last frame's.
/// <see cref="Describe"/> runs once per frame before <see cref="IDrawLayer.Draw"/> and may do the frame's work that
/// draws nowhere on screen (rendering off-screen, reading state); Draw must then draw exactly what it described,
/// and only inside the described items' rectangles. A layer that cannot tell damages the whole screen every frame.
/// </summary>
public interface IDamageReporting
{
    void Describe(DrawContext context, FrameDamage damage);
}

/// <summary>
/// What one layer drew last frame and draws this frame, as a list of items (a rectangle on screen and a key for
/// everything else that decides its pixels). Comparing the two lists item by item in drawing order gives the
/// layer's damage: the old and new rectangle of every item that differs, appeared or went.
/// </summary>
public sealed class DrawnItems
{
    private List<(Rectangle Rect, int Key)> previous = new(), current = new();
    private bool begun;

    public int Count => current.Count;

    /// <summary>Starts this frame's list.</summary>
    public void Begin()
    {
        (previous, current) = (current, previous);
        current.Clear();
        begun = true;
    }

    public void Add(Rectangle rect, int key) => current.Add((rect, key));

    /// <summary>Adds this frame's damage from the two lists.</summary>
    public void End(FrameDamage damage)
    {
        if (!begun) { damage.AddFull("a layer described nothing"); return; }
        begun = false;
        int n = Math.Min(previous.Count, current.Count);
        for (int i = 0; i < n; i++)
        {
            var (a, ka) = previous[i];
            var (b, kb) = current[i];
            if (ka == kb && a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height) continue;
            damage.Add(a);
            damage.Add(b);
        }
        for (int i = n; i < previous.Count; i++) damage.Add(previous[i].Rect);
        for (int i = n; i < current.Count; i++) damage.Add(current[i].Rect);
    }

    /// <summary>Forgets the last frame, so that everything this frame counts as new.</summary>
    public void Forget() => previous.Clear();
}
