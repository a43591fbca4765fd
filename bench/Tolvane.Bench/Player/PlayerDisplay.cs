namespace Tolvane.Bench.Player;

/// <summary>The benchmark's private display: its name, the hands on it, and its X server's pid (0 when unknown).</summary>
public sealed record PlayerDisplay(XDesk Input, int ServerPid)
{
    public string Name => Input.Display;
}
