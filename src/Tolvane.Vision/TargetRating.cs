namespace Tolvane.Vision;

/// <summary>How well one target image can be tracked: how many features it offers, how evenly they cover it, and how it fares in a trial.</summary>
/// <param name="Features">Features over all pyramid levels.</param>
/// <param name="Width">Size of the image as given (before it is brought to the working size).</param>
/// <param name="Spread">Share of the cells of an 8×8 grid over the picture that hold at least one feature.</param>
/// <param name="Trial">How the picture fared drawn into camera views and matched as a detection matches it.</param>
public sealed record TargetRating(string Name, int Width, int Height, int Features, double Spread, TrialResult Trial)
{
    /// <summary>Less spread than this and the outline is fixed by one part of the picture only (poor when partly covered or turned).</summary>
    public const double MinSpread = 0.55;
    /// <summary>A trial score below this: the picture is found in few of the views a visitor gives.</summary>
    public const double MinScore = 0.55;

    public bool TooSmall => Math.Min(Width, Height) < TargetFeatures.MinUsefulSide;
    public bool TooPlain => Features < TargetLibrary.MinUsefulFeatures;
    public bool Uneven => Spread < MinSpread;
    /// <summary>The trial found the picture in too few of its views.</summary>
    public bool HardToRecognise => Score < MinScore;
    public bool Poor => TooSmall || TooPlain || Uneven || HardToRecognise;

    /// <summary>How well the target is expected to be recognised, from 0 (not at all) to 1: its trial's score.</summary>
    public double Score => Trial.Score;

    /// <summary>What is wrong with the picture, in words; empty when nothing is.</summary>
    public string Problems => string.Join("; ", new[]
    {
        HardToRecognise && Trial.Repetitive ? $"repetitive: its details repeat, so a view's features cannot be told apart (recognised in a trial {Score:0.00} of 1)" : null,
        HardToRecognise && !Trial.Repetitive && !TooPlain ? $"plain: too few details that a view finds again (recognised in a trial {Score:0.00} of 1)" : null,
        TooSmall ? $"only {Width}×{Height} pixels" : null,
        TooPlain ? $"plain: only {Features} features" : null,
        Uneven ? $"features cover only {Spread:P0} of the picture" : null,
    }.Where(p => p != null));
}
