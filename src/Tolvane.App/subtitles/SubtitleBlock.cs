namespace Tolvane.App.Subtitles;

/// <summary>
/// One subtitle cue: its number, its start and end in seconds from the start of the subtitles, and its text.
/// Cues are compared by identity: the displayer tells a new line from the one it shows by the object itself.
/// </summary>
public sealed class SubtitleBlock
{
    private static SubtitleBlock? blank;

    public SubtitleBlock(int index, double from, double to, string text)
    {
        Index = index;
        From = from;
        To = to;
        Text = text;
        Length = to - from;
    }

    /// <summary>The shared cue that stands for "no line due now". Never part of a parser's list.</summary>
    public static SubtitleBlock Blank => blank ??= new SubtitleBlock(0, 0, 0, "");

    public int Index { get; }
    public double Length { get; }
    public double From { get; }
    public double To { get; }
    public string Text { get; }

    public override string ToString() => $"#{Index} {From:0.###}-{To:0.###} \"{Text}\"";
}
