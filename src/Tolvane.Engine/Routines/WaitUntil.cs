namespace Tolvane.Engine.Routines;

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool IsComplete => condition();
}
