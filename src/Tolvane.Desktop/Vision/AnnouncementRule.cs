namespace Tolvane.Desktop.Vision;

/// <summary>When a recognised picture counts as well in view.</summary>
public sealed record AnnouncementRule
{
    /// <summary>Share of the picture's outline (its area) that must lie inside the frame.</summary>
    public double MinInsideShare { get; init; } = 0.9;
    /// <summary>The picture's height on screen as a share of the frame's height, at least.</summary>
    public double MinHeightShare { get; init; } = 0.25;
    /// <summary>How long the picture must stay well in view and steady before it is announced.</summary>
    public double SteadySeconds { get; init; } = 0.3;
    /// <summary>How far its centre may wander over that time, as a share of the frame's height.</summary>
    public double MaxWander { get; init; } = 0.08;
}
