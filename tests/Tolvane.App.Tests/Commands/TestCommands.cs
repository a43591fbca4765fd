using Tolvane.App.Commands;

namespace Tolvane.App.Tests.Commands;

/// <summary>A command that writes "{label}" to a shared journal each time it is triggered, then completes.</summary>
public class JournalCmd : QuorinCommand
{
    public static readonly List<string> Journal = new();
    public string label = "";
    public int Triggers;

    public override void Trigger()
    {
        Triggers++;
        Journal.Add(label);
        Deactivate();
    }
}

public sealed class FailingCmd : QuorinCommand
{
    public override void Trigger() => throw new InvalidOperationException("command failed");
}
