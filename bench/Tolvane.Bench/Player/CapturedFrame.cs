namespace Tolvane.Bench.Player;

/// <summary>
/// One captured picture: when it was taken (steady clock, s), a checksum of all its pixels, the share of its
/// picture area that is white, the share that is black, and (when kept) the grey pixels of the subtitle band.
/// </summary>
public sealed record CapturedFrame(double Time, uint Hash, double White, double Dark = 0, byte[]? Band = null);
