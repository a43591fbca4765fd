using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// What one frame shows, as the layers describe it before anything is drawn: a list of items, each a rectangle on
/// screen and a key for everything else that decides its pixels (a picture's version, a text, a colour, a pose).
/// Two frames with equal lists look the same, so a frame whose list equals the last drawn one need not be drawn.
/// A layer whose look cannot be told this way marks the frame <see cref="Changing"/>: it is drawn in any case.
/// </summary>
public sealed class FrameContent
{
    private readonly List<(Rectangle Rect, int Key)> items = new(), drawn = new();
    private bool drawnOnce;

    /// <summary>Why this frame must be drawn whatever its items say (null when only its items decide).</summary>
    public string? ChangingBecause { get; private set; }

    public int Count => items.Count;

    /// <summary>Starts the list of a new frame.</summary>
    public void Begin()
    {
        items.Clear();
        ChangingBecause = null;
    }

    public void Add(Rectangle rect, int key) => items.Add((rect, key));

    /// <summary>The frame differs from the last drawn one in a way its items do not show.</summary>
    public void Changing(string because) => ChangingBecause ??= because;

    /// <summary>Whether this frame's list differs from the one of the frame drawn last (or nothing was drawn yet).</summary>
    public bool DiffersFromDrawn()
    {
        if (ChangingBecause != null || !drawnOnce || items.Count != drawn.Count) return true;
        for (int i = 0; i < items.Count; i++)
            if (!Same(items[i], drawn[i])) return true;
        return false;
    }

    /// <summary>For the log: where this frame's list first differs from the drawn one's.</summary>
    public string FirstDifference()
    {
        if (ChangingBecause != null) return ChangingBecause;
        if (!drawnOnce) return "the first frame";
        for (int i = 0; i < Math.Min(items.Count, drawn.Count); i++)
            if (!Same(items[i], drawn[i])) return $"item {i} of {items.Count}: {Show(drawn[i])} became {Show(items[i])}";
        return items.Count == drawn.Count ? "nothing" : $"{drawn.Count} items became {items.Count}";
    }

    private static bool Same((Rectangle Rect, int Key) a, (Rectangle Rect, int Key) b) =>
        a.Key == b.Key && a.Rect.X == b.Rect.X && a.Rect.Y == b.Rect.Y && a.Rect.Width == b.Rect.Width && a.Rect.Height == b.Rect.Height;

    private static string Show((Rectangle Rect, int Key) item) =>
        $"({item.Rect.X:0.#}, {item.Rect.Y:0.#}, {item.Rect.Width:0.#} x {item.Rect.Height:0.#}) key {item.Key}";

    /// <summary>This frame was drawn: its list is the one later frames are compared with.</summary>
    public void MarkDrawn()
    {
        drawn.Clear();
        drawn.AddRange(items);
        drawnOnce = true;
    }
}
