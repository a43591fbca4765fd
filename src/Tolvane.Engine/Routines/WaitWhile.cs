/*
 * Keeps a routine waiting until its delegate returns false.
 */
namespace Tolvane.Engine.Routines;

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : IWaitable
{
    private readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
    /// <summary>
    /// Each read calls the delegate again; no result is kept.
    /// </summary>
    public bool IsComplete => !condition();
}
