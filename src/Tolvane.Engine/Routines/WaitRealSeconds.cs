namespace Tolvane.Engine.Routines;

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(double seconds) { Seconds = seconds; }
    public double Seconds { get; }
}
