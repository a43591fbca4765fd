namespace Tolvane.Engine.Routines;

/// <summary>Waits until the clock's (scaled) time has moved on by the given seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) { Seconds = seconds; }
    public double Seconds { get; }
}
