namespace Tolvane.Vision;

/// <summary>What a trial of one target found: the share of its views it could be recognised in, and why not.</summary>
/// <param name="Score">From 0 (no view gave enough right matches) to 1 (every view gave plenty).</param>
/// <param name="RightMatches">Matches that landed where the picture truly is, over all views, after the ratio test.</param>
/// <param name="RightNearest">Frame keypoints whose nearest target feature is the right one, before the ratio test.</param>
/// <param name="Repeated">Share of the picture's features that have a near twin elsewhere in the picture.</param>
public readonly record struct TrialResult(double Score, int RightMatches, int RightNearest, double Repeated)
{
    /// <summary>A share of twinned features above this: the picture's details repeat (stripes, tiles, a chessboard, gravel).</summary>
    public const double RepetitiveShare = 0.45;

    public bool Repetitive => Repeated >= RepetitiveShare;
}
