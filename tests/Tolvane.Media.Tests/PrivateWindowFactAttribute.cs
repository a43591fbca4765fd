using Tolvane.TestSupport;

namespace Tolvane.Media.Tests;

/// <summary>A test that runs the player on an Xvfb display of its own; skipped, with the reason, where Xvfb is missing.</summary>
public sealed class PrivateWindowFactAttribute : FactAttribute
{
    public PrivateWindowFactAttribute() { if (!PrivateDisplay.Available) Skip = "needs Xvfb (./tolvane test installs it)"; }
}
