namespace Tolvane.Vision;

/// <summary>
/// How easily two targets are taken for each other. <see cref="AgreeingCells"/> and <see cref="Correlation"/> say
/// how alike the two pictures look at the scale of the tracker's appearance check; <see cref="SharedFeatures"/> is
/// the share of the smaller feature set that matches the other picture in one consistent placement (a shared
/// part, a copied background).
/// </summary>
public sealed record TargetConfusion(string A, string B, double AgreeingCells, double Correlation, double SharedFeatures)
{
    /// <summary>This share of shared features lets a covered view of one be placed as the other.</summary>
    public const double RiskySharedFeatures = 0.3;
    /// <summary>This much likeness of the whole (agreeing cells × correlation) leaves the tracker little to tell them apart by.</summary>
    public const double RiskyLook = 0.85;

    /// <summary>How close the pair comes to being confused: 1 or more is too close.</summary>
    public double Risk => Math.Max(SharedFeatures / RiskySharedFeatures, AgreeingCells * Math.Max(0, Correlation) / RiskyLook);

    public bool Confusable => Risk >= 1;
}
