namespace Tolvane.Engine.Content;

/// <summary>What an archive may make us write: no entry beyond a size, none inflating beyond a ratio, no run beyond a total.</summary>
public sealed record UnpackLimits
{
    /// <summary>The largest entry written, in bytes.</summary>
    public long MaxEntryBytes { get; init; } = 2L << 30;
    /// <summary>The largest inflated-to-stored ratio of an entry larger than <see cref="RatioFloorBytes"/>.</summary>
    public double MaxRatio { get; init; } = 100;
    /// <summary>Entries up to this size may compress as well as they like (a file of blanks is harmless).</summary>
    public long RatioFloorBytes { get; init; } = 1L << 20;
    /// <summary>The most one unpacking run writes, in bytes, all entries together.</summary>
    public long MaxTotalBytes { get; init; } = 8L << 30;

    public static UnpackLimits Default { get; } = new();
}
